using Engine;

namespace KezAsset;

/// <summary>
/// The caller's hold on a tracked load. Routines can wait on it; <see cref="Release"/> lets the load go (its
/// objects stay until unused assets are unloaded).
/// </summary>
public abstract class HandleBase : IPendingOperation, IDisposable
{
    private ProviderBase? _provider;

    internal HandleBase(ProviderBase provider)
    {
        _provider = provider;
        provider.AddHandle();
        provider.completed += _ => { if (IsValid) RaiseCompleted(); };
    }

    internal ProviderBase? provider => _provider;

    public bool IsValid => _provider is { IsDestroyed: false };
    public bool isDone => _provider == null || _provider.isDone;
    public bool IsDone => isDone;
    public eOperationStatus Status => _provider?.Status ?? eOperationStatus.None;
    public string LastError => _provider?.Error ?? "";
    public float Progress => _provider?.Progress ?? 0f;

    public AssetInfo? GetAssetInfo() => _provider?.MainAssetInfo;

    /// <summary>Finishes the load on this frame; scenes cannot.</summary>
    public void WaitForAsyncComplete() => _provider?.WaitForAsyncComplete();

    public void Release()
    {
        if (_provider == null) return;
        _provider.ReleaseHandle();
        _provider = null;
    }

    public void Dispose() => Release();

    private protected abstract void RaiseCompleted();

    private protected static void Invoke<T>(Action<T>? handlers, T handle)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<T>>())
        {
            try { h(handle); }
            catch (Exception e) { Log.Error($"[KezAssets] load completion callback failed: {e}"); }
        }
    }
}
