using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Hall.Benchmarks.Engine;

/// <summary>One frame of a busy world in steady state: 10,000 enabled behaviours and 10,000 waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World _world = null!;

    public sealed class Counter : Behaviour
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    public sealed class Waiter : Behaviour
    {
        protected internal override void OnStart()
        {
            for (var i = 0; i < 10_000; i++) StartRoutine(WaitLong());
        }

        private static IEnumerator WaitLong()
        {
            yield return new WaitSeconds(1e9f);
        }
    }

    [GlobalSetup]
    public void SetUp()
    {
        _world = new World();
        for (var i = 0; i < 10_000; i++) new SceneObject("c" + i).AddComponent<Counter>();
        new SceneObject("waiters").AddComponent<Waiter>();
        // Past the first frame: starts done, routines parked on their waits.
        for (var i = 0; i < 3; i++) _world.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void TearDown() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1.0 / 60);
}
