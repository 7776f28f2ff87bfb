/*
 * Checks the array codec on its own: text from an encoder, or a literal, goes straight into a
 * decoder, and the returned outcome is compared. The theory feeds each text to one decoder and
 * expects an outcome name; the fact checks that contents survive a round trip and which inputs the
 * string encoder refuses.
 */
using static Prefs.TypedArrayCodec;

namespace Prefs.Tests;

/// <summary>The array formats alone, without a store or an engine.</summary>
public sealed class TypedArrayCodecTests
{
    // The codec is internal: the rows carry its outcomes by name.
    public static TheoryData<string, Func<string, string>, string> Outcomes => new()
    {
        { EncodeNumeric<int>([1, -2], ArrayType.Int32), t => DecodeNumeric<int>(t, ArrayType.Int32, out _).ToString(), "Ok" },
        { EncodeNumeric<int>([1, -2], ArrayType.Int32), t => DecodeNumeric<float>(t, ArrayType.Float, out _).ToString(), "OtherType" },
        { EncodeNumeric<int>([1], ArrayType.Int32), t => DecodeLongs(t, out _).ToString(), "Corrupt" },
        { EncodeLongs([long.MinValue]), t => DecodeLongs(t, out _).ToString(), "Ok" },
        { EncodeBools([true]), t => DecodeNumeric<int>(t, ArrayType.Int32, out _).ToString(), "Corrupt" },
        { EncodeBools([true]), t => DecodeStrings(t, out _).ToString(), "Corrupt" },
        { "AwIAAQ==|abc", t => DecodeBools(t, out _).ToString(), "NotBase64" },
        { "AAIB|abc", t => DecodeStrings(t, out _).ToString(), "OtherType" },
        { "!!!!|abc", t => DecodeStrings(t, out _).ToString(), "NotBase64" },
    };

    /// <summary>
    /// The rows also pin the order of checks: "abc" has three characters and so is no Base64, yet
    /// DecodeStrings answers OtherType for "AAIB|abc", so the type is judged before the part after
    /// the bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_decoder_tells_a_readable_value_from_a_damaged_a_foreign_and_a_non_Base64_one(string text, Func<string, string> decode, string expected) =>
        Assert.Equal(expected, decode(text));

    [Fact]
    public void Encodings_read_back_without_a_store()
    {
        // The entries include an empty string and the "|" that also appears in encoded text, so
        // neither may be lost or split.
        Assert.Equal(StringFault.None, TryEncodeStrings(["ab", "", "c|d"], out var strings));
        Assert.Equal(Decoded.Ok, DecodeStrings(strings, out var readStrings));
        Assert.Equal(["ab", "", "c|d"], readStrings);
        Assert.Equal(StringFault.NullEntry, TryEncodeStrings(["a", null!], out _));
        Assert.Equal(StringFault.TooLong, TryEncodeStrings([new string('x', MaxStringLength + 1)], out _));

        bool[] bools = [.. Enumerable.Range(0, 5000).Select(i => i % 3 == 0)]; // past the stack buffer
        Assert.Equal(Decoded.Ok, DecodeBools(EncodeBools(bools), out var readBools));
        Assert.Equal(bools, readBools);
    }
}
