/*
 * Hands out a load's objects as a list and relays the base class's completion signal to handlers
 * that receive this handle.
 */
using Engine;

namespace KezAsset;

/// <summary>Every object of an asset's bundle.</summary>
public sealed class AllAssetsHandle : HandleBase
{
    private Action<AllAssetsHandle>? _completed;

    internal AllAssetsHandle(ProviderBase provider) : base(provider) { }

    public event Action<AllAssetsHandle> Completed
    {
        add { if (isDone) Invoke(value, this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>
    /// Empty, not null, after release or once the provider is destroyed.
    /// </summary>
    public IReadOnlyList<AssetObject> AllAssetObjects => IsValid ? provider!.AllAssetObjects : [];

    private protected override void RaiseCompleted()
    {
        var h = _completed;
        _completed = null;
        Invoke(h, this);
    }
}
