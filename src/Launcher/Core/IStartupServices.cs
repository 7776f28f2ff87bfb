using System.Collections;

namespace QDMain;

/// <summary>
/// The package manager, the asset facade and the version check as the one-time set-up and game start use them.
/// One seam, so the start-up steps run (and are tested) without the heavier services behind it.
/// </summary>
public interface IStartupServices
{
    /// <summary>The package manager's default sandbox root folder, wiped when the build's version changes.</summary>
    string sandboxRoot { get; }

    bool isEditorSimulation { get; }

    void SetHostPlayMode();

    void InitPackageManager();

    void SetupAssets();

    void ResetModules();

    IEnumerator InitModules(List<string> modules, bool bLocal, float timeLimit);

    void StartVersionCheck(bool bReconnect);

    /// <summary>Loads a text asset from the default package; <paramref name="done"/> gets its text, or null.</summary>
    IEnumerator LoadText(string location, Action<string?> done);

    /// <summary>Loads a scene from the default package, additively, and waits for it.</summary>
    IEnumerator LoadSceneAdditive(string location, int priority);
}
