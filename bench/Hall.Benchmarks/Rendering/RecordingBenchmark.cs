using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Hall.Benchmarks.Rendering;

/// <summary>
/// Recording one headless frame (the whole world step: culling, sorting, shadows, passes, the command list) of
/// 1,000 renderers seen by 3 cameras, in steady state; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _world = RenderScene.Build(renderers: 1000, cameras: 3, shadows: true);
        for (var i = 0; i < 5; i++) _world.Step(1.0 / 60);
        Console.WriteLine($"// [RenderBench] one frame records {Graphics.lastFrame.count} commands");
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _world.Dispose();
        Graphics.ResetAll();
    }

    [Benchmark]
    public void RecordFrame() => _world.Step(1.0 / 60);
}
