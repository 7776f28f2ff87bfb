namespace TestSupport;

public static class CancellationWaits
{
    /// <summary>A task that ends, cancelled, when <paramref name="token"/> is: a handler that never answers waits on it.</summary>
    public static Task WhenCancelled(this CancellationToken token)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => ended.TrySetCanceled(token));
        return ended.Task;
    }
}
