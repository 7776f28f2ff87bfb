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
}
