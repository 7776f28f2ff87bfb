using Engine;

namespace KezAsset;

/// <summary>One stored asset of a bundle. A name "path#sub" is a sub-asset of the asset "path".</summary>
public sealed record BundleEntry(string name, eAssetKind kind, byte[] bytes);
