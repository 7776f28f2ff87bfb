/*
 * Sends Error lines to standard error and the rest to standard output, prefixing all but Info with
 * the level.
 */
namespace Engine;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level == LogLevel.Info ? text : $"{level}: {text}");
    }
}
