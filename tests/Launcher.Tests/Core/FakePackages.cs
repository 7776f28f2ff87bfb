using QDMain;

namespace Launcher.Tests.Core;

/// <summary>
/// The package side of the check in memory: recorded versions, package initialisations, downloaders and the
/// code assets, with what the check asked of it.
/// </summary>
internal sealed class FakePackages : IVersionCheckServices
{
    public readonly Dictionary<string, string?> versions = new();
    public readonly Dictionary<string, bool> remoteInit = new();
    public readonly Dictionary<string, bool> localInit = new();
    /// <summary>Package status per module; absent means an initialised package ("Succeed").</summary>
    public readonly Dictionary<string, string?> packageStatus = new();
    public readonly Dictionary<string, long> downloadBytes = new();
    public readonly Dictionary<string, byte[]> assets = new();

    public readonly Dictionary<string, string> urls = new();
    public readonly Dictionary<string, FakeDownloader> downloaders = new();
    public readonly List<string> flushed = new();
    public readonly List<(string module, bool bLocal)> loads = new();

    public bool isEditorSimulation { get; set; }
    /// <summary>When set, downloads end inside their BeginDownload.</summary>
    public bool bDownloadsFinishOnBegin;
    /// <summary>When set, local package loads answer only when the test runs what is held here.</summary>
    public List<Action>? heldLocalLoads;

    public void GetModuleVersion(string moduleName, Action<string?> cb) => cb(versions.GetValueOrDefault(moduleName));

    public void AddModuleURL(string moduleName, string url) => urls[moduleName] = url;

    /// <summary>When set, writing a module's version file throws it.</summary>
    public Exception? flushFault;
    /// <summary>When set, a begun download's progress cannot be read: it throws this.</summary>
    public Exception? progressFault;

    public void FlushModuleVersion(string moduleName)
    {
        if (flushFault != null) throw flushFault;
        flushed.Add(moduleName);
    }

    public void LoadModule(string moduleName, Action<bool> cb, bool bLocal)
    {
        loads.Add((moduleName, bLocal));
        if (bLocal && heldLocalLoads != null)
        {
            heldLocalLoads.Add(() => cb(localInit.GetValueOrDefault(moduleName, true)));
            return;
        }
        cb((bLocal ? localInit : remoteInit).GetValueOrDefault(moduleName, true));
    }

    public bool TryGetPackage(string moduleName, out string initStatus, out bool bInitSucceeded)
    {
        var status = packageStatus.TryGetValue(moduleName, out var s) ? s : "Succeed";
        initStatus = status ?? "";
        bInitSucceeded = status == "Succeed";
        return status != null;
    }

    public IVersionCheckDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout)
    {
        Assert.Equal((10, 3, 180), (downloadingMaxNumber, failedTryAgain, timeout));
        var d = new FakeDownloader(downloadBytes.GetValueOrDefault(tag)) { bFinishOnBegin = bDownloadsFinishOnBegin, progressFault = progressFault };
        downloaders[tag] = d;
        return d;
    }

    public byte[]? LoadTextAssetBytes(string location) => assets.GetValueOrDefault(location);
}
