namespace KezAsset;

/// <summary>Extra selections of a download list by the tags of its bundles; the order of entries is kept.</summary>
public static class TagUtil
{
    /// <summary>The entries whose bundle carries none of <paramref name="excludeTags"/>.</summary>
    public static List<PackageBundle> ExcludeTags(List<PackageBundle> downloadList, string[] excludeTags) =>
        downloadList.Where(b => !b.HasTag(excludeTags)).ToList();

    /// <summary>The entries whose bundle carries every one of <paramref name="andIncludeTags"/>; an empty list keeps all.</summary>
    public static List<PackageBundle> IncludeAllTags(List<PackageBundle> downloadList, string[] andIncludeTags) =>
        downloadList.Where(b => andIncludeTags.All(t => b.Tags.Contains(t))).ToList();
}
