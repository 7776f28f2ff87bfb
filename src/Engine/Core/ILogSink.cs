namespace Engine;

/// <summary>Receives every log line. Called from any thread, so sinks guard their own state.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
