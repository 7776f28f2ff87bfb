using System.Collections;

namespace KezAsset;

/// <summary>Deletes the package's cached files whose identity the manifest no longer holds, a few per slice.</summary>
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
        var inUse = new HashSet<string>(_manifest.BundleList.Where(b => b.PackageName == _packageName).Select(b => Path.GetFullPath(PackagePaths.CacheFilePath(b))));
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
        {
            if (!inUse.Contains(Path.GetFullPath(file))) File.Delete(file);
            if (OperationSystem.IsBusy) yield return null;
        }
        CacheSystem.ClearPackage(_packageName);
    }
}
