namespace Halvan;

/// <summary>The account was logged out.</summary>
public delegate void LogoutDelegate(int code, string msg);
