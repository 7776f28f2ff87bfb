using Engine;

namespace KezAsset;

/// <summary>Drives the package manager's operations once per frame from its persistent scene object.</summary>
internal sealed class KezAssetsDriver : Behaviour
{
    protected override void OnFrame() => OperationSystem.Update();
}
