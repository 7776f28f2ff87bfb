/*
 * Typed getters and setters over PreferenceStore, with no state of their own beyond what the store
 * holds. An array setter refuses null or empty input, has TypedArrayCodec build the text and hands
 * it to Save, which turns a store refusal into a logged false. An array getter answers an absent
 * key with an empty array; otherwise it decodes the text and passes the outcome to Read, which
 * returns the values, logs a fault, or throws on text that is not Base64. Single vectors,
 * quaternions and colours take the same path as short float arrays. Overloads with a default use
 * it only when the key is absent, not when the stored value is damaged.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using ArrayType = Prefs.TypedArrayCodec.ArrayType;

namespace Prefs;

/// <summary>
/// Values the preference store cannot hold by itself, kept as store strings: 64-bit integers as decimal text, bools
/// as 1 and 0, vectors, colours and arrays in the formats of <see cref="TypedArrayCodec"/>. Keys are used unchanged.
/// This is the store side: it reads and writes the store and words each refusal or fault in the log.
/// </summary>
public class LocalPrefsX
{
    public static bool SetBool(string name, bool value)
    {
        try
        {
            PreferenceStore.SetInt(name, value ? 1 : 0);
            return true;
        }
        catch (ArgumentException e)
        {
            return Refused(name, e);
        }
    }

    /// <summary>
    /// Only a stored 1 reads as true; 0, 2 or -1 are false.
    /// </summary>
    public static bool GetBool(string name) => PreferenceStore.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => PreferenceStore.HasKey(name) ? GetBool(name) : defaultValue;

    /// <summary>
    /// The first call for a key stores 1, the next 2, and so on. The result is true whenever the
    /// call returns; unlike SetBool, an exception from the store reaches the caller.
    /// </summary>
    public static bool StatisticsIncrease(string key)
    {
        Log.Info("Statistics Save : Key = " + key);
        PreferenceStore.SetInt(key, PreferenceStore.HasKey(key) ? PreferenceStore.GetInt(key) + 1 : 1);
        return true;
    }

    public static void SetLong(string key, long value)
    {
        try
        {
            // The invariant culture keeps the sign and digits independent of the device's
            // language, so GetLong can parse text written under another locale.
            PreferenceStore.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        }
        catch (ArgumentException e)
        {
            // A 64-bit scalar that cannot be stored is dropped (and said so); the setter returns nothing.
            Refused(key, e);
        }
    }

    /// <summary>
    /// Zero stands for an absent key, text that is not a number, a number outside the 64-bit range,
    /// and a stored 0; a caller that must tell these apart has to check the key itself.
    /// </summary>
    public static long GetLong(string key)
    {
        if (!PreferenceStore.HasKey(key)) return 0;
        return long.TryParse(PreferenceStore.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>
    /// The tag is Float, not Vector2, so the value is an ordinary two-element float array: 1 type
    /// byte plus 8 data bytes, 12 Base64 characters. GetFloatArray can read it, while
    /// GetVector2Array reports it as another type. The component order here must match the indexes
    /// in the getter.
    /// </summary>
    public static bool SetVector2(string key, Vector2 vector) => SetValue(key, [vector.X, vector.Y], ArrayType.Float);
    public static bool SetVector3(string key, Vector3 vector) => SetValue(key, [vector.X, vector.Y, vector.Z], ArrayType.Float);
    public static bool SetQuaternion(string key, Quaternion vector) => SetValue(key, [vector.X, vector.Y, vector.Z, vector.W], ArrayType.Float);
    public static bool SetColor(string key, Color color) => SetValue(key, [color.r, color.g, color.b, color.a], ArrayType.Float);

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        // A longer array is accepted and its tail ignored, so a stored Vector3 gives its X and Y.
        // An absent, mistyped or corrupt value arrives as an empty array and becomes zero; text
        // that is not Base64 throws before this line.
        return f.Length >= 2 ? new Vector2(f[0], f[1]) : Vector2.Zero;
    }

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero;
    }

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        // The fallback is the identity, which leaves a rotated object as it is; an all-zero
        // quaternion is not a rotation.
        return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : Quaternion.Identity;
    }

    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        // The fallback has zero alpha as well, unlike an opaque black.
        return f.Length >= 4 ? new Color(f[0], f[1], f[2], f[3]) : new Color(0, 0, 0, 0);
    }

    /// <summary>
    /// With the key present but its value corrupt, the result is the zero vector from the
    /// one-argument overload, not defaultValue.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => PreferenceStore.HasKey(key) ? GetVector2(key) : defaultValue;
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => PreferenceStore.HasKey(key) ? GetVector3(key) : defaultValue;
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => PreferenceStore.HasKey(key) ? GetQuaternion(key) : defaultValue;
    public static Color GetColor(string key, Color defaultValue) => PreferenceStore.HasKey(key) ? GetColor(key) : defaultValue;

    /// <summary>
    /// A null array converts to an empty span, so SetValue refuses null and zero length by the same
    /// check.
    /// </summary>
    public static bool SetIntArray(string key, int[] intArray) => SetValue<int>(key, intArray, ArrayType.Int32);
    public static bool SetFloatArray(string key, float[] floatArray) => SetValue<float>(key, floatArray, ArrayType.Float);
    public static bool SetVector2Array(string key, Vector2[] vector2Array) => SetValue<Vector2>(key, vector2Array, ArrayType.Vector2);
    public static bool SetVector3Array(string key, Vector3[] vector3Array) => SetValue<Vector3>(key, vector3Array, ArrayType.Vector3);
    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) => SetValue<Quaternion>(key, quaternionArray, ArrayType.Quaternion);
    public static bool SetColorArray(string key, Color[] colorArray) => SetValue<Color>(key, colorArray, ArrayType.Color);

    /// <summary>
    /// The element type and the tag must agree: the codec checks the length against the size of the
    /// element and the first byte against the tag.
    /// </summary>
    public static int[] GetIntArray(string key) => GetValue<int>(key, ArrayType.Int32);
    public static float[] GetFloatArray(string key) => GetValue<float>(key, ArrayType.Float);
    public static Vector2[] GetVector2Array(string key) => GetValue<Vector2>(key, ArrayType.Vector2);
    public static Vector3[] GetVector3Array(string key) => GetValue<Vector3>(key, ArrayType.Vector3);
    public static Quaternion[] GetQuaternionArray(string key) => GetValue<Quaternion>(key, ArrayType.Quaternion);
    public static Color[] GetColorArray(string key) => GetValue<Color>(key, ArrayType.Color);

    /// <summary>
    /// The method group binds to the one-argument overload, the one that fits the delegate
    /// GetOrDefault expects.
    /// </summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => GetOrDefault(key, GetIntArray, defaultValue, defaultSize);
    public static long[] GetLongArray(string key, long defaultValue, int defaultSize) => GetOrDefault(key, GetLongArray, defaultValue, defaultSize);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => GetOrDefault(key, GetFloatArray, defaultValue, defaultSize);
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => GetOrDefault(key, GetVector2Array, defaultValue, defaultSize);
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => GetOrDefault(key, GetVector3Array, defaultValue, defaultSize);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => GetOrDefault(key, GetQuaternionArray, defaultValue, defaultSize);
    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => GetOrDefault(key, GetColorArray, defaultValue, defaultSize);
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => GetOrDefault(key, GetBoolArray, defaultValue, defaultSize);
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => GetOrDefault(key, GetStringArray, defaultValue, defaultSize);

    public static bool SetLongArray(string key, long[] longArray)
    {
        // Longs skip SetValue because their stored word order is high word first, which
        // EncodeNumeric would not produce; the empty check is therefore repeated here.
        if (longArray == null || longArray.Length == 0) return RefuseEmpty(ArrayType.Int64, key);
        return Save(key, TypedArrayCodec.EncodeLongs(longArray));
    }

    public static long[] GetLongArray(string key) =>
        PreferenceStore.HasKey(key) ? Read(key, TypedArrayCodec.DecodeLongs(PreferenceStore.GetString(key), out var values), values, ArrayType.Int64) : [];

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        if (boolArray == null || boolArray.Length == 0)
        {
            Log.Error("The bool array cannot have 0 entries when setting " + key);
            return false;
        }
        // Bits are packed eight to a byte after a five-byte head, so 10 bools take 5 + 2 = 7 bytes
        // before Base64.
        return Save(key, TypedArrayCodec.EncodeBools(boolArray));
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var decoded = TypedArrayCodec.DecodeBools(PreferenceStore.GetString(key), out var values);
        // Handled here for its own wording, "boolean"; the remaining outcomes go to Read.
        if (decoded == TypedArrayCodec.Decoded.OtherType)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }
        return Read(key, decoded, values, ArrayType.Bool);
    }

    public static bool SetStringArray(string key, string[] stringArray)
    {
        if (stringArray == null || stringArray.Length == 0)
        {
            Log.Error("The string array cannot have 0 entries when setting " + key);
            return false;
        }
        // One bad entry refuses the whole array, and what the key held before stays. The limit of
        // 255 comes from the header, which keeps each length in a single byte; empty strings are
        // allowed.
        switch (TypedArrayCodec.TryEncodeStrings(stringArray, out var text))
        {
            case TypedArrayCodec.StringFault.NullEntry:
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            case TypedArrayCodec.StringFault.TooLong:
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            default:
                return Save(key, text);
        }
    }

    public static string[] GetStringArray(string key)
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var decoded = TypedArrayCodec.DecodeStrings(PreferenceStore.GetString(key), out var values);
        // Reached only when a header before "|" decodes with another type byte. The text of a
        // numeric array has no "|", so it comes back as Corrupt and gets the message in Read.
        if (decoded == TypedArrayCodec.Decoded.OtherType)
        {
            Log.Error(key + " is not a string array");
            return [];
        }
        return Read(key, decoded, values, ArrayType.String);
    }

    public static void ShowArrayType(string key)
    {
        if (TypedArrayCodec.TypeOf(PreferenceStore.GetString(key), out var type) == TypedArrayCodec.Decoded.NotBase64) throw NotBase64(key);
        // Text that decodes to no bytes has no type, and nothing is logged.
        if (type is not { } b) return;
        var named = (ArrayType)b;
        // A byte outside the enum is shown as its number: 5 gives "Vector3", 200 gives "200".
        Log.Info(key + " is a " + (Enum.IsDefined(named) ? named.ToString() : b.ToString(CultureInfo.InvariantCulture)) + " array");
    }

    /// <summary>
    /// EncodeNumeric reads the first two data bytes unconditionally, so the empty case must be
    /// turned away before the call.
    /// </summary>
    private static bool SetValue<T>(string key, ReadOnlySpan<T> values, ArrayType type) where T : unmanaged =>
        values.Length == 0 ? RefuseEmpty(type, key) : Save(key, TypedArrayCodec.EncodeNumeric(values, type));

    private static T[] GetValue<T>(string key, ArrayType type) where T : unmanaged =>
        PreferenceStore.HasKey(key) ? Read(key, TypedArrayCodec.DecodeNumeric<T>(PreferenceStore.GetString(key), type, out var values), values, type) : [];

    /// <summary>What a read gives: the values, or an empty array after the fault's message; text that is not Base64 fails the read.</summary>
    private static T[] Read<T>(string key, TypedArrayCodec.Decoded decoded, T[] values, ArrayType type)
    {
        // The length is judged before the type: two stored floats (8 bytes) read as Vector3 (12
        // bytes each) count as corrupt, while three floats fit and are reported as another type.
        switch (decoded)
        {
            case TypedArrayCodec.Decoded.Ok:
                return values;
            case TypedArrayCodec.Decoded.NotBase64:
                throw NotBase64(key);
            case TypedArrayCodec.Decoded.OtherType:
                Log.Error(key + " is not a " + type + " array");
                return [];
            default:
                Log.Error("Corrupt preference file for " + key);
                return [];
        }
    }

    private static bool RefuseEmpty(ArrayType type, string key)
    {
        Log.Error("The " + type + " array cannot have 0 entries when setting " + key);
        return false;
    }

    /// <summary>
    /// Only an ArgumentException becomes false; any other exception from the store passes through
    /// to the caller of the setter.
    /// </summary>
    private static bool Save(string key, string text)
    {
        try
        {
            PreferenceStore.SetString(key, text);
            return true;
        }
        catch (ArgumentException e)
        {
            return Refused(key, e);
        }
    }

    /// <summary>The store refused the key (it takes no null key): logged with where it came from, and false.</summary>
    private static bool Refused(string? key, ArgumentException e)
    {
        // The key may be null here, since a null key is one cause of the refusal; the exception is
        // logged in full, with its stack trace.
        Log.Error("The preference store refused the value for " + (key ?? "a null key") + ": " + e);
        return false;
    }

    private static FormatException NotBase64(string key) => new("The preference value for " + key + " is not valid Base64");

    private static T[] GetOrDefault<T>(string key, Func<string, T[]> get, T defaultValue, int defaultSize)
    {
        // A present key decides the result alone: a damaged value gives the getter's empty array,
        // not the filled one, and defaultSize is not even checked.
        if (PreferenceStore.HasKey(key)) return get(key);
        // Without this a negative size would fail in the allocation with an OverflowException that
        // does not name the argument. Zero is allowed and gives an empty array.
        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        var result = new T[defaultSize];
        // A default of 7 with size 3 gives 7, 7, 7.
        Array.Fill(result, defaultValue);
        return result;
    }
}
