/*
 * Checks helpers that build paths and urls, walk and convert JSON, and edit arrays through a ref
 * variable. The path helpers depend on shared state, so the environment or assetsFolder is set
 * first; the others work on their arguments alone. Remove and Append put a new array in the
 * variable when something changes and keep the same instance when nothing does.
 */
using System.Text.Json.Nodes;
using Engine;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Util;

/// <summary>Json, Path and Array groups.</summary>
public class QDMainUtilValueTests : GroundState
{
    /// <summary>
    /// A non-empty local_uri takes the place of the given uri as the root, and a slash is added
    /// only where the root lacks one. An empty uri or an empty or null module gives null, even when
    /// local_uri is set.
    /// </summary>
    [Theory]
    [InlineData("", "QDCore", "http://h/res", "http://h/res/QDCore/android")]
    [InlineData("", "QDCore", "http://h/res/", "http://h/res/QDCore/android")]
    [InlineData("http://127.0.0.1:8080", "QDCore", "http://h/res/", "http://127.0.0.1:8080/QDCore/android")]
    [InlineData("http://127.0.0.1:8080/", "QDCore", "", null)]
    [InlineData("http://127.0.0.1:8080/", "", "http://h/", null)]
    [InlineData("", null, "http://h/", null)]
    public void Module_download_urls(string localUri, string? module, string? uri, string? expected)
    {
        // The table has to be loaded before SetEnv chooses an entry from it.
        LoadEnvTable("""{ "release": { "local_uri": "__L__" } }""".Replace("__L__", localUri));
        GameEnv.SetEnv("release");
        Assert.Equal(expected, QDMainUtil.Path.GetPlatformResourceUrl(module, uri));
    }

    [Fact]
    public void Setup_derives_and_logs_the_asset_roots()
    {
        // Has to be set before Setup, which derives both roots from it.
        QDMainConfig.assetsFolder = "Pkg";
        QDMainUtil.Path.Setup();

        Assert.Equal(App.persistentDataPath + "/Pkg", QDMainUtil.Path.assetsPath);
        Assert.Equal(App.builtInAssetsPath + "/Pkg", QDMainUtil.Path.assetsInAppPath);
        Assert.Equal(["[QDMainUtil] assetsPath:" + App.persistentDataPath + "/Pkg", "[QDMainUtil] assetsInAppPath:" + App.builtInAssetsPath + "/Pkg"],
            fixture.log.Texts);
    }

    private static readonly JsonNode Cfg = JsonNode.Parse("""{ "PACKAGE_CFG": { "CHANNEL_ID": 12, "n": null }, "top": 1, "": { "e": 2 } }""")!;

    /// <summary>
    /// The walk stops at the first missing key and returns the node reached so far:
    /// PACKAGE_CFG/MISSING/CHANNEL_ID gives the whole PACKAGE_CFG object. So a result that is not
    /// null does not prove the path exists. A missing first key gives null. An empty path means the
    /// whole document, although a key "" exists, while /e goes through that key.
    /// </summary>
    [Theory]
    [InlineData("PACKAGE_CFG/CHANNEL_ID", "12")]
    [InlineData("PACKAGE_CFG/MISSING", """{"CHANNEL_ID":12,"n":null}""")]
    [InlineData("PACKAGE_CFG/MISSING/CHANNEL_ID", """{"CHANNEL_ID":12,"n":null}""")]
    [InlineData("MISSING/CHANNEL_ID", null)]
    [InlineData("/e", "2")]
    [InlineData("", """{"PACKAGE_CFG":{"CHANNEL_ID":12,"n":null},"top":1,"":{"e":2}}""")]
    [InlineData("PACKAGE_CFG/n", null)]
    public void GetData_walks_until_the_first_missing_key(string path, string? expected) =>
        Assert.Equal(expected, QDMainUtil.Json.GetData(Cfg, path)?.ToJsonString());

    /// <summary>
    /// Going on from the number 1 or from a null is an error, unlike a missing key, because neither
    /// can be asked for a key.
    /// </summary>
    [Theory]
    [InlineData("top/k")]
    [InlineData("PACKAGE_CFG/n/k")]
    public void GetData_past_a_value_or_a_null_fails(string path) =>
        Assert.Throws<InvalidOperationException>(() => QDMainUtil.Json.GetData(Cfg, path));

    [Fact]
    public void GetData_of_nothing_is_nothing() => Assert.Null(QDMainUtil.Json.GetData(null, "a"));

