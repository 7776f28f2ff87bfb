/*
 * Forwards the version check's requests to KezAssets, AssetsManager and KezModuleLoader, keeping
 * no state of its own. The methods with real content turn package manager types into the plain
 * values, bytes and downloader interface that the check works with.
 */
using Engine;
using KezAsset;

namespace QDMain;

/// <summary>The version check over the package manager, the asset facade and the module package loader.</summary>
public sealed class KezVersionCheckServices : IVersionCheckServices
{
    /// <summary>
    /// When true, CodeLoading registers modules without bytes and does not call LoadModule for
    /// them.
    /// </summary>
    public bool isEditorSimulation => KezAssets.playMode == ePlayMode.EditorSimulateMode;

    public void GetModuleVersion(string moduleName, Action<string?> cb) => KezAssets.GetModuleVersion(moduleName, cb);

    public void AddModuleURL(string moduleName, string url) => AssetsManager.Instance.AddModuleURL(moduleName, url);

    public void FlushModuleVersion(string moduleName) => AssetsManager.Instance.FlushModuleVersion(moduleName);

    public void LoadModule(string moduleName, Action<bool> cb, bool bLocal) => KezModuleLoader.Load(moduleName, cb, bLocal);

    /// <summary>
    /// An unknown name gives false with an empty status and bInitSucceeded false. A package that
    /// exists but is not ready gives true with its status name, so callers must test both results.
    /// </summary>
    public bool TryGetPackage(string moduleName, out string initStatus, out bool bInitSucceeded)
    {
        var package = KezAssets.TryGetPackage(moduleName);
        initStatus = package?.InitializeStatus.ToString() ?? "";
        bInitSucceeded = package?.InitializeStatus == eOperationStatus.Succeed;
        return package != null;
    }

    public IVersionCheckDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        new KezVersionCheckDownloader(KezAssets.CreateResourceDownloader(tag, downloadingMaxNumber, failedTryAgain, timeout));

    /// <summary>
    /// Absent, non-text and zero-length assets end alike in null, so a non-null result has at least
    /// one byte. The handle is released on return.
    /// </summary>
    public byte[]? LoadTextAssetBytes(string location)
    {
        using var handle = KezAssets.LoadAssetSync<TextAsset>(location);
        // Copied: the handle's release may drop the asset's own bytes.
        return handle.GetAssetObject<TextAsset>()?.bytes is { Length: > 0 } bytes ? bytes.ToArray() : null;
    }
}
