namespace KezAsset.Builder;

/// <summary>What a build wrote: the manifest and the package's output folder.</summary>
public sealed record BuildResult(PackageManifest manifest, string packageFolder, IReadOnlyList<string> files);
