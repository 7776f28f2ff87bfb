namespace Engine;

/// <summary>The engine log. Lines fan out to the registered sinks; the console sink is there from the start.</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // Copy-on-write array: writers from Java threads never see a list mid-change.
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(level, text); }
            catch { /* a failing sink must not take the caller down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Drops the console sink, for runs that only want a file or a capture.</summary>
    public static void RemoveConsole()
    {
        lock (_gate) _sinks = _sinks.Where(s => s is not ConsoleLogSink).ToArray();
    }
}
