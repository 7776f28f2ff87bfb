/*
 * Tests the per-user facade over PreferenceStore. A value is stored under user id, type and key,
 * as in 0-INT-a, and a registry string per user lists the keys with their types, so that Get,
 * DeleteKey and DeleteAll can find a value from its key alone. The registry of the current user is
 * held in memory and read again when uid changes, and ints have a cache of their own. Many tests
 * therefore read or write PreferenceStore directly, to tell what is stored from what is
 * remembered.
 */
using System.Numerics;
using Engine;
using Prefs;
using static Prefs.LocalPrefsEx;

namespace Prefs.Tests;

public sealed class LocalPrefsExTests : IDisposable
{
    private readonly PrefsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Values_live_under_user_type_and_key_and_are_listed_in_the_registry()
    {
        Assert.False(LocalPrefsEx.HasKey("a"));
        Assert.Empty(GetKeys());
        // Asking for an unknown key answers NULL and does not register it.
        Assert.Equal(KeyType.NULL, GetKeyType("a"));

        SetInt("a", 3);
        Assert.Equal(3, PreferenceStore.GetInt("0-INT-a"));
        Assert.Equal("a-INT", PreferenceStore.GetString("0-STRING-__KEY__"));

        uid = 42;
        SetInt("music", 1);
        SetString("name", "x");
        SetString("music", "y");
        // Entries are joined by | in the order of first registration; the later string set of
        // music adds no second entry.
        Assert.Equal("music-INT|name-STRING", PreferenceStore.GetString("42-STRING-__KEY__"));
        Assert.Equal("y", PreferenceStore.GetString("42-STRING-music"));

        uid = -5;
        SetLong("big", long.MinValue);
        // A negative id gives a leading hyphen, and the long is stored as decimal text.
        Assert.Equal("-9223372036854775808", PreferenceStore.GetString("-5-Long-big"));
        Assert.Equal("big-Long", PreferenceStore.GetString("-5-STRING-__KEY__"));
    }

    [Fact]
    public void A_key_keeps_the_type_of_its_first_set()
    {
        SetInt("a", 1);
        // This writes a second value under 0-STRING-a, while the registry goes on naming a as INT.
        // GetString builds its key from its own type and finds x; Get follows the registry and
        // finds 1.
        SetString("a", "x");
        Assert.Equal("a-INT", PreferenceStore.GetString("0-STRING-__KEY__"));
        Assert.Equal(KeyType.INT, GetKeyType("a"));
        Assert.Equal("x", GetString("a"));
        Assert.Equal(1, Get("a"));

        // Deletion also follows the registered type, so only 0-INT-a is removed and 0-STRING-a
        // remains.
        DeleteKey("a");
        Assert.False(PreferenceStore.HasKey("0-INT-a"));
        Assert.True(PreferenceStore.HasKey("0-STRING-a"));
        // With its last entry gone the registry is stored as empty text; its key is not deleted.
        Assert.Equal("", PreferenceStore.GetString("0-STRING-__KEY__"));
    }

    [Fact]
    public void The_registry_follows_the_user_across_switches()
    {
        uid = 1;
        SetInt("one", 1);
        uid = 2;
        SetFloat("two", 2);
        Assert.Equal(["two"], GetKeys());
        // Written behind the facade's back: only a reload of user 1 can see it.
        PreferenceStore.SetString("1-STRING-__KEY__", "one-INT|extra-BOOL");
        uid = 1;
        Assert.Equal(["one", "extra"], GetKeys());
        Assert.Equal(KeyType.BOOL, GetKeyType("extra"));
        uid = 2;
        Assert.Equal(["two"], GetKeys());
        // The lookup goes to 2-INT-one, which was never set, so user 1's value does not show.
        Assert.Equal(0, GetInt("one"));
    }

