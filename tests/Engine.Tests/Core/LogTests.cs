/*
 * Checks that a throwing sink neither hides lines from a sink added after it nor floods it with
 * failure reports. The constructor adds the broken sink first and Dispose removes both, because
 * Log is static and outlives the test.
 */
namespace Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private sealed class BrokenSink(Exception failure) : ILogSink
    {
        public int calls;

        public void Write(LogLevel level, string text)
        {
            calls++;
            throw failure;
        }
    }

    private readonly BrokenSink _broken = new(new IOException("disk gone"));
    private readonly CaptureLogSink _after = new();

    public LogTests()
    {
        Log.AddSink(_broken);
        Log.AddSink(_after);
    }

    public void Dispose()
    {
        Log.RemoveSink(_broken);
        Log.RemoveSink(_after);
    }

    [Fact]
    public void A_failing_sink_is_told_once_and_the_sinks_after_it_still_get_every_line()
    {
        Log.Info("one");
        Log.Error("two");

        var texts = _after.Texts;
        // Two lines give three texts: the broken sink throws on "one" before _after receives it,
        // so the report comes first, and the second failure adds none.
        Assert.Equal(3, texts.Count);
        Assert.StartsWith("[Log] the log sink BrokenSink failed; its lines are lost until it recovers: System.IO.IOException: disk gone", texts[0]);
        Assert.Equal(LogLevel.Error, _after.Entries[0].Level);
        Assert.Equal(["one", "two"], texts.Skip(1));
        Assert.Equal(2, _broken.calls); // still given the later lines
    }
}
