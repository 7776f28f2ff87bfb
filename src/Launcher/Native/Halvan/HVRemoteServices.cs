using Engine;
using KezAsset;

namespace QDMain;

/// <summary>
/// Download locations for the package manager: a bundle's group is the module it belongs to, and the module URL
/// table gives that module's base URL.
/// </summary>
public class HVRemoteServices : IRemoteServices
{
    private readonly Dictionary<string, string> _dictModuleURL = new();

    public string GetRemoteMainURL(string fileName, string groupName)
    {
        var url = GetModuleURL(groupName);
        // The not-found text stands in for a URL so that the failing download names what was missing.
        return string.IsNullOrEmpty(url) ? "file:" + fileName + ", module:" + groupName + " url not found" : url + "/" + fileName;
    }

    // There is no second host.
    public string GetRemoteFallbackURL(string fileName, string groupName) => GetRemoteMainURL(fileName, groupName);

    public void AddModuleURL(string moduleName, string url)
    {
        Log.Info("[HVRemoteServices] AddModuleUrl, module:" + moduleName + ", url:" + url);
        if (string.IsNullOrEmpty(moduleName) || string.IsNullOrEmpty(url)) return;
        _dictModuleURL[moduleName] = url;
    }

    public void RemoveModuleURL(string moduleName)
    {
        Log.Info("[HVRemoteServices] RemoveModuleUrl, module:" + moduleName);
        if (!string.IsNullOrEmpty(moduleName)) _dictModuleURL.Remove(moduleName);
    }

    public string? GetModuleURL(string moduleName) =>
        moduleName != null && _dictModuleURL.TryGetValue(moduleName, out var url) ? url : null;

    public void ClearModuleURL()
    {
        Log.Info("[HVRemoteServices] Clear");
        _dictModuleURL.Clear();
    }
}
