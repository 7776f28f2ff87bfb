using System.IO.Hashing;
using Engine;

namespace KezAsset;

/// <summary>
/// Loads an engine bundle by its manifest load method: 0 directly, 1 from the decryption services' file
/// offset, 2 from the memory they return, 3 through the stream they open. Cached files are checked against the
/// manifest's CRC first; a file that fails is discarded, not used. Files are read off the main thread, each once;
/// a synchronous load waits for a read under way at most <see cref="SyncWaitLimit"/>.
/// </summary>
public sealed class BundleFileLoader : BundleLoaderBase
{
    /// <summary>Past this a synchronous load gives up on a read under way rather than hold the main thread.</summary>
    public static readonly TimeSpan SyncWaitLimit = TimeSpan.FromSeconds(30);

    private Task? _check;
    private Task<BundleArchive>? _request;
    private bool _requestForcedDone;

    internal BundleFileLoader(ResourceManager manager, BundleInfo info) : base(manager, info) { }

    public BundleArchive? Archive { get; private set; }

    // Load methods 2 and 3 hand the file to the decryption services on the main thread; a cached file is
    // checked before that, off the main thread, as a step of its own.
    private bool checksFirst => info.LoadFrom == eLoadFrom.Cache && info.Bundle.LoadMethod is 2 or 3 && manager.decryptionServices != null;

    public override void Update()
    {
        if (IsDone || IsDestroyed) return;
        if (Status == eOperationStatus.None)
        {
            if (WaitingForFile(sync: false, out var missing)) return;
            Status = eOperationStatus.Processing;
            if (missing != null)
            {
                Finish(null, missing);
                return;
            }
            if (checksFirst)
            {
                _check = Task.Run(CheckCached);
                World.Current?.TrackWork(_check);
            }
            else if (!StartRequest()) return;
        }
        if (_check != null && (_check.IsCompleted || _requestForcedDone) && !AfterCheck()) return;
        if (_request != null && (_request.IsCompleted || _requestForcedDone)) TakeResult();
    }

    public override void WaitForAsyncComplete()
    {
        if (IsDone || IsDestroyed) return;
        if (Status == eOperationStatus.None)
        {
            Status = eOperationStatus.Processing;
            WaitingForFile(sync: true, out var missing);
            if (missing != null)
            {
                Finish(null, missing);
                return;
            }
            try
            {
                if (checksFirst) CheckCached();
                var work = Prepare();
                if (work != null) Finish(work(), "");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Finish(null, Describe(e));
            }
            return;
        }
        if (_check != null && (!Waited(_check) || !AfterCheck())) return;
        if (_request != null && (_requestForcedDone || Waited(_request))) TakeResult();
    }

    /// <summary>Blocks for a step under way, within the limit; past it the load fails (and says so).</summary>
    private bool Waited(Task step)
    {
        if (_requestForcedDone) return true;
        var bounded = step.WaitAsync(SyncWaitLimit, World.Require.time);
        ((IAsyncResult)bounded).AsyncWaitHandle.WaitOne();
        if (step.IsCompleted) return true;
        Abandon(step);
        Finish(null, $"The bundle request took more than {SyncWaitLimit.TotalSeconds:0}s : {bundleName}");
        return false;
    }

    /// <summary>After the cached file's check: the load goes on (true), or it has ended.</summary>
    private bool AfterCheck()
    {
        var check = _check!;
        _check = null;
        if (!check.IsCompleted)
        {
            Finish(null, "The bundle request was forced done : " + bundleName);
            return false;
        }
        if (check.IsFaulted)
        {
            Finish(null, Describe(check.Exception!.GetBaseException()));
            return false;
        }
        return StartRequest();
    }

    private bool StartRequest()
    {
        var work = Prepare();
        if (work == null) return false;
        _request = Task.Run(work);
        World.Current?.TrackWork(_request);
        return true;
    }

    public override void ForceBundleRequestDone()
    {
        if (Status == eOperationStatus.Processing) _requestForcedDone = true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Archive?.Unload(true);
        Archive = null;
    }

