using Engine;

namespace KezAsset;

/// <summary>The package manager's settings: the data asset "KezAssetSettings", or these defaults without one.</summary>
public sealed class KezAssetSettings
{
    private static KezAssetSettings? _current;

    /// <summary>First part of version and manifest file names.</summary>
    public string ManifestFileName = "PackageManifest";
    /// <summary>The sandbox root under the persistent data folder and the built-in root under the built-in folder.</summary>
    public string DefaultKezFolderName = "StreamingAssets";

    /// <summary>Loaded once on first use.</summary>
    public static KezAssetSettings current => _current ??= Load();

    private static KezAssetSettings Load()
    {
        var s = PackagedResources.Exists("KezAssetSettings") ? PackagedResources.LoadData<KezAssetSettings>("KezAssetSettings") : null;
        return s ?? new KezAssetSettings();
    }

    /// <summary>Forgets the loaded settings (tests that provide their own).</summary>
    internal static void Reset() => _current = null;
}
