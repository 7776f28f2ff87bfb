namespace Halvan;

/// <summary>The user stayed in the app.</summary>
public delegate void ExitCancelDelegate();
