/*
 * Tests the storage formats of LocalPrefsX, which turns arrays, vectors, colours, bools and longs
 * into values of PreferenceStore. Numeric and bool arrays become base64 of a type byte followed by
 * the data; string arrays get a base64 header and then plain text. The tests pin the exact bytes,
 * read each type back, and then feed in refused, damaged, foreign and missing values. The three
 * read outcomes differ: an absent key gives the caller's default, a damaged value logs and gives
 * an empty array, and text that cannot be decoded throws.
 */
using System.Numerics;
using Engine;
using Prefs;

namespace Prefs.Tests;

public sealed class LocalPrefsXTests : IDisposable
{
    private readonly PrefsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row gives a label, a set and the bytes expected. The first byte names the element type:
    /// 01 for int, 08 for long, 00 for float. Numbers follow in little-endian order, but a long is
    /// written as two words, high first: 2^31 gives 00000000, then 00000080. A bool array stores a
    /// four-byte count and then packs eight bools to a byte, lowest bit first: true, false, true is
    /// binary 101, or 05, and nine trues need FF and 01.
    /// </summary>
    public static TheoryData<string, Func<bool>, string> StoredLayouts => new()
    {
        { "ints 1, -2", () => LocalPrefsX.SetIntArray("k", [1, -2]), "0101000000FEFFFFFF" },
        { "long 2^31 as high then low word", () => LocalPrefsX.SetLongArray("k", [2147483648]), "080000000000000080" },
        { "long -1", () => LocalPrefsX.SetLongArray("k", [-1]), "08FFFFFFFFFFFFFFFF" },
        { "vector2 (1, 2) as a float array", () => LocalPrefsX.SetVector2("k", new Vector2(1, 2)), "000000803F00000040" },
        { "vector3 array", () => LocalPrefsX.SetVector3Array("k", [new Vector3(1, 2, 3)]), "050000803F0000004000004040" },
        { "quaternion array x y z w", () => LocalPrefsX.SetQuaternionArray("k", [new Quaternion(0, 0, 0, 1)]), "060000000000000000000000000000803F" },
        { "colour array r g b a", () => LocalPrefsX.SetColorArray("k", [new Color(1, 0, 0, 0.5f)]), "070000803F00000000000000000000003F" },
        { "bools true, false, true", () => LocalPrefsX.SetBoolArray("k", [true, false, true]), "020300000005" },
        { "nine bools take two bit bytes", () => LocalPrefsX.SetBoolArray("k", [.. Enumerable.Repeat(true, 9)]), "0209000000FF01" },
    };

    [Theory]
    [MemberData(nameof(StoredLayouts))]
    public void Numeric_and_bool_values_have_their_fixed_byte_layout(string what, Func<bool> set, string hex)
    {
        // The label serves as the failure message, so a broken row can be recognised.
        Assert.True(set(), what);
        Assert.Equal(hex, PrefsFixture.Hex(PrefsFixture.StoredBytes("k")));
    }

    [Fact]
    public void Int_array_text_is_standard_base64()
    {
        LocalPrefsX.SetIntArray("k", [1, -2]);
        // Nine bytes make exactly twelve characters with no padding. The text contains + and /,
        // which a URL-safe alphabet would replace.
        Assert.Equal("AQEAAAD+////", PreferenceStore.GetString("k"));
        Assert.Equal([1, -2], LocalPrefsX.GetIntArray("k"));
    }

