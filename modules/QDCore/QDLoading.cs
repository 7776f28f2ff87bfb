using Engine;
using QDMain;

namespace QDCore;

/// <summary>The loading scene's behaviour: once the scene is open, the hall starts.</summary>
public sealed class QDLoading : Behaviour
{
    protected override void OnStart() => QDVersionCheck.Instance.CoreStart();
}
