using System.Globalization;
using KezAsset.Download;

namespace KezAsset;

/// <summary>
/// Loads one bundle file and keeps it while assets of it (or of bundles that depend on it) are in use.
/// Counted by the providers that need it; released bundles are destroyed by the unloading of unused bundles.
/// </summary>
public abstract class BundleLoaderBase
{
    internal BundleLoaderBase(ResourceManager manager, BundleInfo info)
    {
        this.manager = manager;
        this.info = info;
    }

    internal ResourceManager manager { get; }
    public BundleInfo info { get; private set; }
    public string bundleName => info.Bundle.BundleName;
    /// <summary>The path the file is loaded from.</summary>
    public string FileLoadPath => info.FilePath;
    public eOperationStatus Status { get; protected set; } = eOperationStatus.None;
    public string LastError { get; protected set; } = "";
    public int RefCount { get; private set; }
    public bool IsDestroyed { get; protected set; }
    public bool IsDone => Status is eOperationStatus.Succeed or eOperationStatus.Failed;

    public void Reference() => RefCount++;
    public void Release() => RefCount--;

    /// <summary>Moves the load on; called every frame by the loads that wait for it.</summary>
    public abstract void Update();

    /// <summary>Unloads the file and destroys every object loaded from it.</summary>
    public virtual void Destroy()
    {
        IsDestroyed = true;
        _download?.Dispose();
    }

    private FileDownloader? _download;

    /// <summary>
    /// A file not on the device yet is first downloaded into the cache, for asynchronous loads. True while that
    /// download runs; <paramref name="error"/> tells why the file cannot be read (a sync load, a failed download).
    /// </summary>
    private protected bool WaitingForFile(bool sync, out string? error)
    {
        error = null;
        if (info.LoadFrom != eLoadFrom.Remote) return false;
        var b = info.Bundle;
        if (sync || !uint.TryParse(b.FileCRC, NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
        {
            _download?.Dispose();
            error = "Bundle file is not downloaded : " + bundleName;
            return false;
        }
        if (_download == null)
        {
            var file = new DownloadFile(PackagePaths.CacheRelativePath(b), manager.GetUrls(b), b.FileSize, crc);
            _download = new FileDownloader(PackagePaths.sandboxRoot, [file], new DownloadOptions(1, manager.downloadRetryCount, 60, KezAssets.breakpointResumeFileSize), Engine.World.Require.time);
            _download.Start();
        }
        if (!_download.isFinished) return true;
        if (_download.succeeded)
        {
            CacheSystem.Record(b, PackagePaths.CacheFilePath(b));
            info = info with { LoadFrom = eLoadFrom.Cache, FilePath = PackagePaths.CacheFilePath(b) };
        }
        else
        {
            error = "Failed to download bundle file : " + bundleName + (_download.TryTakeFileError(out var e) ? ", " + e.error : "");
        }
        _download.Dispose();
        _download = null;
        return false;
    }

    /// <summary>Unloads the file but leaves the objects already loaded from it to their holders.</summary>
    public virtual void TryDestroy()
    {
        IsDestroyed = true;
        if (RefCount > 0) throw new InvalidOperationException("Bundle file loader ref is not zero : " + bundleName);
        if (!IsDone) throw new InvalidOperationException("Bundle file loader is not done : " + bundleName);
    }

    /// <summary>
    /// Whether unloading may destroy this loader: finished, unreferenced, and no bundle that depends on it
    /// (its <see cref="PackageBundle.ReferenceIDs"/>) still has a live loader.
    /// </summary>
    public bool CanDestroy()
    {
        if (!IsDone) return false;
        if (RefCount > 0) return false;
        foreach (var id in info.Bundle.ReferenceIDs ?? [])
            if (!manager.CheckBundleDestroyed(id)) return false;
        return true;
    }

    /// <summary>Finishes the load at once, on this frame.</summary>
    public abstract void WaitForAsyncComplete();

    /// <summary>Marks a stuck file request as done; the base has none.</summary>
    public virtual void ForceBundleRequestDone() { }

    public override string ToString() => $"{bundleName} ({Status}, refs {RefCount})";
}