    /// <summary>
    /// The header decodes to type byte 3 and one length byte per string: AwIAAQ== is 3, 2, 0, 1,
    /// and so abc is cut into ab, an empty string and c. The first | ends the header, since base64
    /// has no such character. Strings may contain | themselves, because they are cut by length and
    /// not by separator.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "", "c" }, "AwIAAQ==|abc")]
    [InlineData(new[] { "" }, "AwA=|")]
    [InlineData(new[] { "a|b", "|" }, "AwMB|a|b|")]
    public void String_arrays_store_a_length_header_then_the_strings(string[] strings, string stored)
    {
        Assert.True(LocalPrefsX.SetStringArray("k", strings));
        Assert.Equal(stored, PreferenceStore.GetString("k"));
        Assert.Equal(strings, LocalPrefsX.GetStringArray("k"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300)] // past the stack buffer
    public void Every_array_type_reads_back_as_written(int n)
    {
        var ints = Enumerable.Range(0, n).Select(i => i * 7919 - 1000).ToArray();
        // These values stress the split into two 32-bit words. In 0xFFFFFFFF and 0x80000000 the
        // low word has its top bit set, which must not spread into the high word on reading.
        long[] edges = [long.MinValue, long.MaxValue, 0xFFFFFFFF, 0x80000000, -0x80000000, 0];
        // Subtracting i varies the values between rounds of the six edges. At i = 6 long.MinValue
        // - 6 wraps round to long.MaxValue - 5, which is still a valid test value.
        var longs = Enumerable.Range(0, n).Select(i => edges[i % edges.Length] - i).ToArray();
        var floats = Enumerable.Range(0, n).Select(i => i * 0.37f - 5).ToArray();
        var v2 = Enumerable.Range(0, n).Select(i => new Vector2(i, -i)).ToArray();
        var v3 = Enumerable.Range(0, n).Select(i => new Vector3(i, 0.5f, -i)).ToArray();
        var q = Enumerable.Range(0, n).Select(i => new Quaternion(i, 1, 2, 3)).ToArray();
        var c = Enumerable.Range(0, n).Select(i => new Color(i, 0.25f, 0.5f, 1)).ToArray();
        var bools = Enumerable.Range(0, n).Select(i => i % 3 == 0).ToArray();
        // Lengths run from 0 to 255, the largest that fits a length byte, and start again at 256.
        var strings = Enumerable.Range(0, n).Select(i => new string('x', i % 256)).ToArray();

        Assert.True(LocalPrefsX.SetIntArray("i", ints));
        Assert.True(LocalPrefsX.SetLongArray("l", longs));
        Assert.True(LocalPrefsX.SetFloatArray("f", floats));
        Assert.True(LocalPrefsX.SetVector2Array("v2", v2));
        Assert.True(LocalPrefsX.SetVector3Array("v3", v3));
        Assert.True(LocalPrefsX.SetQuaternionArray("q", q));
        Assert.True(LocalPrefsX.SetColorArray("c", c));
        Assert.True(LocalPrefsX.SetBoolArray("b", bools));
        Assert.True(LocalPrefsX.SetStringArray("s", strings));

        Assert.Equal(ints, LocalPrefsX.GetIntArray("i"));
        Assert.Equal(longs, LocalPrefsX.GetLongArray("l"));
        Assert.Equal(floats, LocalPrefsX.GetFloatArray("f"));
        Assert.Equal(v2, LocalPrefsX.GetVector2Array("v2"));
        Assert.Equal(v3, LocalPrefsX.GetVector3Array("v3"));
        Assert.Equal(q, LocalPrefsX.GetQuaternionArray("q"));
        Assert.Equal(c, LocalPrefsX.GetColorArray("c"));
        Assert.Equal(bools, LocalPrefsX.GetBoolArray("b"));
        Assert.Equal(strings, LocalPrefsX.GetStringArray("s"));
        Assert.Empty(_f.errors);
    }

    /// <summary>
    /// Each row has a set that must be refused and its one message. A null array is reported like
    /// an empty one. The last two rows fix the order of checks within a string array: entries are
    /// judged one after another, so a null at index 1 is reported before an overlong string at
    /// index 2, and a string of 256 characters before the null that follows it.
    /// </summary>
    public static TheoryData<Func<bool>, string> EmptySets => new()
    {
        { () => LocalPrefsX.SetIntArray("k", []), "The Int32 array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetLongArray("k", []), "The Int64 array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetFloatArray("k", []), "The Float array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetVector2Array("k", []), "The Vector2 array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetVector3Array("k", []), "The Vector3 array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetQuaternionArray("k", []), "The Quaternion array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetColorArray("k", []), "The Color array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetBoolArray("k", []), "The bool array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetStringArray("k", []), "The string array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetIntArray("k", null!), "The Int32 array cannot have 0 entries when setting k" },
        { () => LocalPrefsX.SetStringArray("k", ["a", null!, new string('x', 300)]), "Can't save null entries in the string array when setting k" },
        { () => LocalPrefsX.SetStringArray("k", ["a", new string('x', 256), null!]), "Strings cannot be longer than 255 characters when setting k" },
    };

    [Theory]
    [MemberData(nameof(EmptySets))]
    public void Refused_arrays_log_the_first_fault_and_store_nothing(Func<bool> set, string message)
    {
        Assert.False(set());
        // Just one message is logged, even for the rows with two faults.
        Assert.Equal([message], _f.errors);
        // Checking is finished before the store is touched, so not even a partial value is left.
        Assert.False(PreferenceStore.HasKey("k"));
    }

    /// <summary>
    /// These sets have valid values and fail only on the null key. SetLong returns nothing, so its
    /// lambda supplies the false itself, and for that row the logged error is the real check.
    /// </summary>
    public static TheoryData<Func<bool>> NullKeySets => new()
    {
        () => LocalPrefsX.SetBool(null!, true),
        () => LocalPrefsX.SetIntArray(null!, [1]),
        () => LocalPrefsX.SetBoolArray(null!, [true]),
        () => LocalPrefsX.SetStringArray(null!, ["a"]),
        () => { LocalPrefsX.SetLong(null!, 1); return false; },
    };

    [Theory]
    [MemberData(nameof(NullKeySets))]
    public void A_value_the_store_refuses_is_logged_with_its_stack(Func<bool> set)
    {
        Assert.False(set());
        var error = Assert.Single(_f.errors);
        Assert.StartsWith("The preference store refused the value for a null key: System.ArgumentNullException", error);
        // The log holds the full exception text with its stack trace, so the store's own frame can
        // be found in it.
        Assert.Contains("at Engine.PreferenceStore.Set", error);
    }

    [Fact]
    public void A_string_of_255_code_units_is_accepted()
    {
        // The limit counts UTF-16 units and not encoded bytes: this character is one unit but two
        // bytes in UTF-8, so the string would need 510 bytes there.
        var longest = new string('é', 255);
        Assert.True(LocalPrefsX.SetStringArray("k", [longest]));
        Assert.Equal([longest], LocalPrefsX.GetStringArray("k"));
    }

    /// <summary>
    /// Rows hold a stored text, a getter and the expected message. For number arrays the length is
    /// checked before the type: a five-byte int array cannot hold a long and is called corrupt, but
    /// one of nine bytes fits 1 + 8 and is then refused for its type. Among the string rows, abc
    /// has no separator, Aw= is not a multiple of four characters, and AwIB promises 2 + 1
    /// characters where only two follow.
    /// </summary>
    public static TheoryData<string, Func<object>, string> DamagedValues => new()
    {
        // 1 + 4·k·n + 2 bytes with a wrong type byte: the length is judged first.
        { Convert.ToBase64String([7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2]), () => LocalPrefsX.GetVector3Array("k"), "Corrupt preference file for k" },
        { "", () => LocalPrefsX.GetIntArray("k"), "Corrupt preference file for k" },
        { "AAAAgD8=", () => LocalPrefsX.GetIntArray("k", 7, 3), "k is not a Int32 array" },
        { "AAAAgD8AAABA", () => LocalPrefsX.GetVector2Array("k"), "k is not a Vector2 array" },
        { "AQAAAAA=", () => LocalPrefsX.GetLongArray("k"), "Corrupt preference file for k" },
        { "AQAAAAAAAAAA", () => LocalPrefsX.GetLongArray("k"), "k is not a Int64 array" },
        { "AgEAAA==", () => LocalPrefsX.GetBoolArray("k"), "Corrupt preference file for k" },
        { "AQEAAAAB", () => LocalPrefsX.GetBoolArray("k", true, 2), "k is not a boolean array" },
        { Convert.ToBase64String([2, 0xFF, 0xFF, 0xFF, 0xFF, 1]), () => LocalPrefsX.GetBoolArray("k"), "Corrupt preference file for k" },
        // Counts far beyond the stored bits: no array is made for them.
        { Convert.ToBase64String([2, 0xFF, 0xFF, 0xFF, 0x7F, 0]), () => LocalPrefsX.GetBoolArray("k"), "Corrupt preference file for k" },
        { Convert.ToBase64String([2, 17, 0, 0, 0, 0xFF]), () => LocalPrefsX.GetBoolArray("k"), "Corrupt preference file for k" },
        // A float array whose first value is negative: its type is named, not its "count".
        { Convert.ToBase64String([0, 0, 0, 0x80, 0xBF, 0, 0, 0, 0]), () => LocalPrefsX.GetBoolArray("k"), "k is not a boolean array" },
        { "abc", () => LocalPrefsX.GetStringArray("k"), "Corrupt preference file for k" },
        { "Aw=|abc", () => LocalPrefsX.GetStringArray("k"), "Corrupt preference file for k" },
        { "AwIB|ab", () => LocalPrefsX.GetStringArray("k", "d", 2), "Corrupt preference file for k" },
        { "AAIB|abc", () => LocalPrefsX.GetStringArray("k"), "k is not a string array" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Damaged_or_foreign_values_log_and_read_as_an_empty_array(string stored, Func<object> get, string message)
    {
        PreferenceStore.SetString("k", stored);
        var result = (Array)get();
        // Some rows pass a default and a count, such as 7 and 3; they apply to absent keys only,
        // so the result is empty all the same.
        Assert.Empty(result);
        Assert.Equal([message], _f.errors);
    }

    [Fact]
    public void Text_that_is_not_base64_fails_the_read_and_logs_nothing()
    {
        PreferenceStore.SetString("k", "not base64!");
        // The decoder's exception reaches the caller, unlike the damaged values that decode and
        // are then logged.
        Assert.Throws<FormatException>(() => LocalPrefsX.GetIntArray("k"));
        Assert.Throws<FormatException>(() => LocalPrefsX.ShowArrayType("k"));
        // This header has four characters, a valid base64 length, but ! is outside the alphabet,
        // so decoding throws.
        PreferenceStore.SetString("k", "A!==|abc");
        Assert.Throws<FormatException>(() => LocalPrefsX.GetStringArray("k"));
        Assert.Empty(_f.errors);
    }

    [Fact]
    public void Bool_count_beyond_the_stored_bits_reads_false()
    {
        // The count says 12 but one byte holds only eight bits: the first eight read as true and
        // the last four as false.
        PreferenceStore.SetString("k", Convert.ToBase64String([2, 12, 0, 0, 0, 0xFF]));
        Assert.Equal([.. Enumerable.Repeat(true, 8), false, false, false, false], LocalPrefsX.GetBoolArray("k"));
        // Bits beyond the count are ignored.
        PreferenceStore.SetString("k", Convert.ToBase64String([2, 2, 0, 0, 0, 0xFF]));
        Assert.Equal([true, true], LocalPrefsX.GetBoolArray("k"));
    }

    [Fact]
    public void Absent_keys_give_the_defaults_and_present_ones_the_stored_value()
    {
        Assert.Equal([7, 7, 7], LocalPrefsX.GetIntArray("k", 7, 3));
        Assert.Equal(["d", "d"], LocalPrefsX.GetStringArray("k", "d", 2));
        Assert.Equal([true], LocalPrefsX.GetBoolArray("k", true, 1));
        Assert.Empty(LocalPrefsX.GetLongArray("k", 4, 0));
        Assert.Empty(LocalPrefsX.GetColorArray("k"));
        // A negative count cannot size the default array and throws, while zero gives an empty
        // one.
        Assert.Throws<ArgumentOutOfRangeException>(() => LocalPrefsX.GetFloatArray("k", 1, -1));

        Assert.Equal(Vector2.Zero, LocalPrefsX.GetVector2("k"));
        Assert.Equal(Vector3.Zero, LocalPrefsX.GetVector3("k"));
        // Without a caller's default a quaternion reads as the identity, where vectors and the
        // colour read as all zeros.
        Assert.Equal(Quaternion.Identity, LocalPrefsX.GetQuaternion("k"));
        Assert.Equal(new Color(0, 0, 0, 0), LocalPrefsX.GetColor("k"));
        Assert.Equal(new Vector3(1, 2, 3), LocalPrefsX.GetVector3("k", new Vector3(1, 2, 3)));
        Assert.Equal(Color.white, LocalPrefsX.GetColor("k", Color.white));
        Assert.True(LocalPrefsX.GetBool("k", true));
        Assert.Empty(_f.errors);

        LocalPrefsX.SetIntArray("k", [5]);
        // The count of 3 does not pad or cut a stored array.
        Assert.Equal([5], LocalPrefsX.GetIntArray("k", 7, 3));
    }

    [Fact]
    public void Scalars_read_from_a_float_array_of_the_right_length()
    {
        LocalPrefsX.SetVector2("k", new Vector2(1, 2));
        Assert.Equal(new Vector2(1, 2), LocalPrefsX.GetVector2("k"));
        // Too short for the type: the fallback, not the default.
        Assert.Equal(Vector3.Zero, LocalPrefsX.GetVector3("k", Vector3.One));
        // Two stored floats are too few for a quaternion as well, which falls back to the
        // identity.
        Assert.Equal(Quaternion.Identity, LocalPrefsX.GetQuaternion("k"));

        LocalPrefsX.SetColor("k", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), LocalPrefsX.GetColor("k"));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), LocalPrefsX.GetVector3("k")); // extra floats ignored
        LocalPrefsX.SetQuaternion("k", new Quaternion(1, 2, 3, 4));
        Assert.Equal(new Quaternion(1, 2, 3, 4), LocalPrefsX.GetQuaternion("k", Quaternion.Identity));
    }

    /// <summary>
    /// The last row is 2^53 + 1, which a double cannot hold exactly, so a detour through floating
    /// point would change it.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(9007199254740993L)]
    public void Longs_are_stored_as_decimal_text(long value)
    {
        LocalPrefsX.SetLong("k", value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), PreferenceStore.GetString("k"));
        Assert.Equal(value, LocalPrefsX.GetLong("k"));
    }

