/*
 * Forwards the start-up steps to KezAssets, AssetsManager and QDVersionCheck, keeping no state of
 * its own. The two load methods are routines that the caller must yield on for the work to run to
 * its end.
 */
using System.Collections;
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>The set-up's services over the real package manager, asset facade and version check.</summary>
public sealed class KezStartupServices : IStartupServices
{
    public string sandboxRoot => PackagePaths.sandboxRoot;
    public bool isEditorSimulation => KezAssets.playMode == ePlayMode.EditorSimulateMode;

    public void SetHostPlayMode() => KezAssets.SetPlayMode(ePlayMode.HostPlayMode);

    public void InitPackageManager()
    {
        KezAssets.Initialize();
        // The package manager's routines run on the QDMainSetup instance, so that instance must be
        // available by now.
        KezAssets.routineRunner = QDMainSetup.Instance;
    }

    public void SetupAssets() => AssetsManager.Instance.Setup(new AssetsManagerInternal());

    public void ResetModules() => AssetsManager.Instance.ResetModules();

    public IEnumerator InitModules(List<string> modules, bool bLocal, float timeLimit) =>
        AssetsManager.Instance.InitModules(modules, bLocal, timeLimit);

    public void StartVersionCheck(bool bReconnect) => QDVersionCheck.Instance.Start(bReconnect);

    /// <summary>
    /// The callback runs after the load has finished, and also when no text asset came back, then
    /// with null, so a caller must check the text it receives.
    /// </summary>
    public IEnumerator LoadText(string location, Action<string?> done)
    {
        var handle = KezAssets.LoadAssetAsync<TextAsset>(location);
        yield return handle;
        // The handle is kept, like every load the launcher makes of its channel configuration.
        done(handle.GetAssetObject<TextAsset>()?.text);
    }

    /// <summary>
    /// Additive mode leaves the scenes already open in place, so the launcher's scene stays while
    /// this one loads.
    /// </summary>
    public IEnumerator LoadSceneAdditive(string location, int priority)
    {
        yield return KezAssets.LoadSceneAsync(location, SceneLoadMode.Additive, false, priority);
    }
}
