/*
 * Exposes a load's scene and reports the load's end to handlers that receive this handle.
 */
using Engine;

namespace KezAsset;

/// <summary>A scene loaded from a bundle.</summary>
public sealed class SceneHandle : HandleBase
{
    private Action<SceneHandle>? _completed;

    internal SceneHandle(ProviderBase provider) : base(provider) { }

    public event Action<SceneHandle> Completed
    {
        add { if (isDone) Invoke(value, this); else _completed += value; }
        remove => _completed -= value;
    }

    public Scene? SceneObject => IsValid ? provider!.SceneObject : null;
    /// <summary>
    /// The asset path, empty once the handle is released.
    /// </summary>
    public string SceneName => GetAssetInfo()?.AssetPath ?? "";

    private protected override void RaiseCompleted()
    {
        var h = _completed;
        // Cleared before the calls, so handlers already notified are not kept.
        _completed = null;
        Invoke(h, this);
    }
}
