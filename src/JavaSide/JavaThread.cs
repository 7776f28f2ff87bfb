using System.Collections.Concurrent;

namespace JavaSide;

/// <summary>
/// A Java-side thread of its own: work posted to it runs there in order. A failure in posted work is
/// written to the device log (as an uncaught Java exception would be) and faults the returned task.
/// </summary>
public sealed class JavaThread
{
    private readonly BlockingCollection<Action> _work = new();

    public JavaThread(string name)
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
        managedThreadId = thread.ManagedThreadId;
        this.name = name;
    }

    public string name { get; }
    public int managedThreadId { get; }

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e)
            {
                Android.DeviceLog.Write('E', "AndroidRuntime", $"FATAL EXCEPTION: {name} {e}");
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task Run(Action work) => Run<object?>(() => { work(); return null; });

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }
}