    /// <summary>
    /// The rows fail to parse for different reasons: a letter, no digits, and a number above
    /// long.MaxValue. None of them throws.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void Unreadable_longs_read_as_zero(string stored)
    {
        PreferenceStore.SetString("k", stored);
        Assert.Equal(0, LocalPrefsX.GetLong("k"));
        Assert.Equal(0, LocalPrefsX.GetLong("absent"));
    }

    [Fact]
    public void Bools_are_the_integers_one_and_zero()
    {
        Assert.True(LocalPrefsX.SetBool("b", true));
        Assert.Equal(1, PreferenceStore.GetInt("b"));
        Assert.True(LocalPrefsX.GetBool("b", false));
        PreferenceStore.SetInt("b", 2);
        // The key exists, so the default of true is not used, and 2 is not the 1 that stands for
        // true.
        Assert.False(LocalPrefsX.GetBool("b", true));
    }

    [Fact]
    public void Statistics_count_up_from_one()
    {
        Assert.True(LocalPrefsX.StatisticsIncrease("s"));
        Assert.Equal(1, PreferenceStore.GetInt("s"));
        // Changing the stored number in between shows that the next increase starts from the
        // store: 4 becomes 5.
        PreferenceStore.SetInt("s", 4);
        LocalPrefsX.StatisticsIncrease("s");
        Assert.Equal(5, PreferenceStore.GetInt("s"));
        // Each increase logs one line, which names the key but not the new count.
        Assert.Equal(["Statistics Save : Key = s", "Statistics Save : Key = s"], _f.engine.log.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void ShowArrayType_names_the_stored_type_or_its_number()
    {
        LocalPrefsX.SetQuaternionArray("q", [Quaternion.Identity]);
        LocalPrefsX.SetBoolArray("b", [true]);
        // A single byte is enough here, as only the type byte is needed to name the array; 42 has
        // no name and is printed as a number.
        PreferenceStore.SetString("x", Convert.ToBase64String([42]));
        LocalPrefsX.ShowArrayType("q");
        LocalPrefsX.ShowArrayType("b");
        LocalPrefsX.ShowArrayType("x");
        LocalPrefsX.ShowArrayType("absent");
        // Four calls give three lines, because an absent key logs nothing.
        Assert.Equal(["q is a Quaternion array", "b is a Bool array", "x is a 42 array"], _f.engine.log.TextsAt(LogLevel.Info));
    }
}
