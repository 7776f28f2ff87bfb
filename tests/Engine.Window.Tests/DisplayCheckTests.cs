using System.Diagnostics;

namespace Engine.Window.Tests;

public sealed class DisplayCheckTests : IDisposable
{
    private readonly string? _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public void Dispose() => Environment.SetEnvironmentVariable("DISPLAY", _previousDisplay);

    [Fact]
    public void ADisplayWithNoServer_IsAnsweredAtOnce_NotWaitedForLikeOneThatResets()
    {
        Environment.SetEnvironmentVariable("DISPLAY", ":" + (9000 + Environment.ProcessId % 1000));
        var clock = Stopwatch.StartNew();
        Assert.False(DisplayCheck.IsAvailable(out var reason));
        Assert.EndsWith("does not answer", reason);
        Assert.True(clock.Elapsed < DisplayCheck.ResetAllowance, $"took {clock.Elapsed}");
    }
}
