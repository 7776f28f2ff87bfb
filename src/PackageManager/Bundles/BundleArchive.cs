using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine;

namespace KezAsset;

/// <summary>
/// The engine's bundle file: "KZB" 01, an int32 entry count, then per entry a kind byte, a name (uint16 byte
/// count + UTF-8) and the payload (int32 byte count + bytes), little-endian. Its engine CRC is the CRC-32 of
/// those bytes. Objects are made on first load and kept; unloading may destroy them or leave them to their holders.
/// </summary>
public sealed class BundleArchive
{
    private static readonly byte[] Magic = [(byte)'K', (byte)'Z', (byte)'B', 1];

    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly List<string> _names;
    private readonly Dictionary<string, AssetObject> _loaded = [];

    private BundleArchive(List<BundleEntry> entries)
    {
        _names = entries.Select(e => e.name).ToList();
        _entries = new Dictionary<string, BundleEntry>(entries.Count);
        foreach (var e in entries)
            if (!_entries.TryAdd(e.name, e)) throw new InvalidDataException("Duplicate bundle entry : " + e.name);
    }

    public bool isUnloaded { get; private set; }
    public IReadOnlyList<string> GetAllAssetNames() => _names;
    public bool Contains(string name) => _entries.ContainsKey(name);

    public static uint ComputeCRC(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static byte[] Write(IEnumerable<BundleEntry> entries)
    {
        using var ms = new MemoryStream();
        var list = entries.ToList();
        var tmp = new byte[4];
        ms.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(tmp, list.Count);
        ms.Write(tmp);
        foreach (var e in list)
        {
            ms.WriteByte((byte)e.kind);
            var name = Encoding.UTF8.GetBytes(e.name);
            if (name.Length > ushort.MaxValue) throw new InvalidDataException("Bundle entry name too long : " + e.name);
            BinaryPrimitives.WriteUInt16LittleEndian(tmp, (ushort)name.Length);
            ms.Write(tmp, 0, 2);
            ms.Write(name);
            BinaryPrimitives.WriteInt32LittleEndian(tmp, e.bytes.Length);
            ms.Write(tmp);
            ms.Write(e.bytes);
        }
        return ms.ToArray();
    }

    /// <summary>Reads bundle data; a non-zero <paramref name="crc"/> must match.</summary>
    public static BundleArchive Load(ReadOnlySpan<byte> data, uint crc)
    {
        if (crc != 0 && ComputeCRC(data) != crc) throw new InvalidDataException("Bundle data CRC mismatch");
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a bundle file");
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        var pos = 8;
        var entries = new List<BundleEntry>(Math.Clamp(count, 0, 1024));
        for (var i = 0; i < count; i++)
        {
            Need(data, pos, 3);
            var kind = (eAssetKind)data[pos];
            if (!Enum.IsDefined(kind)) throw new InvalidDataException("Unknown asset kind in bundle");
            int n = BinaryPrimitives.ReadUInt16LittleEndian(data[(pos + 1)..]);
            pos += 3;
            Need(data, pos, n + 4);
            var name = Encoding.UTF8.GetString(data.Slice(pos, n));
            pos += n;
            var len = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
            pos += 4;
            Need(data, pos, len);
            entries.Add(new BundleEntry(name, kind, data.Slice(pos, len).ToArray()));
            pos += len;
        }
        if (count < 0 || pos != data.Length) throw new InvalidDataException("Bundle file is damaged");
        return new BundleArchive(entries);
    }

    /// <summary>A bundle made in memory (the editor simulation loads single files this way).</summary>
    public static BundleArchive FromEntries(IEnumerable<BundleEntry> entries) => new(entries.ToList());

    /// <summary>Reads the bundle that starts <paramref name="offset"/> bytes into a file's contents.</summary>
    public static BundleArchive LoadAt(ReadOnlySpan<byte> file, ulong offset, uint crc)
    {
        if (offset > (ulong)file.Length) throw new InvalidDataException("Bundle file offset beyond its end");
        return Load(file[(int)offset..], crc);
    }

    /// <summary>Reads the whole stream through a buffer of <paramref name="bufferSize"/> bytes, then the bundle.</summary>
    public static BundleArchive LoadFromStream(Stream stream, uint crc, int bufferSize)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[Math.Max(1, bufferSize)];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, n);
        return Load(ms.GetBuffer().AsSpan(0, (int)ms.Length), crc);
    }

    /// <summary>The asset's object, made once; null when absent or not of <paramref name="type"/>.</summary>
    public AssetObject? LoadAsset(string name, Type? type)
    {
        if (isUnloaded || !_entries.TryGetValue(name, out var e)) return null;
        var o = Object(e);
        return type == null || type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>The asset and its sub-assets ("name#sub"), those of <paramref name="type"/> only.</summary>
    public AssetObject[] LoadAssetWithSubAssets(string name, Type? type)
    {
        if (isUnloaded) return [];
        var prefix = name + "#";
        return _names.Where(n => n == name || n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => Object(_entries[n])).Where(o => type == null || type.IsInstanceOfType(o)).ToArray();
    }

    public AssetObject[] LoadAllAssets(Type? type)
    {
        if (isUnloaded) return [];
        return _names.Select(n => Object(_entries[n])).Where(o => type == null || type.IsInstanceOfType(o)).ToArray();
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded.Values) o.Destroy();
        _loaded.Clear();
        _entries.Clear();
    }

    private AssetObject Object(BundleEntry e)
    {
        if (!_loaded.TryGetValue(e.name, out var o)) _loaded[e.name] = o = AssetObject.Create(e.kind, e.name, e.bytes);
        return o;
    }

    private static void Need(ReadOnlySpan<byte> data, int pos, int n)
    {
        if (n < 0 || pos + n > data.Length) throw new InvalidDataException("Bundle file is truncated");
    }
}
