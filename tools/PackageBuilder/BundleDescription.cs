namespace KezAsset.Builder;

/// <summary>One bundle of a package description.</summary>
public sealed class BundleDescription
{
    /// <summary>The bundle's name with its extension, e.g. "ui/main.bundle".</summary>
    public string name { get; set; } = "";
    /// <summary>Files or folders (relative to the asset folder, "/"-separated) whose files go into the bundle.</summary>
    public List<string> assets { get; set; } = [];
    /// <summary>Download tags; none given means the package name.</summary>
    public List<string>? tags { get; set; }
    /// <summary>0 normal, 1 behind 16 leading bytes, 2 from memory, 3 scrambled for the stream.</summary>
    public byte loadMethod { get; set; }
    /// <summary>A raw file bundle: its one file stored as it is.</summary>
    public bool rawFile { get; set; }
    /// <summary>Names of bundles that the assets of this one need loaded.</summary>
    public List<string> dependsOn { get; set; } = [];
}
