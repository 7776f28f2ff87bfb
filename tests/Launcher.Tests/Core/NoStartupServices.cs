using System.Collections;
using Engine;
using QDMain;

namespace Launcher.Tests.Core;

/// <summary>A start-up with no package manager behind it: the sandbox lives in the data folder and no module ever updates.</summary>
/// <remarks>Used where a test runs the start-up with nothing behind it.</remarks>
internal sealed class NoStartupServices : IStartupServices
{
    public string sandboxRoot => System.IO.Path.Combine(App.persistentDataPath, "Bundles");
    public bool isEditorSimulation => false;
    public void SetHostPlayMode() { }
    public void InitPackageManager() { }
    public void SetupAssets() { }
    public void ResetModules() { }

    public IEnumerator InitModules(List<string> modules, bool bLocal, float timeLimit)
    {
        yield break;
    }

    public void StartVersionCheck(bool bReconnect)
    {
        Log.Error("[QDMainSetup] no version check available");
        Ntfy.Instance.Post(QDMainEventDefine.CoreVersionCheck, false);
    }

    public IEnumerator LoadText(string location, Action<string?> done)
    {
        done(null);
        yield break;
    }

    public IEnumerator LoadSceneAdditive(string location, int priority)
    {
        yield break;
    }
}
