namespace Halvan;

/// <summary>The SDK asks to switch account; the answer goes back to Java.</summary>
public delegate bool SwitchAccountDelegate(int code, string data);
