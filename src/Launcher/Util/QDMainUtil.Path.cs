using Engine;

namespace QDMain;

public static partial class QDMainUtil
{
    public static class Path
    {
        private static string? _assetsPath;
        private static string? _assetsInAppPath;

        /// <summary>The writable asset root.</summary>
        public static string? assetsPath => _assetsPath;
        /// <summary>The built-in (read-only) asset root.</summary>
        public static string? assetsInAppPath => _assetsInAppPath;

        /// <summary>Derives the asset roots from <see cref="QDMainConfig.assetsFolder"/>; run after the environment is set.</summary>
        public static void Setup()
        {
            _assetsPath = App.persistentDataPath + "/" + QDMainConfig.assetsFolder;
            _assetsInAppPath = App.builtInAssetsPath + "/" + QDMainConfig.assetsFolder;
            Log.Info("[QDMainUtil] assetsPath:" + _assetsPath);
            Log.Info("[QDMainUtil] assetsInAppPath:" + _assetsInAppPath);
        }

        /// <summary>The module's download URL: base (local override, else <paramref name="uri"/>) + "/" + module + "/android".</summary>
        public static string? GetPlatformResourceUrl(string? moduleName, string? uri)
        {
            if (string.IsNullOrEmpty(moduleName) || string.IsNullOrEmpty(uri)) return null;
            var baseUrl = string.IsNullOrEmpty(GameEnv.localURI) ? uri : GameEnv.localURI;
            if (!baseUrl.EndsWith('/')) baseUrl += "/";
            return baseUrl + moduleName + "/android";
        }
    }
}
