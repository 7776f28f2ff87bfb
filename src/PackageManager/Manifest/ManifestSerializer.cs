using System.Security.Cryptography;
using System.Text.Json;

namespace KezAsset;

/// <summary>Writes a manifest as the binary file the package manager reads, and as JSON beside it.</summary>
public static class ManifestSerializer
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    public static byte[] ToBinary(PackageManifest m)
    {
        var w = new BufferWriter();
        w.WriteInt32(ManifestDefine.FileSign);
        w.WriteUTF8(m.FileVersion);
        w.WriteBool(m.EnableAddressable);
        w.WriteBool(m.LocationToLower);
        w.WriteBool(m.IncludeAssetGUID);
        w.WriteInt32(m.OutputNameStyle);
        w.WriteUTF8(m.PackageName);
        w.WriteUTF8(m.PackageVersion);
        w.WriteInt32(m.AssetList.Count);
        foreach (var a in m.AssetList)
        {
            w.WriteUTF8(a.Address);
            w.WriteUTF8(a.AssetPath);
            w.WriteUTF8(a.AssetGUID);
            w.WriteUTF8Array(a.AssetTags);
            w.WriteInt32(a.BundleID);
            w.WriteInt32Array(a.DependIDs);
        }
        w.WriteInt32(m.BundleList.Count);
        foreach (var b in m.BundleList)
        {
            w.WriteInt32(b.Index);
            w.WriteUTF8(b.BundleName);
            w.WriteUInt32(b.EngineCRC);
            w.WriteUTF8(b.FileHash);
            w.WriteUTF8(b.FileCRC);
            w.WriteInt64(b.FileSize);
            w.WriteBool(b.IsRawFile);
            w.WriteByte(b.LoadMethod);
            w.WriteUTF8Array(b.Tags);
            w.WriteInt32Array(b.ReferenceIDs);
            w.WriteUTF8(b.GroupName);
        }
        return w.ToArray();
    }

    /// <summary>The JSON form: the header fields, "AssetList" and "BundleList" with the stored fields.</summary>
    public static string ToJson(PackageManifest m) => JsonSerializer.Serialize(m, JsonOptions);

    /// <summary>The hash file's text for a manifest file: its MD5 in 32 lower-case hexadecimal digits.</summary>
    public static string ComputeHash(ReadOnlySpan<byte> manifestBytes) =>
        Convert.ToHexStringLower(MD5.HashData(manifestBytes));
}
