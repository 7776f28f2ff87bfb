using System.Text.Json;

namespace KezAsset.Builder;

/// <summary>What a module's package is built from. Read from JSON with these member names.</summary>
public sealed class PackageBuildDescription
{
    /// <summary>The module name: the package name and every bundle's group name.</summary>
    public string packageName { get; set; } = "";
    public string version { get; set; } = "";
    /// <summary>The module's asset folder, relative to the description file when read from one.</summary>
    public string assetFolder { get; set; } = "";
    /// <summary>1: file hash + extension; 4: bundle name + "_" + file hash + extension.</summary>
    public int outputNameStyle { get; set; } = 1;
    public bool locationToLower { get; set; }
    /// <summary>Assets are also found by their file name without extension.</summary>
    public bool addressable { get; set; }
    public bool includeGuids { get; set; }
    /// <summary>The first bundle id; ids must be distinct across modules. None: derived from the package name.</summary>
    public int? indexBase { get; set; }
    public List<BundleDescription> bundles { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static PackageBuildDescription Parse(string json) =>
        JsonSerializer.Deserialize<PackageBuildDescription>(json, Options) ?? throw new InvalidDataException("Empty package description");
}
