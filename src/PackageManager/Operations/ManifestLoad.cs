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
            _parser.Step(static () => false);
            return _parser.manifest!;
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
}
