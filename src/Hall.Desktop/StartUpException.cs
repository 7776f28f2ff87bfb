namespace Hall.Desktop;

/// <summary>The program cannot start with what it was given; the message names what and why, for the user.</summary>
public sealed class StartUpException(string message) : Exception(message);