    public override void TryDestroy()
    {
        base.TryDestroy();
        Archive?.Unload(false);
        Archive = null;
    }

    /// <summary>What is asked of the decryption services happens here, on the main thread; the reading is returned.</summary>
    private Func<BundleArchive>? Prepare()
    {
        var b = info.Bundle;
        var path = info.FilePath;
        var crc = b.EngineCRC;
        if (info.LoadFrom == eLoadFrom.Editor)
            return () => BundleArchive.FromEntries([new BundleEntry(info.EditorAssetPath!, AssetKindRules.FromPath(path), File.ReadAllBytes(path))]);

        var checkCache = info.LoadFrom == eLoadFrom.Cache;
        var decryption = manager.decryptionServices;
        var fileInfo = new DecryptFileInfo(bundleName, path);
        try
        {
            switch (b.LoadMethod)
            {
                case 0:
                    var offset = info.DeliveryOffset;
                    return () => BundleArchive.LoadAt(ReadFile(checkCache), offset, crc);
                case 1 when decryption != null:
                    var start = decryption.LoadFromFileOffset(fileInfo);
                    return () => BundleArchive.LoadAt(ReadFile(checkCache), start, crc);
                case 2 when decryption != null:
                    var memory = decryption.LoadFromMemory(fileInfo);
                    return () => BundleArchive.Load(memory, crc);
                case 3 when decryption != null:
                    var stream = decryption.LoadFromStream(fileInfo);
                    var size = (int)decryption.GetManagedReadBufferSize();
                    return () => { using (stream) return BundleArchive.LoadFromStream(stream, crc, size); };
                case <= 3:
                    return Failed($"The decryption services are missing for load method {b.LoadMethod} : {bundleName}");
                default:
                    return Failed($"Invalid load method {b.LoadMethod} : {bundleName}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Failed(Describe(e));
        }
    }

    /// <summary>The bundle file's bytes, checked when they come from the cache.</summary>
    private byte[] ReadFile(bool check)
    {
        var bytes = File.ReadAllBytes(info.FilePath);
        if (check) Check(bytes);
        return bytes;
    }

    private void CheckCached() => Check(File.ReadAllBytes(info.FilePath));

    private void Check(byte[] bytes)
    {
        if (bytes.LongLength != info.Bundle.FileSize || Crc32.HashToUInt32(bytes).ToString() != info.Bundle.FileCRC)
            throw new CachedFileDamagedException();
    }

    private void TakeResult()
    {
        var request = _request!;
        if (!request.IsCompleted)
        {
            // Forced done: carry on as if the request had ended without a bundle.
            Abandon(request);
            Finish(null, "The bundle request was forced done : " + bundleName);
            return;
        }
        if (request.IsCompletedSuccessfully) Finish(request.Result, "");
        else Finish(null, Describe(request.Exception!.GetBaseException()));
    }

    /// <summary>Drops what a step given up on still loads.</summary>
    private static void Abandon(Task step)
    {
        if (step is Task<BundleArchive> request)
            _ = request.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Unload(true); }, TaskScheduler.Default);
    }

    private void Finish(BundleArchive? archive, string error)
    {
        if (IsDestroyed)
        {
            archive?.Unload(true);
            return;
        }
        Archive = archive;
        LastError = error;
        Status = archive != null ? eOperationStatus.Succeed : eOperationStatus.Failed;
        if (archive == null) Log.Error($"[KezAssets] {error}");
    }

    private Func<BundleArchive>? Failed(string error)
    {
        Finish(null, error);
        return null;
    }

    private string Describe(Exception e)
    {
        if (e is CachedFileDamagedException)
        {
            CacheSystem.Discard(info.Bundle);
            return "The cached bundle file is damaged : " + bundleName;
        }
        return $"Failed to load bundle file : {bundleName}, {e.Message}";
    }

    private sealed class CachedFileDamagedException : Exception;
}
