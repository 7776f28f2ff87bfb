using Engine;

namespace KezAsset;

public sealed class AssetHandle : HandleBase
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(ProviderBase provider) : base(provider) { }

    /// <summary>Called once the load ends, successfully or not; at once when it already has.</summary>
    public event Action<AssetHandle> Completed
    {
        add { if (isDone) Invoke(value, this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>The loaded object; null while loading or after a failure.</summary>
    public AssetObject? AssetObject => IsValid ? provider!.AssetObject : null;

    public T? GetAssetObject<T>() where T : AssetObject => AssetObject as T;

    /// <summary>A copy of a loaded template in the world.</summary>
    public SceneObject? InstantiateSync(Transform? parent = null) =>
        AssetObject is TemplateAsset t ? Template.Parse(t.text).Instantiate(parent) : null;

    private protected override void RaiseCompleted()
    {
        var h = _completed;
        _completed = null;
        Invoke(h, this);
    }
}
