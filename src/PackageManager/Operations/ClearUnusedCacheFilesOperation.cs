using System.Collections;
using System.Globalization;

namespace KezAsset;

/// <summary>
/// Deletes the package's cached files whose identity the manifest no longer holds, a few per slice, and the
/// partial files left by downloads: all but those a download can still resume (named for a bundle of the manifest
/// with its CRC) and those a running download holds.
/// </summary>
public sealed class ClearUnusedCacheFilesOperation : StepOperation
{
    private readonly string _packageName;
    private readonly PackageManifest _manifest;

    internal ClearUnusedCacheFilesOperation(string packageName, PackageManifest manifest)
    {
        _packageName = packageName;
        _manifest = manifest;
    }

    protected override IEnumerator Steps()
    {
        var folder = PackagePaths.CacheFolder(_packageName);
        if (!Directory.Exists(folder)) yield break;
        var inUse = new HashSet<string>();
        var resumable = new HashSet<string>();
        foreach (var b in _manifest.BundleList.Where(b => b.PackageName == _packageName))
        {
            var path = Path.GetFullPath(PackagePaths.CacheFilePath(b));
            inUse.Add(path);
            if (uint.TryParse(b.FileCRC, NumberStyles.None, CultureInfo.InvariantCulture, out var crc) && !File.Exists(path))
                resumable.Add(path + "." + crc.ToString("x8", CultureInfo.InvariantCulture) + ".part");
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
        {
            var full = Path.GetFullPath(file);
            if (full.EndsWith(".part", StringComparison.Ordinal))
            {
                if (!resumable.Contains(full) || new FileInfo(full).Length == 0) DeleteUnlessHeld(full);
            }
            else if (!inUse.Contains(full))
            {
                File.Delete(full);
            }
            if (OperationSystem.IsBusy) yield return null;
        }
        CacheSystem.ClearPackage(_packageName);
    }

    /// <summary>A running download holds its partial file locked; that one stays.</summary>
    private static void DeleteUnlessHeld(string path)
    {
        try
        {
            using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
