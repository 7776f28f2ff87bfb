using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Hall.Benchmarks.Rendering;

/// <summary>A scene made once in a fresh world, its frame recorded headless and drawn by the GPU.</summary>
public abstract class StageFrameBenchmark
{
    private World _world = null!;

    /// <summary>Makes the scene in the fresh world.</summary>
    protected abstract void Build();

    [GlobalSetup]
    public void SetUp()
    {
        Graphics.ResetAll();
        _world = new World();
        Build();
        GpuFrames.Run(_world, frames: 3);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _world.Dispose();
        Graphics.ResetAll();
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void RecordedFrame()
    {
        for (var i = 0; i < 100; i++) _world.Step(1.0 / 60);
    }

    [Benchmark(OperationsPerInvoke = GpuFrames.Frames)]
    public void GpuFrame() => GpuFrames.Run(_world);
}