    [Theory]
    [InlineData(-1L)] // the "nothing loaded yet" marker must not hide a real user
    [InlineData(9007199254740993L)] // 2^53 + 1 is the same double as 2^53
    public void Every_user_id_gets_its_own_registry(long user)
    {
        PreferenceStore.SetString(user.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-STRING-__KEY__", "old-INT");
        // Loads the registry of the adjacent id first, so the next switch must notice a difference
        // of one. For 2^53 + 1 the neighbour is 2^53, and a comparison as doubles would take the
        // two for the same user and leave old unread.
        uid = user - 1;
        SetInt("neighbour", 1);
        uid = user;
        Assert.Equal(["old"], GetKeys());
        SetInt("new", 2);
        Assert.Equal(["old", "new"], GetKeys());
    }

    [Fact]
    public void Deletes_remove_values_and_registry_entries_of_this_user_only()
    {
        uid = 7;
        SetInt("i", 1);
        SetVector3("v", Vector3.One);
        SetStringArray("s", ["a"]);
        uid = 8;
        SetInt("i", 2);
        uid = 7;

        // Deleting an unregistered key leaves the other entries alone.
        DeleteKey("missing");
        DeleteKey("v");
        Assert.Equal(["i", "s"], GetKeys());
        Assert.False(PreferenceStore.HasKey("7-V3-v"));
        Assert.Equal(Vector3.Zero, GetVector3("v"));
        // Without a registry entry Get has no type to read by and returns null, whereas the typed
        // getter returns its default.
        Assert.Null(Get("v"));

        DeleteAll();
        Assert.Empty(GetKeys());
        // DeleteAll empties the registry text but keeps its key, and removes the values of the
        // listed keys.
        Assert.True(PreferenceStore.HasKey("7-STRING-__KEY__"));
        Assert.Equal("", PreferenceStore.GetString("7-STRING-__KEY__"));
        Assert.False(PreferenceStore.HasKey("7-INT-i"));
        Assert.False(PreferenceStore.HasKey("7-STRING_ARRAY-s"));
        uid = 8;
        Assert.Equal(2, GetInt("i"));

        // After a delete the registry is written whole again, then appended to.
        uid = 7;
        SetBool("b", true);
        SetColor("c", Color.white);
        Assert.Equal("b-BOOL|c-COLOR", PreferenceStore.GetString("7-STRING-__KEY__"));
    }

    [Fact]
    public void A_refused_array_stays_registered_and_reads_as_absent()
    {
        // The key is registered even though the array is refused, so Get looks for a float array,
        // finds no value and returns an empty one. The error names the full stored key, not just
        // f.
        Assert.False(SetFloatArray("f", []));
        Assert.False(PreferenceStore.HasKey("0-FLOAT_ARRAY-f"));
        Assert.Equal(KeyType.FLOAT_ARRAY, GetKeyType("f"));
        Assert.Equal(Array.Empty<float>(), Get("f"));
        Assert.Equal(["The Float array cannot have 0 entries when setting 0-FLOAT_ARRAY-f"], _f.errors);
    }

    [Fact]
    public void Bools_and_scalar_defaults()
    {
        Assert.True(GetBool("b", true));
        SetBool("b", false);
        Assert.False(GetBool("b", true));
        // Only 1 reads as true, so a stored 2 gives false.
        PreferenceStore.SetInt("0-BOOL-b", 2);
        Assert.False(GetBool("b"));

        Assert.Equal(2.5f, GetFloat("f", 2.5f));
        Assert.Equal(0f, GetFloat("f"));
        Assert.Equal("d", GetString("s", "d"));
        Assert.Equal("", GetString("s"));
        Assert.Equal(0, GetLong("l"));
        Assert.Equal(Vector2.One, GetVector2("v", Vector2.One));
        // Array defaults are given as a fill value and a count: two nines.
        Assert.Equal([9, 9], GetIntArray("a", 9, 2));
    }

    [Fact]
    public void The_int_cache_keeps_the_first_read_until_a_set()
    {
        Assert.Equal(5, GetInt("n", 5));
        // The first miss cached its default 5, so this call gets 5 and not its own default.
        Assert.Equal(5, GetInt("n", 7));
        PreferenceStore.SetInt("0-INT-n", 6); // beside the cache: not seen
        Assert.Equal(5, GetInt("n"));

        SetInt("n", 9);
        Assert.Equal(9, GetInt("n", 7));
        Assert.Equal(9, GetInt("n"));
        Assert.Equal(9, cacheIntValue["0-INT-n"]);
        // The set marked the cached value as out of date; the read after it fetched 9 and removed
        // the mark.
        Assert.Empty(cacheDirtyState);

        uid = 3;
        // Cache keys include the user id, so the 9 cached for user 0 is not found for user 3.
        Assert.Equal(0, GetInt("n"));
    }

    [Fact]
    public void Deleted_ints_are_not_answered_from_the_cache()
    {
        SetInt("a", 1);
        SetInt("b", 2);
        Assert.Equal(1, GetInt("a"));
        Assert.Equal(2, GetInt("b"));

        DeleteKey("a");
        // The cached 1 must not outlive the deletion, so the caller's default comes back.
        Assert.Equal(4, GetInt("a", 4));
        DeleteAll();
        Assert.Equal(-1, GetInt("b", -1));
        Assert.DoesNotContain("0-INT-b", cacheDirtyState);
    }

    /// <summary>
    /// Pairs a typed set with the value Get must return for it. The sets are delegates so that they
    /// run inside the test, once its fixture exists, and not while the rows are being listed.
    /// </summary>
    public static TheoryData<Action, object> TypedValues => new()
    {
        { () => SetInt("k", -3), -3 },
        { () => SetLong("k", 1L << 40), 1L << 40 },
        { () => SetFloat("k", 0.5f), 0.5f },
        { () => SetString("k", "s"), "s" },
        { () => SetBool("k", true), true },
        { () => SetVector2("k", new Vector2(1, 2)), new Vector2(1, 2) },
        { () => SetVector3("k", new Vector3(1, 2, 3)), new Vector3(1, 2, 3) },
        { () => SetQuaternion("k", new Quaternion(1, 2, 3, 4)), new Quaternion(1, 2, 3, 4) },
        { () => SetColor("k", new Color(1, 0, 1, 0)), new Color(1, 0, 1, 0) },
        { () => SetIntArray("k", [1, 2]), new[] { 1, 2 } },
        { () => SetFloatArray("k", [0.25f]), new[] { 0.25f } },
        { () => SetStringArray("k", ["x", ""]), new[] { "x", "" } },
        { () => SetBoolArray("k", [false, true]), new[] { false, true } },
        { () => SetVector2Array("k", [Vector2.One]), new[] { Vector2.One } },
        { () => SetVector3Array("k", [Vector3.UnitZ]), new[] { Vector3.UnitZ } },
        { () => SetQuaternionArray("k", [Quaternion.Identity]), new[] { Quaternion.Identity } },
        { () => SetColorArray("k", [Color.black]), new[] { Color.black } },
        { () => SetLongArray("k", [-1L, long.MaxValue]), new[] { -1L, long.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void Get_reads_a_key_by_its_registered_type_also_after_a_restart(Action set, object expected)
    {
        set();
        Assert.Equal(expected, Get("k"));
        _f.RestartProcess();
        // The type now has to come from the stored registry text, as the in-memory registry went
        // with the restart.
        Assert.Equal(expected, Get("k"));
        Assert.Empty(_f.errors);
    }

    /// <summary>
    /// A | would split one registry entry in two, and a string stored under __KEY__ would land on
    /// 0-STRING-__KEY__, the registry itself.
    /// </summary>
    [Theory]
    [InlineData("__KEY__")]
    [InlineData("a|b")]
    public void Keys_that_would_break_the_registry_are_refused(string key)
    {
        SetInt("kept", 1);
        SetString(key, "x");
        // Refusal comes before storing or registering. SetString can only log it, while the array
        // setter also returns false, hence two equal messages.
        Assert.False(SetIntArray(key, [1]));
        Assert.Equal(["kept"], GetKeys());
        Assert.Equal("kept-INT", PreferenceStore.GetString("0-STRING-__KEY__"));
        var message = "Preference key " + key + " is not allowed: keys cannot contain | or be __KEY__";
        Assert.Equal([message, message], _f.errors);
    }

    [Fact]
    public void Keys_with_hyphens_survive_a_reload_of_the_registry()
    {
        // The entry reads a-b-INT, so it has to be split at its last hyphen: key a-b, type INT.
        SetInt("a-b", 1);
        SetString("SavePlayerPreKey_-3", "r");
        _f.RestartProcess();
        Assert.Equal(KeyType.INT, GetKeyType("a-b"));
        Assert.Equal("r", Get("SavePlayerPreKey_-3"));
        DeleteKey("a-b");
        Assert.False(PreferenceStore.HasKey("0-INT-a-b"));
        Assert.Empty(_f.errors);
    }

    [Fact]
    public void A_damaged_registry_keeps_every_readable_entry_and_names_the_others()
    {
        // a-INT and d-Q are accepted. The rest fail one by one: junk has no hyphen, NOPE is no
        // type name, 3 is a number in place of a name, the second a repeats a key, and one entry
        // is empty. For a repeated key the first entry wins, so a stays an INT.
        PreferenceStore.SetString("0-STRING-__KEY__", "a-INT|junk|b-NOPE|c-3|a-STRING||d-Q");
        PreferenceStore.SetInt("0-INT-a", 5);
        Assert.Equal(["a", "d"], GetKeys());
        Assert.Equal(5, Get("a"));
        Assert.Equal(
        [
            "Corrupt preference key registry of user 0, entry skipped: junk",
            "Corrupt preference key registry of user 0, entry skipped: b-NOPE",
            "Corrupt preference key registry of user 0, entry skipped: c-3",
            "Corrupt preference key registry of user 0, entry skipped: a-STRING",
            "Corrupt preference key registry of user 0, entry skipped: ",
        ], _f.errors);

        // Loaded once: further calls neither parse nor log again, and a new key does not drop the others.
        SetInt("e", 1);
        Assert.Equal(["a", "d", "e"], GetKeys());
        Assert.Equal(5, _f.errors.Count);
    }
}
