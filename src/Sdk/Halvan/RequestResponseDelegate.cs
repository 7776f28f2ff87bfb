namespace Halvan;

/// <summary>Success callback of a request.</summary>
public delegate void RequestResponseDelegate(string data);
