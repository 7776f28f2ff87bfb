namespace KezAsset;

/// <summary>
/// Reads a binary manifest record by record. <see cref="Step"/> stops after any record once the caller's
/// time slice is used up and goes on at the next call. Failures raise <see cref="ManifestException"/>.
/// </summary>
public sealed class ManifestParser
{
    private readonly BufferReader? _reader;
    private PackageManifest? _manifest;
    private int _assetCount = -1, _assetDone;
    private int _bundleCount = -1, _bundleDone;

    public ManifestParser(byte[]? data)
    {
        if (data is { Length: > 0 }) _reader = new BufferReader(data);
    }

    public PackageManifest? manifest => isDone ? _manifest : null;
    public bool isDone { get; private set; }

    public float progress
    {
        get
        {
            var total = Math.Max(0, _assetCount) + Math.Max(0, _bundleCount);
            return isDone ? 1f : total == 0 ? 0f : (float)(_assetDone + _bundleDone) / total;
        }
    }

    /// <summary>Reads a whole manifest at once.</summary>
    public static PackageManifest Read(byte[]? data)
    {
        var p = new ManifestParser(data);
        p.Step(static () => false);
        return p._manifest!;
    }

    /// <summary>Reads on until done (true) or until <paramref name="isBusy"/> says the slice is used up (false).</summary>
    public bool Step(Func<bool> isBusy)
    {
        if (isDone) return true;
        if (_reader == null) throw new ManifestException("Buffer is invalid !");
        var r = _reader;
        var m = _manifest ??= ReadHeader(r);

        if (_assetCount < 0)
        {
            _assetCount = ReadCount(r);
            m.AssetList = new List<PackageAsset>(_assetCount);
            m.AssetDic = new Dictionary<string, PackageAsset>(_assetCount);
            m.LocationMapping = new Dictionary<LocationKey, string>(m.EnableAddressable ? _assetCount * 3 : _assetCount * 2);
            m.GuidMapping = m.IncludeAssetGUID ? new Dictionary<string, string>(_assetCount) : [];
        }
        while (_assetDone < _assetCount)
        {
            ReadAsset(r, m);
            _assetDone++;
            if (isBusy()) return false;
        }

        if (_bundleCount < 0)
        {
            _bundleCount = ReadCount(r);
            m.BundleList = new List<PackageBundle>(_bundleCount);
            m.BundleDic = new Dictionary<string, PackageBundle>(_bundleCount);
            m.BundleIdDic = new Dictionary<int, PackageBundle>(_bundleCount);
        }
        while (_bundleDone < _bundleCount)
        {
            ReadBundle(r, m);
            _bundleDone++;
            if (_bundleDone < _bundleCount && isBusy()) return false;
        }

        if (r.position != r.length) throw new ManifestException("The manifest file has trailing data !");
        isDone = true;
        return true;
    }

    private static PackageManifest ReadHeader(BufferReader r)
    {
        if (r.ReadInt32() != ManifestDefine.FileSign) throw new ManifestException("The manifest file format is invalid !");
        var version = r.ReadUTF8();
        if (version != ManifestDefine.FileVersion)
            throw new ManifestException($"The manifest file version are not compatible : {version} != {ManifestDefine.FileVersion}");
        var m = new PackageManifest
        {
            FileVersion = version,
            EnableAddressable = r.ReadBool(),
            LocationToLower = r.ReadBool(),
            IncludeAssetGUID = r.ReadBool(),
            OutputNameStyle = r.ReadInt32(),
            PackageName = r.ReadUTF8(),
            PackageVersion = r.ReadUTF8(),
        };
        if (m.EnableAddressable && m.LocationToLower) throw new ManifestException("Addressable not support location to lower !");
        return m;
    }

    private static int ReadCount(BufferReader r)
    {
        var n = r.ReadInt32();
        // Every record takes at least a few bytes: a count beyond what is left is a damaged file.
        if (n < 0 || n > r.length - r.position) throw new ManifestException("The manifest file is truncated !");
        return n;
    }

    private static void ReadAsset(BufferReader r, PackageManifest m)
    {
        var a = new PackageAsset
        {
            Address = r.ReadUTF8(),
            AssetPath = r.ReadUTF8(),
            AssetGUID = r.ReadUTF8(),
            AssetTags = r.ReadUTF8Array(),
            BundleID = r.ReadInt32(),
            DependIDs = r.ReadInt32Array(),
        };
        IndexAsset(m, a);
    }

    /// <summary>Adds an asset to the manifest's list and lookups, failing on a repeated path, location or GUID.</summary>
    internal static void IndexAsset(PackageManifest m, PackageAsset a)
    {
        m.AssetList.Add(a);
        if (!m.AssetDic.TryAdd(a.AssetPath, a)) throw new ManifestException("AssetPath have existed : " + a.AssetPath);

        var location = m.LocationToLower ? a.AssetPath.ToLowerInvariant() : a.AssetPath;
        if (!m.LocationMapping.TryAdd(location, a.AssetPath)) throw new ManifestException("Location have existed : " + location);
        if (LocationKey.WithoutExtension(location) is { } bare) m.LocationMapping.TryAdd(bare, a.AssetPath);

        if (m.EnableAddressable && a.Address.Length > 0 && !m.LocationMapping.TryAdd(a.Address, a.AssetPath))
            throw new ManifestException("Location have existed : " + a.Address);
        if (m.IncludeAssetGUID && !m.GuidMapping.TryAdd(a.AssetGUID, a.AssetPath))
            throw new ManifestException("AssetGUID have existed : " + a.AssetGUID);
    }

    private static void ReadBundle(BufferReader r, PackageManifest m)
    {
        var b = new PackageBundle
        {
            Index = r.ReadInt32(),
            BundleName = r.ReadUTF8(),
            EngineCRC = r.ReadUInt32(),
            FileHash = r.ReadUTF8(),
            FileCRC = r.ReadUTF8(),
            FileSize = r.ReadInt64(),
            IsRawFile = r.ReadBool(),
            LoadMethod = r.ReadByte(),
            Tags = r.ReadUTF8Array(),
            ReferenceIDs = r.ReadInt32Array(),
            GroupName = r.ReadUTF8(),
        };
        IndexBundle(m, b);
    }

    /// <summary>Adds a bundle, deriving its package and file names; names that would lead out of its folders fail.</summary>
    internal static void IndexBundle(PackageManifest m, PackageBundle b)
    {
        m.BundleList.Add(b);
        b.PackageName = b.GroupName;
        b.FileExtension = PackageManifest.GetExtension(b.BundleName);
        b.FileName = PackageManifest.GetBundleFileName(m.OutputNameStyle, b.BundleName, b.FileHash);
        // The names become cache and download paths: nothing may lead out of the package's folders.
        if (!SafePath.IsSafeName(b.GroupName, allowEmpty: true)) throw new ManifestException("Invalid group name : " + b.GroupName);
        if (!SafePath.IsSafeRelative(b.FileName)) throw new ManifestException("Invalid bundle file name : " + b.FileName);
        if (b.FileSize < 0) throw new ManifestException("Invalid bundle file size : " + b.BundleName);
        if (!m.BundleDic.TryAdd(b.BundleName, b)) throw new ManifestException("BundleName have existed : " + b.BundleName);
        if (!m.BundleIdDic.TryAdd(b.Index, b)) throw new ManifestException("Bundle index have existed : " + b.Index);
        m.CacheGUIDs.Add(b.CacheGUID);
    }
}
