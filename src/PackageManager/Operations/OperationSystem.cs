using System.Diagnostics;
using Engine;

namespace KezAsset;

/// <summary>
/// Runs the queued operations once per frame on the main thread, stopping when the frame's time slice is used
/// up; long operations check <see cref="IsBusy"/> and go on in the next frame. An operation that throws is logged
/// and failed; the others run on.
/// </summary>
public static class OperationSystem
{
    private static readonly List<AsyncOperationBase> _operations = [];
    private static readonly List<AsyncOperationBase> _added = [];
    private static readonly Stopwatch _watch = new();

    /// <summary>Milliseconds of each frame the operations may take.</summary>
    public static long MaxTimeSlice { get; set; } = long.MaxValue;

    /// <summary>
    /// True once this frame's slice is used up. With a slice set, outside the update (an operation's first step
    /// as it is started) counts as used up, so long work goes on within the update's slice.
    /// </summary>
    public static bool IsBusy => SliceLeft == TimeSpan.Zero;

    /// <summary>What is left of this frame's slice; without a slice set, no limit.</summary>
    internal static TimeSpan SliceLeft =>
        MaxTimeSlice == long.MaxValue ? Timeout.InfiniteTimeSpan
        : !_watch.IsRunning ? TimeSpan.Zero
        : TimeSpan.FromMilliseconds(Math.Clamp(MaxTimeSlice - _watch.ElapsedMilliseconds, 0, int.MaxValue));

    public static int count => _operations.Count + _added.Count;

    public static void StartOperation(AsyncOperationBase op)
    {
        _added.Add(op);
        op.Begin();
    }

    public static void Update()
    {
        _watch.Restart();
        if (_added.Count > 0)
        {
            _operations.AddRange(_added);
            _added.Clear();
        }
        for (var i = 0; i < _operations.Count; i++)
        {
            if (IsBusy)
            {
                // The next frame starts where this slice stopped, so the tail is not starved by the head.
                var served = _operations.GetRange(0, i);
                _operations.RemoveRange(0, i);
                _operations.AddRange(served);
                break;
            }
            var op = _operations[i];
            try { op.Update(); }
            catch (Exception e)
            {
                Log.Error($"[KezAssets] {op.GetType().Name} failed: {e}");
                op.Crash(e);
            }
        }
        _operations.RemoveAll(static o => o.isDone);
        _watch.Stop();
    }

    /// <summary>Gives up every operation (the package manager is being reset).</summary>
    public static void DestroyAll()
    {
        foreach (var op in _operations.Concat(_added).ToArray()) op.Abort();
        _operations.Clear();
        _added.Clear();
        MaxTimeSlice = long.MaxValue;
    }
}
