using Engine;

namespace KezAsset;

/// <summary>An asset and its sub-assets.</summary>
public sealed class SubAssetsHandle : HandleBase
{
    private Action<SubAssetsHandle>? _completed;

    internal SubAssetsHandle(ProviderBase provider) : base(provider) { }

    public event Action<SubAssetsHandle> Completed
    {
        add { if (isDone) Invoke(value, this); else _completed += value; }
        remove => _completed -= value;
    }

    public IReadOnlyList<AssetObject> AllAssetObjects => IsValid ? provider!.AllAssetObjects : [];

    /// <summary>The sub-asset "name" of the asset (stored as "path#name"), or the main asset for its own path.</summary>
    public T? GetSubAssetObject<T>(string name) where T : AssetObject
    {
        foreach (var o in AllAssetObjects)
            if (o is T t && (o.name == name || o.name.EndsWith("#" + name, StringComparison.Ordinal))) return t;
        return null;
    }

    private protected override void RaiseCompleted()
    {
        var h = _completed;
        _completed = null;
        Invoke(h, this);
    }
}
