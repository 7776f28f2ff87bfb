namespace QDMain;

/// <summary>
/// The package manager, the asset facade and the module package loader as the version check uses them.
/// One seam, so the check runs (and is tested) without the heavier services behind it.
/// </summary>
public interface IVersionCheckServices
{
    /// <summary>The package manager's play mode is editor simulation: code is not read from packages.</summary>
    bool isEditorSimulation { get; }

    /// <summary>Calls back once with the module's recorded version (sandbox copy, else built-in), or null; at once or frames later.</summary>
    void GetModuleVersion(string moduleName, Action<string?> cb);

    void AddModuleURL(string moduleName, string url);

    void FlushModuleVersion(string moduleName);

    /// <summary>Calls back once with true when the module's package is initialised and in the asset catalogue.</summary>
    void LoadModule(string moduleName, Action<bool> cb, bool bLocal);

    /// <summary>False when no package bears the name; otherwise its initialisation status name and whether it succeeded.</summary>
    bool TryGetPackage(string moduleName, out string initStatus, out bool bInitSucceeded);

    /// <summary>A downloader of the default package's files tagged <paramref name="tag"/>.</summary>
    IVersionCheckDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout);

    /// <summary>The bytes of the text asset at that location, loaded synchronously; null when absent, not text, or empty.</summary>
    byte[]? LoadTextAssetBytes(string location);
}
