/*
 * Collects log entries in a list behind one lock, and every query works on a copied snapshot, so
 * callers can enumerate results while other threads keep writing.
 */
namespace Engine;

/// <summary>Keeps every line in memory so tests can compare the system's texts exactly.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public void Write(LogLevel level, string text)
    {
        lock (_entries) _entries.Add(new LogEntry(level, text));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy is made inside the lock; a later Write or Clear leaves it unchanged.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Texts => Entries.Select(e => e.Text).ToArray();

    public IReadOnlyList<string> TextsAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
