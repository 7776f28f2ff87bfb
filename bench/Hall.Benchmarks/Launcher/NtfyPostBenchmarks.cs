/*
 * Measures Ntfy.Post with zero to three arguments. Setup registers Listeners handlers under each
 * of four event names, one name per arity, and each benchmark posts to one of them, so a row's
 * time covers that many handler calls. The handlers add to one sum on the benchmark object, which
 * gives their work a visible effect.
 */
using BenchmarkDotNet.Attributes;
using QDMain;

namespace Hall.Benchmarks.Launcher;

/// <summary>One post to an event with N listeners of each arity; the goal is no allocation per post.</summary>
[MemoryDiagnoser]
public class NtfyPostBenchmarks
{
    private readonly Ntfy _bus = new();
    private long _sink;

    [Params(1, 10, 100)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Listeners; i++)
        {
            var target = new Target(this);
            _bus.Add("e0", target.On0);
            _bus.Add<int>("e1", target.On1);
            _bus.Add<int, string>("e2", target.On2);
            _bus.Add<int, string, long>("e3", target.On3);
        }
    }

    [Benchmark] public void Post0() => _bus.Post("e0");
    [Benchmark] public void Post1() => _bus.Post("e1", 1);
    [Benchmark] public void Post2() => _bus.Post("e2", 1, "a");
    /// <summary>
    /// 2L makes the inferred third type long, matching e3's handlers; a plain 2 would infer int.
    /// </summary>
    [Benchmark] public void Post3() => _bus.Post("e3", 1, "a", 2L);

    private sealed class Target(NtfyPostBenchmarks owner)
    {
        public void On0() => owner._sink++;
        public void On1(int a) => owner._sink += a;
        public void On2(int a, string b) => owner._sink += a + b.Length;
        public void On3(int a, string b, long c) => owner._sink += a + b.Length + c;
    }
}
