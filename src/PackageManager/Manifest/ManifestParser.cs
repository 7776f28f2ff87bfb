using System.Runtime.InteropServices;

namespace KezAsset;

/// <summary>
/// Reads a binary manifest record by record. <see cref="Step"/> stops after any record once the caller's
/// time slice is used up and goes on at the next call. Failures raise <see cref="ManifestException"/>.
/// </summary>
public sealed class ManifestParser
{
    /// <summary>Assets from which a whole reading indexes on threads of their own; below it they cost more than they save.</summary>
    private const int IndexThreadsFrom = 4096;

    private readonly BufferReader? _reader;
    private PackageManifest? _manifest;
    private int _assetCount = -1, _assetDone;
    private int _bundleCount = -1, _bundleDone;
    private Chunk[]? _chunks;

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
            var assets = _chunks?.Sum(c => c.decoded - c.from) ?? _assetDone;
            return isDone ? 1f : total == 0 ? 0f : (float)(assets + _bundleDone) / total;
        }
    }

    /// <summary>
    /// Reads a whole manifest at once. A large one is read on several threads: its assets decoded in parts, its bundles
    /// beside them, and the asset dictionary and the location map each filled by a thread of its own following the
    /// decoding. The failure raised is the one that reading record by record meets first.
    /// </summary>
    public static PackageManifest Read(byte[]? data) => new ManifestParser(data).ReadAll();

    /// <summary>Reads on until done (true) or until <paramref name="isBusy"/> says the slice is used up (false).</summary>
    public bool Step(Func<bool> isBusy)
    {
        if (isDone) return true;
        var (r, m) = Begin();
        while (_assetDone < _assetCount)
        {
            ReadAsset(r, m);
            _assetDone++;
            if (isBusy()) return false;
        }
        if (!ReadBundles(r, m, isBusy)) return false;
        isDone = true;
        return true;
    }

    private (BufferReader, PackageManifest) Begin()
    {
        if (_reader == null) throw new ManifestException("Buffer is invalid !");
        var m = _manifest ??= ReadHeader(_reader);
        if (_assetCount < 0)
        {
            _assetCount = ReadCount(_reader);
            m.AssetList = new List<PackageAsset>(_assetCount);
            m.AssetDic = new Dictionary<string, PackageAsset>(_assetCount);
            m.LocationMapping = new Dictionary<LocationKey, string>(m.EnableAddressable ? _assetCount * 3 : _assetCount * 2);
            m.GuidMapping = m.IncludeAssetGUID ? new Dictionary<string, string>(_assetCount) : [];
        }
        return (_reader, m);
    }

    /// <summary>The bundle records and the end of the file, after the assets.</summary>
    private bool ReadBundles(BufferReader r, PackageManifest m, Func<bool> isBusy)
    {
        if (_bundleCount < 0)
        {
            _bundleCount = ReadCount(r);
            m.BundleList = new List<PackageBundle>(_bundleCount);
            m.BundleDic = new Dictionary<string, PackageBundle>(_bundleCount);
            m.BundleIdDic = new Dictionary<int, PackageBundle>(_bundleCount);
            m.CacheGUIDs = new HashSet<string>(_bundleCount);
        }
        while (_bundleDone < _bundleCount)
        {
            ReadBundle(r, m);
            _bundleDone++;
            if (_bundleDone < _bundleCount && isBusy()) return false;
        }
        if (r.position != r.length) throw new ManifestException("The manifest file has trailing data !");
        return true;
    }

    /// <summary>The whole reading of <see cref="Read"/>, with this parser's <see cref="progress"/>.</summary>
    internal PackageManifest ReadAll()
    {
        var (r, m) = Begin();
        // A first pass over the lengths finds where each part of the assets and the bundles begin; a damaged asset
        // part is left to the reading record by record, which fails where the damage is.
        var chunks = _assetCount < IndexThreadsFrom ? null : Chunk.Split(r, _assetCount, Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        if (chunks == null)
        {
            Step(static () => false);
            return m;
        }
        _chunks = chunks;
        CollectionsMarshal.SetCount(m.AssetList, _assetCount);
        var keys = new (LocationKey whole, LocationKey? bare)[_assetCount];
        var decoders = chunks.Select(c => Task.Run(() => c.Decode(m, keys))).ToArray();
        var paths = Task.Run(() => Follow(chunks, i => AddPath(m, m.AssetList[i]) ?? AddGuid(m, m.AssetList[i])));
        var locations = Task.Run(() => Follow(chunks, i => AddLocations(m, m.AssetList[i], keys[i])));
        ManifestException? bundleFault = null;
        try { ReadBundles(r.At(chunks[^1].end), m, static () => false); }
        catch (ManifestException e) { bundleFault = e; }
        foreach (var d in decoders) d.GetAwaiter().GetResult();

        // The first fault in reading order: an asset's before any later one's, its checks in their order, any asset's
        // before the bundles'. Each follower stops at its first fault.
        var faults = new[] { paths.GetAwaiter().GetResult(), locations.GetAwaiter().GetResult() }
            .OfType<(int index, Fault fault)>().OrderBy(f => f.index).ThenBy(f => f.fault.rank).ToList();
        if (faults.Count > 0) throw new ManifestException(faults[0].fault.text);
        if (bundleFault != null) throw bundleFault;
        isDone = true;
        return m;
    }

    /// <summary>Applies <paramref name="add"/> to each asset in order once it is decoded; the first fault with its asset's place.</summary>
    private static (int index, Fault fault)? Follow(Chunk[] chunks, Func<int, Fault?> add)
    {
        var spin = new SpinWait();
        foreach (var c in chunks)
        {
            for (var i = c.from; i < c.to;)
            {
                // The flag first: once it is set, the count read after it is final.
                var ended = c.ended;
                var ready = c.decoded;
                if (i == ready)
                {
                    if (ended) return null; // its decoder failed, and says why
                    spin.SpinOnce();
                    continue;
                }
                for (; i < ready; i++)
                    if (add(i) is { } fault) return (i, fault);
            }
        }
        return null;
    }

    /// <summary>A run of asset records that one thread decodes, telling the followers how far it has come.</summary>
    private sealed class Chunk(BufferReader reader, int from, int to, int end)
    {
        public readonly int from = from, to = to;
        /// <summary>The file position after the chunk's last record.</summary>
        public readonly int end = end;
        private volatile int _decoded = from;
        private volatile bool _ended;

        public int decoded => _decoded;
        public bool ended => _ended;

        /// <summary>The chunks of <paramref name="count"/> records from the reader's position, or null when the records
        /// run past the end of the file.</summary>
        public static Chunk[]? Split(BufferReader r, int count, int parts)
        {
            var chunks = new Chunk[parts];
            var scan = r.At(r.position);
            try
            {
                for (var c = 0; c < parts; c++)
                {
                    int from = (int)((long)count * c / parts), to = (int)((long)count * (c + 1) / parts), start = scan.position;
                    for (var i = from; i < to; i++) SkipAsset(scan);
                    chunks[c] = new Chunk(r.At(start), from, to, scan.position);
                }
            }
            catch (ManifestException)
            {
                return null;
            }
            return chunks;
        }

        /// <summary>Decodes the chunk's assets into the manifest's list, and their location keys beside them.</summary>
        public void Decode(PackageManifest m, (LocationKey, LocationKey?)[] keys)
        {
            try
            {
                var list = CollectionsMarshal.AsSpan(m.AssetList);
                for (var i = from; i < to; i++)
                {
                    list[i] = ReadAsset(reader);
                    keys[i] = LocationKeys(m, list[i]);
                    if ((i & 31) == 31) _decoded = i + 1;
                }
                _decoded = to;
            }
            finally
            {
                _ended = true;
            }
        }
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

    private static void ReadAsset(BufferReader r, PackageManifest m) => IndexAsset(m, ReadAsset(r));

    private static void SkipAsset(BufferReader r)
    {
        r.SkipUTF8();
        r.SkipUTF8();
        r.SkipUTF8();
        var tags = r.ReadUInt16();
        for (var i = 0; i < tags; i++) r.SkipUTF8();
        r.Skip(4);
        r.Skip(4 * r.ReadUInt16());
    }

    private static PackageAsset ReadAsset(BufferReader r) =>
        new()
        {
            Address = r.ReadUTF8(),
            AssetPath = r.ReadUTF8(),
            AssetGUID = r.ReadUTF8(),
            AssetTags = r.ReadUTF8Array(),
            BundleID = r.ReadInt32(),
            DependIDs = r.ReadInt32Array(),
        };

    /// <summary>Adds an asset to the manifest's list and lookups, failing on a repeated path, location or GUID.</summary>
    internal static void IndexAsset(PackageManifest m, PackageAsset a)
    {
        m.AssetList.Add(a);
        var fault = AddPath(m, a) ?? AddLocations(m, a, LocationKeys(m, a)) ?? AddGuid(m, a);
        if (fault != null) throw new ManifestException(fault.Value.text);
    }

    // The checks of an asset come in this order; a fault's rank is its place in it, so that faults met by different
    // threads are put in the order of reading record by record.
    private const int PathRank = 0, LocationRank = 1, GuidRank = 2;

    private readonly record struct Fault(int rank, string text);

    private static Fault? AddPath(PackageManifest m, PackageAsset a) =>
        m.AssetDic.TryAdd(a.AssetPath, a) ? null : new Fault(PathRank, "AssetPath have existed : " + a.AssetPath);

    private static Fault? AddGuid(PackageManifest m, PackageAsset a) =>
        !m.IncludeAssetGUID || m.GuidMapping.TryAdd(a.AssetGUID, a.AssetPath) ? null : new Fault(GuidRank, "AssetGUID have existed : " + a.AssetGUID);

    /// <summary>An asset's location (its path, lower-cased when the manifest says so) and that without the extension.</summary>
    private static (LocationKey whole, LocationKey? bare) LocationKeys(PackageManifest m, PackageAsset a)
    {
        var location = m.LocationToLower ? a.AssetPath.ToLowerInvariant() : a.AssetPath;
        return (location, LocationKey.WithoutExtension(location));
    }

    private static Fault? AddLocations(PackageManifest m, PackageAsset a, (LocationKey whole, LocationKey? bare) keys)
    {
        if (!m.LocationMapping.TryAdd(keys.whole, a.AssetPath)) return new Fault(LocationRank, "Location have existed : " + keys.whole);
        if (keys.bare is { } bare) m.LocationMapping.TryAdd(bare, a.AssetPath);
        if (m.EnableAddressable && a.Address.Length > 0 && !m.LocationMapping.TryAdd(a.Address, a.AssetPath))
            return new Fault(LocationRank, "Location have existed : " + a.Address);
        return null;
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
