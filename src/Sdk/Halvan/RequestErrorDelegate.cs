namespace Halvan;

/// <summary>Error callback of a request.</summary>
public delegate void RequestErrorDelegate(string data);
