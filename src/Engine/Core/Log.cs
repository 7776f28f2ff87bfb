namespace Engine;

/// <summary>The engine log. Lines fan out to the registered sinks; the console sink is there from the start.</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    // Sinks whose failure was already told, so a broken one costs one line, not one per line.
    private static readonly HashSet<ILogSink> _failed = [];

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // Copy-on-write array: writers from Java threads never see a list mid-change.
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            // A failing sink must neither take the caller down nor keep the line from the other sinks.
            try { sink.Write(level, text); }
            catch (Exception e) { Failed(sink, e, sinks); }
        }
    }

    /// <summary>Tells the other sinks, once per sink, that one of them fails; it is still given the later lines.</summary>
    private static void Failed(ILogSink sink, Exception e, ILogSink[] sinks)
    {
        lock (_gate)
            if (!_failed.Add(sink)) return;
        var line = $"[Log] the log sink {sink.GetType().Name} failed; its lines are lost until it recovers: {e}";
        foreach (var other in sinks)
        {
            if (other == sink) continue;
            try { other.Write(LogLevel.Error, line); }
            catch (Exception) { } // told when it fails on a line of its own
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
            _failed.Remove(sink);
        }
    }

    /// <summary>Drops the console sink, for runs that only want a file or a capture.</summary>
    public static void RemoveConsole()
    {
        lock (_gate) _sinks = _sinks.Where(s => s is not ConsoleLogSink).ToArray();
    }
}
