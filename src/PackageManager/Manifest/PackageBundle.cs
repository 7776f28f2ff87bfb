using System.Text.Json.Serialization;

namespace KezAsset;

/// <summary>One bundle file of a manifest.</summary>
public sealed class PackageBundle
{
    public int Index;
    public string BundleName = "";
    /// <summary>The engine's checksum of the bundle data (before any offset or scrambling).</summary>
    public uint EngineCRC;
    public string FileHash = "";
    /// <summary>CRC-32 of the file as stored, in decimal text.</summary>
    public string FileCRC = "";
    public long FileSize;
    public bool IsRawFile;
    /// <summary>0 normal, 1 from file offset, 2 from memory, 3 through the decryption stream.</summary>
    public byte LoadMethod;
    public string[] Tags = [];
    /// <summary>Ids of the bundles that depend on this one.</summary>
    public int[] ReferenceIDs = [];
    /// <summary>Ids of the bundles this one depends on; not stored in the file.</summary>
    [JsonIgnore] public int[]? DepIDs;
    /// <summary>The module the bundle belongs to.</summary>
    public string GroupName = "";

    /// <summary>The package whose folders hold the file: the bundle's module.</summary>
    [JsonIgnore] public string PackageName = "";
    [JsonIgnore] public string FileExtension = "";
    /// <summary>The file's name on the server and in the cache, by the manifest's output name style.</summary>
    [JsonIgnore] public string FileName = "";

    /// <summary>The identity of the file in the cache.</summary>
    [JsonIgnore] public string CacheGUID => FileHash;

    public bool HasTag(IReadOnlyCollection<string> tags)
    {
        foreach (var t in Tags)
            if (tags.Contains(t)) return true;
        return false;
    }

    public override string ToString() => BundleName;
}
