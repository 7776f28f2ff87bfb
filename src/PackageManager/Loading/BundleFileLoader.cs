using System.IO.Hashing;
using Engine;

namespace KezAsset;

/// <summary>
/// Loads an engine bundle by its manifest load method: 0 directly, 1 from the decryption services' file
/// offset, 2 from the memory they return, 3 through the stream they open. Cached files are checked against the
/// manifest's CRC first; a file that fails is discarded, not used. The file is read off the main thread.
/// </summary>
public sealed class BundleFileLoader : BundleLoaderBase
{
    private Task<BundleArchive>? _request;
    private bool _requestForcedDone;

    internal BundleFileLoader(ResourceManager manager, BundleInfo info) : base(manager, info) { }

    public BundleArchive? Archive { get; private set; }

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
            var work = Prepare();
            if (work == null) return;
            _request = Task.Run(work);
            World.Current?.TrackWork(_request);
        }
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
            var work = Prepare();
            if (work == null) return;
            BundleArchive archive;
            try { archive = work(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Finish(null, Describe(e));
                return;
            }
            Finish(archive, "");
            return;
        }
        if (!_requestForcedDone) ((IAsyncResult)_request!).AsyncWaitHandle.WaitOne();
        TakeResult();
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
                    return () => { CheckCached(checkCache); return BundleArchive.LoadFromFile(path, crc, offset); };
                case 1 when decryption != null:
                    var start = decryption.LoadFromFileOffset(fileInfo);
                    return () => { CheckCached(checkCache); return BundleArchive.LoadFromFile(path, crc, start); };
                case 2 when decryption != null:
                    CheckCached(checkCache);
                    var memory = decryption.LoadFromMemory(fileInfo);
                    return () => BundleArchive.Load(memory, crc);
                case 3 when decryption != null:
                    CheckCached(checkCache);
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

    private void CheckCached(bool check)
    {
        if (!check) return;
        var bytes = File.ReadAllBytes(info.FilePath);
        if (bytes.LongLength != info.Bundle.FileSize || Crc32.HashToUInt32(bytes).ToString() != info.Bundle.FileCRC)
            throw new CachedFileDamagedException();
    }

    private void TakeResult()
    {
        var request = _request!;
        if (!request.IsCompleted)
        {
            // Forced done: carry on as if the request had ended without a bundle; drop what it still loads.
            _ = request.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Unload(true); }, TaskScheduler.Default);
            Finish(null, "The bundle request was forced done : " + bundleName);
            return;
        }
        if (request.IsCompletedSuccessfully) Finish(request.Result, "");
        else Finish(null, Describe(request.Exception!.GetBaseException()));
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
