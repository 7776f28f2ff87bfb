namespace KezAsset;

/// <summary>Checks a manifest file against its hash text, then reads it within the frames' time slices.</summary>
internal sealed class ManifestLoad
{
    private readonly ManifestParser _parser;

    public ManifestLoad(byte[] bytes, string hash)
    {
        if (bytes.Length > 0 && ManifestSerializer.ComputeHash(bytes) != hash)
            throw new ManifestException("The manifest file hash is not match !");
        _parser = new ManifestParser(bytes);
    }

    public float progress => _parser.progress;

    /// <summary>The manifest once read, null while the slice ran out first. Failures raise <see cref="ManifestException"/>.</summary>
    public PackageManifest? Step() => _parser.Step(static () => OperationSystem.IsBusy) ? _parser.manifest : null;
}
