namespace KezAsset;

/// <summary>
/// A package's running mode: its active manifest and the services it was initialised with. It answers where
/// each bundle file is read from and which files still have to be downloaded.
/// </summary>
internal sealed class PlayModeImpl(string packageName, InitializeParameters parameters)
{
    public string packageName { get; } = packageName;
    public InitializeParameters parameters { get; } = parameters;
    public ePlayMode mode => parameters.playMode;
    public PackageManifest? activeManifest { get; set; }

    private RemoteParameters? remote => parameters as RemoteParameters;

    public string? GetBundleName(int bundleId) =>
        activeManifest != null && activeManifest.BundleIdDic.TryGetValue(bundleId, out var b) ? b.BundleName : null;

    public BundleInfo CreateBundleInfo(PackageBundle b)
    {
        switch (mode)
        {
            case ePlayMode.EditorSimulateMode:
                var folder = ((EditorSimulateModeParameters)parameters).assetFolder;
                return new BundleInfo(b, eLoadFrom.Editor, Path.Combine(folder, b.BundleName)) { EditorAssetPath = b.BundleName };
            case ePlayMode.OfflinePlayMode:
                return new BundleInfo(b, eLoadFrom.BuiltIn, PackagePaths.BuiltInFilePath(b));
        }
        if (IsDelivered(b))
        {
            var d = ((HostPlayModeParameters)parameters).deliveryQueryServices!.GetDeliveryFileInfo(b.PackageName, b.FileName);
            return new BundleInfo(b, eLoadFrom.Delivery, d.DeliveryFilePath, d.DeliveryFileOffset);
        }
        if (CacheSystem.IsCached(b)) return new BundleInfo(b, eLoadFrom.Cache, PackagePaths.CacheFilePath(b));
        if (IsBuiltIn(b)) return new BundleInfo(b, eLoadFrom.BuiltIn, PackagePaths.BuiltInFilePath(b));
        return new BundleInfo(b, eLoadFrom.Remote, PackagePaths.CacheFilePath(b));
    }

    private bool IsDelivered(PackageBundle b) =>
        parameters is HostPlayModeParameters { deliveryQueryServices: { } q } && q.QueryDeliveryFiles(b.PackageName, b.FileName);

    private bool IsBuiltIn(PackageBundle b) =>
        remote?.buildinQueryServices is { } q && q.QueryStreamingAssets(b.PackageName, b.FileName);

    /// <summary>The bundles that carry any of <paramref name="tags"/> (all bundles when none) and are not on the device yet.
    /// Every cached file it would skip is checked for size and CRC first; a damaged one is deleted and listed.</summary>
    public List<PackageBundle> GetDownloadList(IReadOnlyCollection<string>? tags)
    {
        var list = new List<PackageBundle>();
        if (mode is not (ePlayMode.HostPlayMode or ePlayMode.WebPlayMode) || activeManifest == null) return list;
        foreach (var b in activeManifest.BundleList)
        {
            if (tags != null && !b.HasTag(tags)) continue;
            if (list.Contains(b) || IsDelivered(b) || CacheSystem.Verify(b) || IsBuiltIn(b)) continue;
            list.Add(b);
        }
        return list;
    }

    /// <summary>Download locations of a file of this package's group: the main one, then a different fallback.</summary>
    public List<string> GetUrls(string fileName, string groupName)
    {
        var services = remote?.remoteServices;
        if (services == null) return [];
        var main = services.GetRemoteMainURL(fileName, groupName);
        var fallback = services.GetRemoteFallbackURL(fileName, groupName);
        return main == fallback ? [main] : [main, fallback];
    }
}
