using System.Runtime;

namespace KezAsset;

/// <summary>
/// Checks a manifest file against its hash text and reads it, both on worker threads so that a large file costs
/// the frames no more than their time slices. Failures raise <see cref="ManifestException"/>; a hash that does not
/// match is reported before anything the reading found.
/// </summary>
internal sealed class ManifestLoad
{
    private readonly ManifestParser _parser;
    private readonly Task<PackageManifest> _work;

    public ManifestLoad(byte[] bytes, string hash)
    {
        _parser = new ManifestParser(bytes);
        var check = bytes.Length > 0 ? Task.Run(() => ManifestSerializer.ComputeHash(bytes) == hash) : Task.FromResult(true);
        var read = Task.Run(() =>
        {
            using var _ = NoCollections.For(bytes.Length);
            return _parser.ReadAll();
        });
        _work = Task.WhenAll(check, read).ContinueWith(_ =>
        {
            if (!check.Result) throw new ManifestException("The manifest file hash is not match !");
            return read.GetAwaiter().GetResult();
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// A downloaded manifest: its hash and then the publisher's signature are checked before anything reads it.
    /// </summary>
    public static ManifestLoad Signed(byte[] bytes, string hash, string? signature, System.Security.Cryptography.ECDsa? publisherKey, string fileName)
    {
        if (ManifestSerializer.ComputeHash(bytes) != hash) throw new ManifestException("The manifest file hash is not match !");
        ManifestSignature.Check(bytes, signature, publisherKey, fileName);
        return new ManifestLoad(bytes, hash);
    }

    public float progress => _parser.progress;

    /// <summary>
    /// The manifest once checked and read, null while the frame's slice ran out first. Failures raise
    /// <see cref="ManifestException"/>.
    /// </summary>
    public PackageManifest? Step()
    {
        if (!((IAsyncResult)_work).AsyncWaitHandle.WaitOne(OperationSystem.SliceLeft)) return null;
        return _work.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Keeps garbage collections out of a large manifest's reading: every record it reads stays alive, so collections
    /// during it only copy them, and their pauses stop the main thread too, overrunning its slices. One reading at a
    /// time holds the runtime's no-collection region; the work put off is done by the first collection after it.
    /// </summary>
    private sealed class NoCollections : IDisposable
    {
        /// <summary>Files from this size on; a smaller one reads within a slice or two anyway.</summary>
        private const int From = 1 << 20;
        /// <summary>What reading allocates per file byte, with room to spare (about 5.5 measured).</summary>
        private const int BytesPerFileByte = 7;

        private static int _held;

        public static NoCollections? For(int fileLength)
        {
            if (fileLength < From || Interlocked.Exchange(ref _held, 1) == 1) return null;
            try
            {
                // Without a full blocking collection to make room: when there is none, the reading goes on without.
                if (GC.TryStartNoGCRegion((long)fileLength * BytesPerFileByte, disallowFullBlockingGC: true)) return new NoCollections();
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
            }
            Volatile.Write(ref _held, 0);
            return null;
        }

        public void Dispose()
        {
            try
            {
                // A region that ran out of budget has ended with a collection already.
                if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
            }
            Volatile.Write(ref _held, 0);
        }
    }
}
