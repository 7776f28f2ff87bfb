namespace QDMain;

/// <summary>The data asset "BuildinFileManifest": names of the files shipped in the built-in asset folder.</summary>
public class BuildinFileManifest
{
    public List<string> BuildinFiles = [];
}
