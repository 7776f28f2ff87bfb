using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Networking;

namespace QDMain;

/// <summary>
/// Finds the bundle file of an asset among the module files built into the app, from the modules' JSON
/// manifests, without the package manager. The maps are shared by all modules and only grow.
/// </summary>
internal static class MainAssetBundleLoader
{
    private static readonly Dictionary<string, long> _dictAsset2BundleID = new(50);
    private static readonly Dictionary<long, string> _dictBundleID2FileHash = new(50);

    /// <summary>Reads the module's version file and then its JSON manifest into the maps.</summary>
    public static IEnumerator ParseModuleManifest(string moduleName)
    {
        var root = QDMainUtil.Path.assetsInAppPath + "/" + moduleName + "/PackageManifest_" + moduleName;
        string? version = null;
        yield return ReadFile(root + ".version", t => version = t);
        if (string.IsNullOrEmpty(version))
        {
            Log.Error("[MainAssetBundleLoader] ParseModuleManifest:" + moduleName + " error, version is null");
            yield break;
        }

        string? text = null;
        yield return ReadFile(root + "_" + version + ".json", t => text = t);
        try
        {
            var json = QDMainUtil.Json.Parse(text) ?? throw new InvalidDataException("The manifest is missing or not JSON.");
            foreach (var asset in ArrayOf(json, "AssetList"))
            {
                var e = ObjectOf(asset, "AssetList");
                _dictAsset2BundleID[e.GetString("AssetPath", "")] = e.GetLong("BundleID", 0);
            }
            foreach (var bundle in ArrayOf(json, "BundleList"))
            {
                var e = ObjectOf(bundle, "BundleList");
                _dictBundleID2FileHash[e.GetLong("Index", 0)] = e.GetString("FileHash", "");
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[MainAssetBundleLoader] ParseModuleManifest:{0} error:{1}", moduleName, e));
        }
    }

    /// <summary>The built-in bundle file that holds the asset, under <paramref name="moduleName"/>'s folder; null when unknown.</summary>
    public static string? GetAssetBundlePath(string moduleName, string assetName)
    {
        string? hash = null;
        if (_dictAsset2BundleID.TryGetValue(assetName, out var id)) _dictBundleID2FileHash.TryGetValue(id, out hash);
        if (string.IsNullOrEmpty(hash))
        {
            Log.Error("[MainAssetBundleLoader] GetAssetBundlePath error, assetName:" + assetName + ", asset file hash not found");
            return null;
        }
        return QDMainUtil.Path.assetsInAppPath + "/" + moduleName + "/" + hash + ".bundle";
    }

    private static IEnumerator ReadFile(string filename, Action<string> cb)
    {
        var request = WebRequest.Get(filename).Send();
        yield return request;
        if (request.result == WebRequestResult.Success) cb(request.text);
        else Log.Error("[MainAssetBundleLoader] ReadFile:" + filename + " error");
    }

    private static JsonArray ArrayOf(JsonNode json, string key) =>
        json[key] as JsonArray ?? throw new InvalidDataException("\"" + key + "\" is missing or not an array.");

    private static JsonObject ObjectOf(JsonNode? element, string key) =>
        element as JsonObject ?? throw new InvalidDataException("An element of \"" + key + "\" is not an object.");
}
