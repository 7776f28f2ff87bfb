using KezAsset;

namespace PackageManager.Tests.Support;

/// <summary>Remote services over base URLs by module, like the launcher's module URL table.</summary>
internal sealed class ModuleUrls(string baseUrl) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName, string groupName) => baseUrl + groupName + "/" + fileName;
    public string GetRemoteFallbackURL(string fileName, string groupName) => GetRemoteMainURL(fileName, groupName);
}
