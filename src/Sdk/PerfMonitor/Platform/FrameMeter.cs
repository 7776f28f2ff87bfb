using Engine;

namespace Halvan.PerfMonitor.Platform;

/// <summary>Measures frame times on the real clock over the last second, leaving out ignored frames.</summary>
public sealed class FrameMeter : Behaviour
{
    private const double Window = 1.0;

    private readonly Queue<double> _frames = new();
    private double _sum;
    private double _sinceDebugLine;

    internal PerformanceMonitor? monitor { get; set; }

    /// <summary>Frames per second over the window; 0 before any frame.</summary>
    public float fps => _frames.Count == 0 || _sum <= 0 ? 0 : (float)(_frames.Count / _sum);

    /// <summary>Frames in the window that took more than twice the window's mean frame time.</summary>
    public int jank
    {
        get
        {
            if (_frames.Count == 0) return 0;
            var limit = 2 * _sum / _frames.Count;
            return _frames.Count(d => d > limit);
        }
    }

    protected override void OnFrame()
    {
        var delta = Clock.unscaledDeltaTime;
        if (monitor is { ignoring: true } || delta <= 0) return;
        _frames.Enqueue(delta);
        _sum += delta;
        while (_sum - _frames.Peek() >= Window)
            _sum -= _frames.Dequeue();
        if (monitor is not { debug: true }) return;
        _sinceDebugLine += delta;
        if (_sinceDebugLine < Window) return;
        _sinceDebugLine = 0;
        Engine.Log.Info($"[PerfMonitor] fps={fps:0.0}, jank={jank}, memory={monitor.GetMetric(SDKMetricType.PROCESS_MEMORY_MB):0}MB, scene={monitor.scene}");
    }
}
