/*
 * Checks that start-up hooks are found by attribute, even when private, and that one failure does
 * not stop the others. The hooks in Marked leave their trace in a static list, which the test
 * clears first because it outlives a single run.
 */
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Hosting;

public sealed class StartUpHooksTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    internal static class Marked
    {
        public static readonly List<string> Ran = [];

        [RunBeforeFirstScene]
        private static void First() => Ran.Add("first");

        [RunBeforeFirstScene]
        private static void Failing() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void MarkedPrivateMethodsRun_AFailureIsLoggedAndTheRestStillRun()
    {
        Marked.Ran.Clear();
        // The same assembly is passed twice, yet "first" is expected once: duplicates must not run
        // a hook again.
        StartUpHooks.RunBeforeFirstScene([typeof(Marked).Assembly, typeof(Marked).Assembly]);
        Assert.Equal(["first"], Marked.Ran);
        Assert.Contains(_f.log.TextsAt(LogLevel.Error), t => t.StartsWith("[StartUpHooks] Engine.Tests.Hosting.StartUpHooksTests+Marked.Failing failed: System.InvalidOperationException: boom"));
    }
}