    [Fact]
    public void Parse_logs_bad_text_and_gives_none()
    {
        Assert.Null(QDMainUtil.Json.Parse(null));
        Assert.Null(QDMainUtil.Json.Parse(""));
        Assert.Empty(fixture.log.Texts);
        Assert.Null(QDMainUtil.Json.Parse("[1,"));
        Assert.StartsWith("[FileUtils] ParseJson error:System.Text.Json.", Assert.Single(fixture.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void Arrays_of_texts_and_integers()
    {
        // Other values are turned into text the .NET way, so true becomes True with a capital.
        Assert.Equal(["a", "1", "2.5", "True"], QDMainUtil.Json.ParseArrayString(JsonNode.Parse("""["a", 1, 2.5, true]"""))!);
        Assert.Equal([1, -2, 3], QDMainUtil.Json.ParseArrayInt(JsonNode.Parse("[1, -2, 3]"))!);
        // An empty array and a node that is no array both give null, so callers cannot tell them
        // apart.
        foreach (var none in new[] { "[]", "{}", "3" })
        {
            Assert.Null(QDMainUtil.Json.ParseArrayString(JsonNode.Parse(none)));
            Assert.Null(QDMainUtil.Json.ParseArrayInt(JsonNode.Parse(none)));
        }
        Assert.Null(QDMainUtil.Json.ParseArrayInt(null));
        // One fraction or quoted number fails the whole read; it is not skipped or rounded.
        Assert.ThrowsAny<Exception>(() => QDMainUtil.Json.ParseArrayInt(JsonNode.Parse("[1, 2.5]")));
        Assert.ThrowsAny<Exception>(() => QDMainUtil.Json.ParseArrayInt(JsonNode.Parse("""[1, "2"]""")));
    }

    /// <summary>
    /// Order is not kept. For 2, 5, 2, 7, 2 without 2, the last 2 is dropped, 7 fills the first
    /// hole to leave 7, 5, 2, and the remaining 2 goes, giving 7, 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 5, 2, 7, 2 }, 2, new[] { 7, 5 })]
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 3, 2 })]
    [InlineData(new[] { 1, 2, 3 }, 9, new[] { 1, 2, 3 })]
    [InlineData(new[] { 4, 4 }, 4, new int[0])]
    [InlineData(new int[0], 4, new int[0])]
    public void Remove_fills_each_hole_from_the_end(int[] input, int spec, int[] expected)
    {
        // Both input and arr point to the same array, so only a copy can reveal a write into it.
        var original = (int[])input.Clone();
        int[]? arr = input;
        QDMainUtil.Array.Remove(ref arr, spec);
        Assert.Equal(expected, arr);
        Assert.Equal(original, input); // the caller's old array is not scrambled
        if (!original.Contains(spec)) Assert.Same(input, arr);
    }

    [Fact]
    public void Remove_matches_none_and_uses_the_elements_own_equality()
    {
        // The third element is a separate string object equal to "a", so removing both later shows
        // that values are compared, not references. Removing null drops the last one and moves b
        // into the hole: a, b, a.
        string?[]? arr = ["a", null, new string('a', 1), "b", null];
        QDMainUtil.Array.Remove(ref arr, null);
        Assert.Equal(new[] { "a", "b", "a" }, arr);
        QDMainUtil.Array.Remove(ref arr, "a");
        Assert.Equal(new[] { "b" }, arr);
        string[]? none = null;
        QDMainUtil.Array.Remove(ref none, "a");
        Assert.Null(none);
    }

    [Fact]
    public void Append_and_Clone()
    {
        int[]? dst = null;
        int[] src = [1, 2];
        QDMainUtil.Array.Append(src, ref dst);
        Assert.Equal([1, 2], dst!);
        // Appending to null must copy; sharing src would let later changes to it show up in dst.
        Assert.NotSame(src, dst);

        var before = dst;
        QDMainUtil.Array.Append([], ref dst);
        QDMainUtil.Array.Append(null, ref dst);
        Assert.Same(before, dst);
        int[]? stillNone = null;
        // Appending nothing to null leaves null and does not create an empty array.
        QDMainUtil.Array.Append([], ref stillNone);
        Assert.Null(stillNone);

        QDMainUtil.Array.Append([3], ref dst);
        Assert.Equal([1, 2, 3], dst!);

        Assert.Null(QDMainUtil.Array.Clone<int>(null));
        var clone = QDMainUtil.Array.Clone(dst)!;
        Assert.Equal(dst, clone);
        Assert.NotSame(dst, clone);
    }
}
