/*
 * Builds file names, folders and full locations by joining strings; nothing here touches the disk
 * or checks its arguments. The file-name methods are the base: the sandbox and built-in methods
 * put their own root before the same names, and the manifest operations also pass those names to
 * GetUrls for the host. Callers run a version through SafePath.IsSafeName before it becomes part
 * of a path.
 */
using Engine;

namespace KezAsset;

/// <summary>Where a package's files live: the sandbox under the persistent data folder and the built-in copies.</summary>
public static class PackagePaths
{
    /// <summary>
    /// Read anew on each call, so a change of the current settings moves every path built
    /// afterwards.
    /// </summary>
    private static KezAssetSettings settings => KezAssetSettings.current;

    public static string sandboxRoot => App.persistentDataPath + "/" + settings.DefaultKezFolderName;
    public static string builtInRoot => App.builtInAssetsPath + "/" + settings.DefaultKezFolderName;

    /// <summary>
    /// Carries no version, so a package has one such file per root; its text picks the versioned
    /// files. With ManifestFileName "M", package "P" and text "1.2", the manifest is
    /// "M_P_1.2.bytes".
    /// </summary>
    public static string VersionFileName(string packageName) => settings.ManifestFileName + "_" + packageName + ".version";
    public static string ManifestFileName(string packageName, string version) => settings.ManifestFileName + "_" + packageName + "_" + version + ".bytes";
    public static string HashFileName(string packageName, string version) => settings.ManifestFileName + "_" + packageName + "_" + version + ".hash";
    public static string SignatureFileName(string packageName, string version) => settings.ManifestFileName + "_" + packageName + "_" + version + ".sig";
    public static string JsonFileName(string packageName, string version) => settings.ManifestFileName + "_" + packageName + "_" + version + ".json";

    public static string SandboxPackageFolder(string packageName) => sandboxRoot + "/" + packageName;
    public static string SandboxManifestFolder(string packageName) => SandboxPackageFolder(packageName) + "/ManifestFiles";
    public static string SandboxVersionPath(string packageName) => SandboxManifestFolder(packageName) + "/" + VersionFileName(packageName);
    public static string SandboxManifestPath(string packageName, string version) => SandboxManifestFolder(packageName) + "/" + ManifestFileName(packageName, version);
    public static string SandboxHashPath(string packageName, string version) => SandboxManifestFolder(packageName) + "/" + HashFileName(packageName, version);
    public static string SandboxSignaturePath(string packageName, string version) => SandboxManifestFolder(packageName) + "/" + SignatureFileName(packageName, version);

    /// <summary>
    /// Built-in manifests sit directly in the package folder, without the sandbox's "ManifestFiles"
    /// level.
    /// </summary>
    public static string BuiltInVersionUrl(string packageName) => builtInRoot + "/" + packageName + "/" + VersionFileName(packageName);
    public static string BuiltInManifestUrl(string packageName, string version) => builtInRoot + "/" + packageName + "/" + ManifestFileName(packageName, version);
    public static string BuiltInHashUrl(string packageName, string version) => builtInRoot + "/" + packageName + "/" + HashFileName(packageName, version);
    public static string BuiltInFilePath(PackageBundle b) => builtInRoot + "/" + b.PackageName + "/" + b.FileName;

    /// <summary>A cached bundle file relative to <see cref="sandboxRoot"/>.</summary>
    public static string CacheRelativePath(PackageBundle b) => b.PackageName + "/CacheFiles/" + b.FileName;
    /// <summary>
    /// Must stay root plus relative path: the downloader gets those two separately, and the
    /// finished file is recorded under this path.
    /// </summary>
    public static string CacheFilePath(PackageBundle b) => sandboxRoot + "/" + CacheRelativePath(b);
    /// <summary>
    /// Repeats the folder name in CacheRelativePath; change both together.
    /// </summary>
    public static string CacheFolder(string packageName) => SandboxPackageFolder(packageName) + "/CacheFiles";
}
