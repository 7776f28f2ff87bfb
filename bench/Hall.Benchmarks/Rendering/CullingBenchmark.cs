using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Hall.Benchmarks.Rendering;

/// <summary>Culling and sorting: one camera over 1,000 or 10,000 renderers (no shadows), a recorded frame each.</summary>
[MemoryDiagnoser]
public class CullingBenchmark
{
    private World _world = null!;

    [Params(1000, 10000)]
    public int renderers;

    [GlobalSetup]
    public void SetUp()
    {
        _world = RenderScene.Build(renderers, cameras: 1, shadows: false);
        for (var i = 0; i < 5; i++) _world.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _world.Dispose();
        Graphics.ResetAll();
    }

    [Benchmark]
    public void CullAndSort() => _world.Step(1.0 / 60);
}
