namespace JavaSide.Android;

/// <summary>One line of the device log: level letter (V, D, I, W, E), tag and text.</summary>
public sealed record DeviceLogEntry(char level, string tag, string text);
