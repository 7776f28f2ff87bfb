/*
 * Builds manifest files field by field for the parser tests. The write methods append to one
 * buffer and return the same object, so the order of calls is the order in the file: header, asset
 * count, assets, bundle count, bundles. Neither counts nor values are checked, which lets a test
 * write a damaged file on purpose.
 */
using System.Text;
using KezAsset;

namespace PackageManager.Tests.Manifest;

/// <summary>Writes manifest files byte by byte, independent of the package manager's own writer.</summary>
internal sealed class ManifestBytes
{
    private readonly List<byte> _b = [];

    /// <summary>
    /// BitConverter uses the machine's byte order; on a little-endian one I32(1) gives 01 00 00 00.
    /// </summary>
    public ManifestBytes I32(int v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public ManifestBytes U32(uint v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public ManifestBytes I64(long v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public ManifestBytes Bool(bool v) { _b.Add(v ? (byte)1 : (byte)0); return this; }
    public ManifestBytes Byte(byte v) { _b.Add(v); return this; }

    public ManifestBytes Str(string s)
    {
        // The two-byte prefix counts UTF-8 bytes, not characters, so "é" is written as 02 00 C3
        // A9. A string must stay within 65,535 bytes.
        var u = Encoding.UTF8.GetBytes(s);
        _b.AddRange(BitConverter.GetBytes((ushort)u.Length));
        _b.AddRange(u);
        return this;
    }

    public ManifestBytes Strs(params string[] a) { _b.AddRange(BitConverter.GetBytes((ushort)a.Length)); foreach (var s in a) Str(s); return this; }
    public ManifestBytes Ints(params int[] a) { _b.AddRange(BitConverter.GetBytes((ushort)a.Length)); foreach (var i in a) I32(i); return this; }

    public byte[] ToArray() => [.. _b];

    /// <summary>A header: sign, version, flags, style, package name and version.</summary>
    public static ManifestBytes Header(string version = "1.5.2", bool addressable = false, bool lower = false, bool guids = false,
        int style = 1, string package = "core", string packageVersion = "1.0.2", int sign = ManifestDefine.FileSign) =>
        new ManifestBytes().I32(sign).Str(version).Bool(addressable).Bool(lower).Bool(guids).I32(style).Str(package).Str(packageVersion);

    /// <summary>
    /// The address comes first in the file although the path comes first in the parameters.
    /// </summary>
    public ManifestBytes Asset(string path, int bundleId = 1, string address = "", string guid = "", params int[] deps) =>
        Str(address).Str(path).Str(guid).Strs().I32(bundleId).Ints(deps);

    public ManifestBytes Bundle(int index, string name, string hash = "H", string group = "core", byte loadMethod = 0,
        string[]? tags = null, int[]? refs = null, long size = 10) =>
        I32(index).Str(name).U32(77).Str(hash).Str("123").I64(size).Bool(false).Byte(loadMethod)
            .Strs(tags ?? ["core"]).Ints(refs ?? []).Str(group);

    /// <summary>A whole manifest of the given assets (all in bundle 1) and one bundle "a.bundle".</summary>
    public static byte[] With(ManifestBytes header, params string[] assetPaths)
    {
        // Appends to the header it is given, so a header instance serves for one manifest only.
        header.I32(assetPaths.Length);
        foreach (var p in assetPaths) header.Asset(p);
        return header.I32(1).Bundle(1, "a.bundle").ToArray();
    }
}
