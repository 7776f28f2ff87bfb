namespace QDMain;

/// <summary>A check with no package manager behind it: no module has a recorded version, so every run fails at once.</summary>
internal sealed class NoVersionCheckServices : IVersionCheckServices
{
    public bool isEditorSimulation => false;
    public void GetModuleVersion(string moduleName, Action<string?> cb) => cb(null);
    public void AddModuleURL(string moduleName, string url) { }
    public void FlushModuleVersion(string moduleName) { }
    public void LoadModule(string moduleName, Action<bool> cb, bool bLocal) => cb(false);

    public bool TryGetPackage(string moduleName, out string initStatus, out bool bInitSucceeded)
    {
        initStatus = "";
        bInitSucceeded = false;
        return false;
    }

    public IVersionCheckDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        throw new InvalidOperationException("[QDVersionCheck] no package manager");

    public byte[]? LoadTextAssetBytes(string location) => null;
}
