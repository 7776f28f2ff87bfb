using Engine;
using QDMain;

namespace Hall.Desktop;

/// <summary>Tells, when the program ends, whether its start-up failed and why: the last error logged before.</summary>
public sealed class StartUpOutcome : ILogSink
{
    private readonly object _gate = new();
    private string? _lastError;

    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        lock (_gate) _lastError = text;
    }

    /// <summary>Null when the start-up did not fail; otherwise one line for the user. Call while the world is running.</summary>
    public string? FailureSummary()
    {
        if (!SceneObject.FindAll().Any(o => o.activeInHierarchy && o.GetComponent<UpdateFailPanel>() != null)) return null;
        string? last;
        lock (_gate) last = _lastError;
        var why = last == null ? "" : ": " + last.Split('\n')[0];
        return "the hall could not be brought up to date (the update failure panel is up)" + why;
    }
}
