namespace JavaSide.Android;

/// <summary>The device log, kept in memory so tests can read exactly what was written.</summary>
public static class DeviceLog
{
    private static readonly List<DeviceLogEntry> _entries = [];

    public static void Write(char level, string tag, string text)
    {
        lock (_entries) _entries.Add(new DeviceLogEntry(level, tag, text));
    }

    public static IReadOnlyList<DeviceLogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public static void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
