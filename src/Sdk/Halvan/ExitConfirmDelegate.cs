namespace Halvan;

/// <summary>The user confirmed leaving the app.</summary>
public delegate void ExitConfirmDelegate(string res);
