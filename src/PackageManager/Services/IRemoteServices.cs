namespace KezAsset;

/// <summary>Download locations of a package's files; the group is the module the file belongs to.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName, string groupName);
    string GetRemoteFallbackURL(string fileName, string groupName);
}
