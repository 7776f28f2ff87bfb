/*
 * Fixes how the JsonNode getters convert values and when they use the fallback. Every test reads
 * the shared Doc, which none of them changes. The fallback covers only a missing or null member; a
 * value that is present but cannot be converted gives zero or false instead.
 */
using System.Text.Json.Nodes;

namespace Launcher.Tests.Extension;

public class JsonDataExtensionTests
{
    private static readonly JsonNode Doc = JsonNode.Parse("""
    { "s": "12", "n": 12, "d": 12.5, "whole": 12.0, "t": true, "f": false, "nul": null, "up": "TRUE", "one": 1,
      "big": 99999999999, "neg": "-3", "exp": 1e3, "arr": [1, "2.5", true], "obj": { "k": 1 } }
    """)!;

    /// <summary>
    /// The fallback 7 differs from 0, so the two outcomes can be told apart. 12.0 is whole and
    /// gives 12, whereas 12.5, true, an object and 99999999999, which exceeds the int range, give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("absent", 7)]
    [InlineData("nul", 7)]
    [InlineData("s", 12)]
    [InlineData("n", 12)]
    [InlineData("neg", -3)]
    [InlineData("d", 0)]
    [InlineData("whole", 12)]
    [InlineData("t", 0)]
    [InlineData("big", 0)]
    [InlineData("obj", 0)]
    public void GetInt_falls_back_only_for_missing_or_null(string key, int expected) =>
        Assert.Equal(expected, Doc.GetInt(key, 7));

    /// <summary>
    /// With true as fallback, the false for the number 1 shows that it was read as "not true"
    /// rather than as missing.
    /// </summary>
    [Theory]
    [InlineData("f", false)]
    [InlineData("t", true)]
    [InlineData("up", true)]
    [InlineData("one", false)]
    [InlineData("absent", true)]
    [InlineData("nul", true)]
    public void GetBool_reads_boolean_words(string key, bool expected) =>
        Assert.Equal(expected, Doc.GetBool(key, true));

    /// <summary>
    /// Numbers come out in plain form, so 1e3 gives "1000", and booleans in the .NET spelling
    /// "True" and "False".
    /// </summary>
    [Theory]
    [InlineData("s", "12")]
    [InlineData("n", "12")]
    [InlineData("d", "12.5")]
    [InlineData("exp", "1000")]
    [InlineData("t", "True")]
    [InlineData("f", "False")]
    [InlineData("nul", "fb")]
    [InlineData("absent", "fb")]
    public void GetString_gives_the_text_form(string key, string expected) =>
        Assert.Equal(expected, Doc.GetString(key, "fb"));

    [Fact]
    public void Long_and_float_getters()
    {
        Assert.Equal(99999999999L, Doc.GetLong("big", 1));
        Assert.Equal(1L, Doc.GetLong("nul", 1));
        Assert.Equal(12.5f, Doc.GetFloat("d", 1));
        Assert.Equal(0f, Doc.GetFloat("t", 1));
        Assert.Equal(2.5f, Doc["arr"]!.GetFloat(1, 9));
        Assert.Equal(0f, Doc["arr"]!.GetFloat(2, 9));
        // Index 3 is past the end of the three-element array and counts as missing, so the
        // fallback 9 comes back; index 2 holds true and gives 0.
        Assert.Equal(9f, Doc["arr"]!.GetFloat(3, 9));
    }

    [Fact]
    public void IsNull_is_true_for_a_non_object_a_missing_member_and_a_null()
    {
        Assert.True(Doc["arr"]!.IsNull("k"));
        Assert.True(Doc.IsNull("absent"));
        Assert.True(Doc.IsNull("nul"));
        Assert.False(Doc.IsNull("f"));
        // The cast lets the extension method be called on null, which throws instead of giving the
        // fallback.
        Assert.Throws<ArgumentNullException>(() => ((JsonNode)null!).GetInt("k", 0));
    }
}
