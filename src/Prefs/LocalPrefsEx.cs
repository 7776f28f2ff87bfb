/*
 * Stores typed values for the current uid and keeps a registry of which keys exist and with which
 * type. A setter first registers the key through _AddKey, then writes the value under a storage
 * key built by _GetKey; typed getters build the same storage key and read it without consulting
 * the registry. Listing, untyped reads and deletes do go through the registry, which _GetKeyDic
 * loads on first use and again whenever uid has changed. Ints also pass through a static cache
 * with dirty marks. Values go to PreferenceStore directly or through LocalPrefsX, and callers must
 * call Save themselves.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Prefs;

/// <summary>
/// Typed preferences per user. A value lives under "{uid}-{type name}-{key}"; each user's keys and their types
/// are listed in a registry text "key-TYPE|key-TYPE" stored under "{uid}-STRING-__KEY__".
/// </summary>
public static class LocalPrefsEx
{
    /// <summary>Member names are written into storage keys and the registry: they are exact.</summary>
    public enum KeyType
    {
        /// <summary>
        /// The answer of GetKeyType for a key that is not registered.
        /// </summary>
        NULL = 0,
        INT = 1,
        Long = 2,
        FLOAT = 3,
        STRING = 4,
        BOOL = 5,
        V2 = 6,
        V3 = 7,
        Q = 8,
        COLOR = 9,
        INT_ARRAY = 10,
        FLOAT_ARRAY = 11,
        STRING_ARRAY = 12,
        BOOL_ARRAY = 13,
        V2_ARRAY = 14,
        V3_ARRAY = 15,
        Q_ARRAY = 16,
        COLOR_ARRAY = 17,
        /// <summary>
        /// This spelling is part of stored data, as in "0-LOGN_ARRAY-scores". Renaming a member
        /// would leave saved values under the old storage key and make its registry entries
        /// unreadable.
        /// </summary>
        LOGN_ARRAY = 18,
    }

    /// <summary>
    /// Part of every storage key, so assigning it switches users at once: the next registry access
    /// notices the change and reloads. No reset call is needed.
    /// </summary>
    public static long uid = 0;

    /// <summary>
    /// The registry is itself stored as a STRING under this name, for user 0 at "0-STRING-__KEY__",
    /// which is why _AddKey refuses it as an ordinary key.
    /// </summary>
    private const string _KEY_NAME = "__KEY__";
    /// <summary>
    /// Both separators are part of the stored registry text; changing either would make existing
    /// registries unreadable.
    /// </summary>
    private const char _SPLIT_TAG = '|';
    private const char _SPLIT_TYPE_TAG = '-';

    // Exact member names only: Enum.TryParse would also take numbers, other cases and comma lists.
    private static readonly Dictionary<string, KeyType> _typeByName =
        Enum.GetValues<KeyType>().ToDictionary(t => t.ToString(), StringComparer.Ordinal);

    /// <summary>
    /// Holds one user's registry at a time. Go through _GetKeyDic rather than reading it directly,
    /// or it may still belong to the previous uid.
    /// </summary>
    private static readonly Dictionary<string, KeyType> _keyDic = new(StringComparer.Ordinal);
    /// <summary>
    /// The registry text matching _keyDic, kept so that a new key can be appended without
    /// rebuilding the whole list. Empty tells _AddKey to build it from the dictionary.
    /// </summary>
    private static string _keyStrs = "";
    // The user whose registry _keyDic holds; none before the first load, so every uid (-1 too) gets its own.
    private static long? _id;

    /// <summary>
    /// Storage keys written by SetInt since GetInt last refreshed them. A mark makes GetInt read
    /// the store again instead of trusting the cache.
    /// </summary>
    public static HashSet<string> cacheDirtyState = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by full storage key, uid included, so values of different users do not mix and the
    /// cache can survive a change of uid.
    /// </summary>
    public static Dictionary<string, int> cacheIntValue = new(StringComparer.Ordinal);

    public static bool HasKey(string key) => _GetKeyDic().ContainsKey(key);

    /// <summary>
    /// Returns a separate array, so a caller can delete keys while walking through it.
    /// </summary>
    public static string[] GetKeys() => _GetKeyDic().Keys.ToArray();

    public static KeyType GetKeyType(string key) => _GetKeyDic().GetValueOrDefault(key, KeyType.NULL);

    /// <summary>
    /// Picks the getter from the registered type and returns the value boxed. An unregistered key
    /// gives null, even if a value exists in the store.
    /// </summary>
    public static object? Get(string key)
    {
        if (!_GetKeyDic().TryGetValue(key, out var type)) return null;
        return type switch
        {
            KeyType.INT => GetInt(key),
            KeyType.Long => GetLong(key),
            KeyType.FLOAT => GetFloat(key),
            KeyType.STRING => GetString(key),
            KeyType.BOOL => GetBool(key),
            KeyType.V2 => GetVector2(key),
            KeyType.V3 => GetVector3(key),
            KeyType.Q => GetQuaternion(key),
            KeyType.COLOR => GetColor(key),
            KeyType.INT_ARRAY => GetIntArray(key),
            KeyType.FLOAT_ARRAY => GetFloatArray(key),
            KeyType.STRING_ARRAY => GetStringArray(key),
            KeyType.BOOL_ARRAY => GetBoolArray(key),
            KeyType.V2_ARRAY => GetVector2Array(key),
            KeyType.V3_ARRAY => GetVector3Array(key),
            KeyType.Q_ARRAY => GetQuaternionArray(key),
            KeyType.COLOR_ARRAY => GetColorArray(key),
            KeyType.LOGN_ARRAY => GetLongArray(key),
            _ => null,
        };
    }

    /// <summary>
    /// Needs the registered type to find the storage key, so an unregistered key is left alone and
    /// nothing is written.
    /// </summary>
    public static void DeleteKey(string key)
    {
        var keys = _GetKeyDic();
        if (!keys.Remove(key, out var type)) return;
        // SaveKey below rebuilds the text from the remaining entries, because the removed one
        // cannot be taken out by appending.
        _keyStrs = "";
        DeleteValue(_GetKey(key, type));
        SaveKey();
    }

    /// <summary>
    /// Covers the registered keys of the current uid; other users' values stay.
    /// </summary>
    public static void DeleteAll()
    {
        var keys = _GetKeyDic();
        // DeleteValue touches the store and the int cache but not this dictionary, so it can be
        // enumerated here; it is cleared only after its types have served to build the storage
        // keys.
        foreach (var (key, type) in keys) DeleteValue(_GetKey(key, type));
        keys.Clear();
        _keyStrs = "";
        SaveKey();
    }

    /// <summary>
    /// No setter or delete in this class calls this, so callers decide when to save, for example
    /// once after a batch of changes.
    /// </summary>
    public static void Save() => PreferenceStore.Save();

    public static void SetInt(string key, int value)
    {
        if (!_AddKey(key, KeyType.INT)) return;
        var sk = _GetKey(key, KeyType.INT);
        // The new value is not put in the cache; the mark makes a cached entry be read again. A
        // refused key has already returned above and leaves neither mark nor value.
        cacheDirtyState.Add(sk);
        PreferenceStore.SetInt(sk, value);
    }

    /// <summary>
    /// Shares the cache with the overload below, so a 0 cached here for a missing key is also what
    /// a later call with another default gets.
    /// </summary>
    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>
    /// Reads through the int cache: the first read of a storage key (default included) is kept until a
    /// <see cref="SetInt"/> or a delete of that key.
    /// </summary>
    public static int GetInt(string key, int defaultValue)
    {
        // For user 0 and key "hp", the storage key is "0-INT-hp". If nothing is stored, a first
        // call with default 7 caches 7, and a second call with default 9 still returns 7.
        var sk = _GetKey(key, KeyType.INT);
        if (!cacheIntValue.ContainsKey(sk))
        {
            // A mark left by an earlier SetInt stays set on this path, so the following call reads
            // the store once more, clears the mark, and later calls use the cache.
            cacheIntValue[sk] = PreferenceStore.GetInt(sk, defaultValue);
        }
        else if (cacheDirtyState.Remove(sk))
        {
            cacheIntValue[sk] = PreferenceStore.GetInt(sk, defaultValue);
        }
        return cacheIntValue[sk];
    }

    /// <summary>
    /// Like the other void setters, it drops the value when the key is refused; the only sign is
    /// the error logged by _AddKey.
    /// </summary>
    public static void SetFloat(string key, float value)
    {
        if (_AddKey(key, KeyType.FLOAT)) PreferenceStore.SetFloat(_GetKey(key, KeyType.FLOAT), value);
    }

    /// <summary>
    /// The type is part of the storage key, so reading a key with a getter of another type looks at
    /// a different entry and does not convert the value.
    /// </summary>
    public static float GetFloat(string key) => PreferenceStore.GetFloat(_GetKey(key, KeyType.FLOAT));
    public static float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(_GetKey(key, KeyType.FLOAT), defaultValue);

    public static void SetString(string key, string value)
    {
        if (_AddKey(key, KeyType.STRING)) PreferenceStore.SetString(_GetKey(key, KeyType.STRING), value);
    }

    public static string GetString(string key) => PreferenceStore.GetString(_GetKey(key, KeyType.STRING));
    public static string GetString(string key, string defaultValue) => PreferenceStore.GetString(_GetKey(key, KeyType.STRING), defaultValue);

    public static void SetBool(string key, bool value)
    {
        if (_AddKey(key, KeyType.BOOL)) LocalPrefsX.SetBool(_GetKey(key, KeyType.BOOL), value);
    }

    public static bool GetBool(string key) => LocalPrefsX.GetBool(_GetKey(key, KeyType.BOOL));
    public static bool GetBool(string key, bool defaultValue) => LocalPrefsX.GetBool(_GetKey(key, KeyType.BOOL), defaultValue);

    public static void SetLong(string key, long value)
    {
        if (_AddKey(key, KeyType.Long)) LocalPrefsX.SetLong(_GetKey(key, KeyType.Long), value);
    }

    public static long GetLong(string key) => LocalPrefsX.GetLong(_GetKey(key, KeyType.Long));

    /// <summary>
    /// The bool setters from here on return false without writing when the key is refused, because
    /// &amp;&amp; stops there; otherwise they return the result of LocalPrefsX.
    /// </summary>
    public static bool SetVector2(string key, Vector2 vector) => _AddKey(key, KeyType.V2) && LocalPrefsX.SetVector2(_GetKey(key, KeyType.V2), vector);
    public static Vector2 GetVector2(string key) => LocalPrefsX.GetVector2(_GetKey(key, KeyType.V2));
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => LocalPrefsX.GetVector2(_GetKey(key, KeyType.V2), defaultValue);

    public static bool SetVector3(string key, Vector3 vector) => _AddKey(key, KeyType.V3) && LocalPrefsX.SetVector3(_GetKey(key, KeyType.V3), vector);
    public static Vector3 GetVector3(string key) => LocalPrefsX.GetVector3(_GetKey(key, KeyType.V3));
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => LocalPrefsX.GetVector3(_GetKey(key, KeyType.V3), defaultValue);

    public static bool SetQuaternion(string key, Quaternion vector) => _AddKey(key, KeyType.Q) && LocalPrefsX.SetQuaternion(_GetKey(key, KeyType.Q), vector);
    public static Quaternion GetQuaternion(string key) => LocalPrefsX.GetQuaternion(_GetKey(key, KeyType.Q));
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => LocalPrefsX.GetQuaternion(_GetKey(key, KeyType.Q), defaultValue);

    public static bool SetColor(string key, Color color) => _AddKey(key, KeyType.COLOR) && LocalPrefsX.SetColor(_GetKey(key, KeyType.COLOR), color);
    public static Color GetColor(string key) => LocalPrefsX.GetColor(_GetKey(key, KeyType.COLOR));
    public static Color GetColor(string key, Color defaultValue) => LocalPrefsX.GetColor(_GetKey(key, KeyType.COLOR), defaultValue);

    /// <summary>
    /// Array setters register the key under an array type, so an array and a single value with the
    /// same key have separate storage keys.
    /// </summary>
    public static bool SetBoolArray(string key, bool[] boolArray) => _AddKey(key, KeyType.BOOL_ARRAY) && LocalPrefsX.SetBoolArray(_GetKey(key, KeyType.BOOL_ARRAY), boolArray);
    public static bool[] GetBoolArray(string key) => LocalPrefsX.GetBoolArray(_GetKey(key, KeyType.BOOL_ARRAY));
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => LocalPrefsX.GetBoolArray(_GetKey(key, KeyType.BOOL_ARRAY), defaultValue, defaultSize);

    public static bool SetStringArray(string key, string[] stringArray) => _AddKey(key, KeyType.STRING_ARRAY) && LocalPrefsX.SetStringArray(_GetKey(key, KeyType.STRING_ARRAY), stringArray);
    public static string[] GetStringArray(string key) => LocalPrefsX.GetStringArray(_GetKey(key, KeyType.STRING_ARRAY));
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => LocalPrefsX.GetStringArray(_GetKey(key, KeyType.STRING_ARRAY), defaultValue, defaultSize);

    public static bool SetIntArray(string key, int[] intArray) => _AddKey(key, KeyType.INT_ARRAY) && LocalPrefsX.SetIntArray(_GetKey(key, KeyType.INT_ARRAY), intArray);
    public static int[] GetIntArray(string key) => LocalPrefsX.GetIntArray(_GetKey(key, KeyType.INT_ARRAY));
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => LocalPrefsX.GetIntArray(_GetKey(key, KeyType.INT_ARRAY), defaultValue, defaultSize);

    public static bool SetLongArray(string key, long[] longArray) => _AddKey(key, KeyType.LOGN_ARRAY) && LocalPrefsX.SetLongArray(_GetKey(key, KeyType.LOGN_ARRAY), longArray);
    public static long[] GetLongArray(string key) => LocalPrefsX.GetLongArray(_GetKey(key, KeyType.LOGN_ARRAY));
    public static long[] GetLongArray(string key, long defaultValue, int defaultSize) => LocalPrefsX.GetLongArray(_GetKey(key, KeyType.LOGN_ARRAY), defaultValue, defaultSize);

    public static bool SetFloatArray(string key, float[] floatArray) => _AddKey(key, KeyType.FLOAT_ARRAY) && LocalPrefsX.SetFloatArray(_GetKey(key, KeyType.FLOAT_ARRAY), floatArray);
    public static float[] GetFloatArray(string key) => LocalPrefsX.GetFloatArray(_GetKey(key, KeyType.FLOAT_ARRAY));
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => LocalPrefsX.GetFloatArray(_GetKey(key, KeyType.FLOAT_ARRAY), defaultValue, defaultSize);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) => _AddKey(key, KeyType.V2_ARRAY) && LocalPrefsX.SetVector2Array(_GetKey(key, KeyType.V2_ARRAY), vector2Array);
    public static Vector2[] GetVector2Array(string key) => LocalPrefsX.GetVector2Array(_GetKey(key, KeyType.V2_ARRAY));
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => LocalPrefsX.GetVector2Array(_GetKey(key, KeyType.V2_ARRAY), defaultValue, defaultSize);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) => _AddKey(key, KeyType.V3_ARRAY) && LocalPrefsX.SetVector3Array(_GetKey(key, KeyType.V3_ARRAY), vector3Array);
    public static Vector3[] GetVector3Array(string key) => LocalPrefsX.GetVector3Array(_GetKey(key, KeyType.V3_ARRAY));
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => LocalPrefsX.GetVector3Array(_GetKey(key, KeyType.V3_ARRAY), defaultValue, defaultSize);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) => _AddKey(key, KeyType.Q_ARRAY) && LocalPrefsX.SetQuaternionArray(_GetKey(key, KeyType.Q_ARRAY), quaternionArray);
    public static Quaternion[] GetQuaternionArray(string key) => LocalPrefsX.GetQuaternionArray(_GetKey(key, KeyType.Q_ARRAY));
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => LocalPrefsX.GetQuaternionArray(_GetKey(key, KeyType.Q_ARRAY), defaultValue, defaultSize);

    public static bool SetColorArray(string key, Color[] colorArray) => _AddKey(key, KeyType.COLOR_ARRAY) && LocalPrefsX.SetColorArray(_GetKey(key, KeyType.COLOR_ARRAY), colorArray);
    public static Color[] GetColorArray(string key) => LocalPrefsX.GetColorArray(_GetKey(key, KeyType.COLOR_ARRAY));
    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => LocalPrefsX.GetColorArray(_GetKey(key, KeyType.COLOR_ARRAY), defaultValue, defaultSize);

    /// <summary>Forgets the loaded registry and the int cache, as a new process start does.</summary>
    internal static void ResetState()
    {
        // Only memory is cleared; stored values and registries remain.
        _keyDic.Clear();
        _keyStrs = "";
        // With no loaded user, the comparison in _GetKeyDic fails for any uid and the registry is
        // read again.
        _id = null;
        cacheDirtyState.Clear();
        cacheIntValue.Clear();
    }

    /// <summary>
    /// User 12, key "gold" and type INT give "12-INT-gold". The invariant culture keeps the digits
    /// and a minus sign the same on every device, so stored values are found again after a language
    /// change.
    /// </summary>
    private static string _GetKey(string key, KeyType type) =>
        string.Concat(uid.ToString(CultureInfo.InvariantCulture), "-", type.ToString(), "-", key);

    /// <summary>
    /// Returns the live dictionary, not a copy; callers that change it must also update the stored
    /// text, as _AddKey, DeleteKey and DeleteAll do.
    /// </summary>
    private static Dictionary<string, KeyType> _GetKeyDic()
    {
        if (_id == uid) return _keyDic;
        _keyDic.Clear();
        _keyStrs = PreferenceStore.GetString(_GetKey(_KEY_NAME, KeyType.STRING));
        if (_keyStrs.Length > 0)
        {
            foreach (var entry in _keyStrs.Split(_SPLIT_TAG))
            {
                // Type names hold no hyphen, so the last one ends the key; for every valid key this is the only one.
                var split = entry.LastIndexOf(_SPLIT_TYPE_TAG);
                // The test for a hyphen must come first, since -1 cannot be used in the slices.
                // "hp-max-INT" splits at index 6 into "hp-max" and INT. TryAdd fails on a repeated
                // key, so the first entry wins and the repeat is reported below.
                if (split >= 0
                    && _typeByName.TryGetValue(entry[(split + 1)..], out var type)
                    && _keyDic.TryAdd(entry[..split], type))
                {
                    continue;
                }
                // Skip only the damaged entry; the others stay usable and the text is kept as stored.
                Log.Error("Corrupt preference key registry of user " + uid.ToString(CultureInfo.InvariantCulture) + ", entry skipped: " + entry);
            }
        }
        // Set last, so if the loading above throws, the next call loads again instead of using a
        // half-filled dictionary.
        _id = uid;
        return _keyDic;
    }

    /// <summary>Registers <paramref name="key"/> with its first type. False when the key would break the registry.</summary>
    private static bool _AddKey(string key, KeyType type)
    {
        // A null key throws, unlike a forbidden one, which is logged and answered with false.
        ArgumentNullException.ThrowIfNull(key);
        if (key == _KEY_NAME || key.Contains(_SPLIT_TAG))
        {
            // "__KEY__" would overwrite the registry and "|" would split its entry: refuse rather than lose keys.
            Log.Error("Preference key " + key + " is not allowed: keys cannot contain " + _SPLIT_TAG + " or be " + _KEY_NAME);
            return false;
        }
        var keys = _GetKeyDic();
        // A key already listed keeps its first type and needs no registry write; true lets the
        // setter go on.
        if (!keys.TryAdd(key, type)) return true;
        // Empty text means the new key is the first entry, so no separator may precede it.
        if (_keyStrs.Length == 0)
        {
            SaveKey();
        }
        else
        {
            // "a-INT" plus key "b" of type FLOAT becomes "a-INT|b-FLOAT". Appending also preserves
            // damaged entries that loading skipped.
            _keyStrs = string.Concat(_keyStrs, _SPLIT_TAG.ToString(), key, _SPLIT_TYPE_TAG.ToString(), type.ToString());
            PreferenceStore.SetString(_GetKey(_KEY_NAME, KeyType.STRING), _keyStrs);
        }
        return true;
    }

    /// <summary>
    /// Rebuilds the text from the dictionary alone, so entries skipped as damaged are not carried
    /// over. With no keys left, an empty text is stored.
    /// </summary>
    private static void SaveKey()
    {
        _keyStrs = string.Join(_SPLIT_TAG, _GetKeyDic().Select(e => e.Key + _SPLIT_TYPE_TAG + e.Value));
        PreferenceStore.SetString(_GetKey(_KEY_NAME, KeyType.STRING), _keyStrs);
    }

    /// <summary>
    /// Expects the full storage key from _GetKey, not the caller's key, because the int cache and
    /// its marks use the same form.
    /// </summary>
    private static void DeleteValue(string storageKey)
    {
        PreferenceStore.DeleteKey(storageKey);
        // Without this a GetInt after the delete would still answer the deleted value.
        cacheIntValue.Remove(storageKey);
        cacheDirtyState.Remove(storageKey);
    }
}
