using Engine;

namespace QDMain;

/// <summary>The built-in file list, read once on the first query and kept for the run.</summary>
public static class StreamingAssetsHelper
{
    private static bool _isInit;
    private static HashSet<string> _cacheData = [];

    public static void Init()
    {
        if (_isInit) return;
        // Set first: a missing or failed list is not read again.
        _isInit = true;
        var manifest = PackagedResources.Exists("BuildinFileManifest")
            ? PackagedResources.LoadData<BuildinFileManifest>("BuildinFileManifest")
            : null;
        if (manifest?.BuildinFiles == null) return;
        foreach (var f in manifest.BuildinFiles) _cacheData.Add(f);
    }

    /// <summary>Whether the file ships with the app; the package name takes no part: file names are unique across modules.</summary>
    public static bool FileExists(string packageName, string fileName)
    {
        if (!_isInit) Init();
        return _cacheData.Contains(fileName);
    }

    /// <summary>Forgets the list so the next query reads it again (tests, a new resources folder).</summary>
    internal static void Reset()
    {
        _isInit = false;
        _cacheData = [];
    }
}
