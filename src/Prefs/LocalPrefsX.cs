using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Prefs;

/// <summary>
/// Values the preference store cannot hold by itself, kept as store strings: 64-bit integers as decimal text,
/// vectors, colours and numeric arrays as a type byte plus little-endian 32-bit words in Base64, bool arrays as
/// a count and packed bits, string arrays as a Base64 header of lengths, "|" and the strings.
/// Keys are used unchanged. These layouts are files on users' devices: every byte is fixed.
/// </summary>
public class LocalPrefsX
{
    // The first byte of every encoded array; the names appear in messages.
    private enum ArrayType
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
        Int64 = 8,
    }

    // Encodings up to this size are built on the stack; larger ones in a pooled buffer.
    private const int StackLimit = 512;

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

    public static bool GetBool(string name) => PreferenceStore.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => PreferenceStore.HasKey(name) ? GetBool(name) : defaultValue;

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
            PreferenceStore.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        }
        catch (ArgumentException e)
        {
            // A 64-bit scalar that cannot be stored is dropped (and said so); the setter returns nothing.
            Refused(key, e);
        }
    }

    public static long GetLong(string key)
    {
        if (!PreferenceStore.HasKey(key)) return 0;
        return long.TryParse(PreferenceStore.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public static bool SetVector2(string key, Vector2 vector) => SetValue(key, [vector.X, vector.Y], ArrayType.Float);
    public static bool SetVector3(string key, Vector3 vector) => SetValue(key, [vector.X, vector.Y, vector.Z], ArrayType.Float);
    public static bool SetQuaternion(string key, Quaternion vector) => SetValue(key, [vector.X, vector.Y, vector.Z, vector.W], ArrayType.Float);
    public static bool SetColor(string key, Color color) => SetValue(key, [color.r, color.g, color.b, color.a], ArrayType.Float);

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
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
        return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : Quaternion.Identity;
    }

    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 4 ? new Color(f[0], f[1], f[2], f[3]) : new Color(0, 0, 0, 0);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) => PreferenceStore.HasKey(key) ? GetVector2(key) : defaultValue;
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => PreferenceStore.HasKey(key) ? GetVector3(key) : defaultValue;
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => PreferenceStore.HasKey(key) ? GetQuaternion(key) : defaultValue;
    public static Color GetColor(string key, Color defaultValue) => PreferenceStore.HasKey(key) ? GetColor(key) : defaultValue;

    public static bool SetIntArray(string key, int[] intArray) => SetValue<int>(key, intArray, ArrayType.Int32);
    public static bool SetFloatArray(string key, float[] floatArray) => SetValue<float>(key, floatArray, ArrayType.Float);
    public static bool SetVector2Array(string key, Vector2[] vector2Array) => SetValue<Vector2>(key, vector2Array, ArrayType.Vector2);
    public static bool SetVector3Array(string key, Vector3[] vector3Array) => SetValue<Vector3>(key, vector3Array, ArrayType.Vector3);
    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) => SetValue<Quaternion>(key, quaternionArray, ArrayType.Quaternion);
    public static bool SetColorArray(string key, Color[] colorArray) => SetValue<Color>(key, colorArray, ArrayType.Color);

    public static int[] GetIntArray(string key) => GetValue<int>(key, ArrayType.Int32);
    public static float[] GetFloatArray(string key) => GetValue<float>(key, ArrayType.Float);
    public static Vector2[] GetVector2Array(string key) => GetValue<Vector2>(key, ArrayType.Vector2);
    public static Vector3[] GetVector3Array(string key) => GetValue<Vector3>(key, ArrayType.Vector3);
    public static Quaternion[] GetQuaternionArray(string key) => GetValue<Quaternion>(key, ArrayType.Quaternion);
    public static Color[] GetColorArray(string key) => GetValue<Color>(key, ArrayType.Color);

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => GetOrDefault(key, GetIntArray, defaultValue, defaultSize);
    public static long[] GetLongArray(string key, long defaultValue, int defaultSize) => GetOrDefault(key, GetLongArray, defaultValue, defaultSize);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => GetOrDefault(key, GetFloatArray, defaultValue, defaultSize);
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => GetOrDefault(key, GetVector2Array, defaultValue, defaultSize);
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => GetOrDefault(key, GetVector3Array, defaultValue, defaultSize);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => GetOrDefault(key, GetQuaternionArray, defaultValue, defaultSize);
    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => GetOrDefault(key, GetColorArray, defaultValue, defaultSize);
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => GetOrDefault(key, GetBoolArray, defaultValue, defaultSize);
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => GetOrDefault(key, GetStringArray, defaultValue, defaultSize);

    /// <summary>Each 64-bit element is stored as its high 32-bit word, then its low one.</summary>
    public static bool SetLongArray(string key, long[] longArray)
    {
        if (longArray == null || longArray.Length == 0) return RefuseEmpty(ArrayType.Int64, key);
        var size = 1 + 8 * longArray.Length;
        byte[]? rented = null;
        var bytes = size <= StackLimit ? stackalloc byte[size] : (rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        bytes[0] = (byte)ArrayType.Int64;
        var words = bytes[1..];
        for (var i = 0; i < longArray.Length; i++)
        {
            var v = longArray[i];
            BinaryPrimitives.WriteInt32LittleEndian(words.Slice(8 * i), (int)(v >> 32));
            BinaryPrimitives.WriteInt32LittleEndian(words.Slice(8 * i + 4), (int)v);
        }
        var ok = SaveBytes(key, bytes);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return ok;
    }

    public static long[] GetLongArray(string key)
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var text = PreferenceStore.GetString(key);
        byte[]? rented = null;
        var max = MaxDecodedLength(text);
        var buffer = max <= StackLimit ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max)).AsSpan(0, max);
        try
        {
            var bytes = Decode(key, text, buffer);
            if (!CheckNumeric(key, bytes, ArrayType.Int64, 2)) return [];
            var result = new long[(bytes.Length - 1) / 8];
            var words = bytes[1..];
            for (var i = 0; i < result.Length; i++)
            {
                long high = BinaryPrimitives.ReadInt32LittleEndian(words.Slice(8 * i));
                long low = BinaryPrimitives.ReadUInt32LittleEndian(words.Slice(8 * i + 4));
                result[i] = (high << 32) | low;
            }
            return result;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        if (boolArray == null || boolArray.Length == 0)
        {
            Log.Error("The bool array cannot have 0 entries when setting " + key);
            return false;
        }
        var size = 5 + (boolArray.Length + 7) / 8;
        byte[]? rented = null;
        var bytes = size <= StackLimit ? stackalloc byte[size] : (rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        bytes.Clear();
        bytes[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(bytes[1..], boolArray.Length);
        for (var i = 0; i < boolArray.Length; i++)
        {
            if (boolArray[i]) bytes[5 + (i >> 3)] |= (byte)(1 << (i & 7));
        }
        var ok = SaveBytes(key, bytes);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return ok;
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var text = PreferenceStore.GetString(key);
        byte[]? rented = null;
        var max = MaxDecodedLength(text);
        var buffer = max <= StackLimit ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max)).AsSpan(0, max);
        try
        {
            var bytes = Decode(key, text, buffer);
            if (bytes.Length < 6)
            {
                Log.Error("Corrupt preference file for " + key);
                return [];
            }
            // The type is judged before the count: another array's first word may read as negative.
            if (bytes[0] != (byte)ArrayType.Bool)
            {
                Log.Error(key + " is not a boolean array");
                return [];
            }
            // A negative count can only come from a damaged value: treat it like a short one.
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]) < 0)
            {
                Log.Error("Corrupt preference file for " + key);
                return [];
            }
            var result = new bool[BinaryPrimitives.ReadInt32LittleEndian(bytes[1..])];
            var bits = bytes[5..];
            // Elements beyond the stored bits read as false.
            var present = Math.Min(result.Length, bits.Length * 8);
            for (var i = 0; i < present; i++) result[i] = (bits[i >> 3] & (1 << (i & 7))) != 0;
            return result;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static bool SetStringArray(string key, string[] stringArray)
    {
        if (stringArray == null || stringArray.Length == 0)
        {
            Log.Error("The string array cannot have 0 entries when setting " + key);
            return false;
        }
        var headerSize = stringArray.Length + 1;
        var header = ArrayPool<byte>.Shared.Rent(headerSize);
        try
        {
            header[0] = (byte)ArrayType.String;
            var textLength = 0;
            for (var i = 0; i < stringArray.Length; i++)
            {
                var s = stringArray[i];
                if (s == null)
                {
                    Log.Error("Can't save null entries in the string array when setting " + key);
                    return false;
                }
                if (s.Length >= 256)
                {
                    Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                    return false;
                }
                header[i + 1] = (byte)s.Length;
                textLength += s.Length;
            }
            var headerChars = (headerSize + 2) / 3 * 4;
            var value = string.Create(headerChars + 1 + textLength, (header, headerSize, stringArray), static (chars, state) =>
            {
                Convert.TryToBase64Chars(state.header.AsSpan(0, state.headerSize), chars, out var at);
                chars[at++] = '|';
                foreach (var s in state.stringArray)
                {
                    s.CopyTo(chars[at..]);
                    at += s.Length;
                }
            });
            PreferenceStore.SetString(key, value);
            return true;
        }
        catch (ArgumentException e)
        {
            return Refused(key, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(header);
        }
    }

    public static string[] GetStringArray(string key)
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var text = PreferenceStore.GetString(key);
        var bar = text.IndexOf('|');
        if (bar < 4)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        var headerText = text.AsSpan(0, bar);
        var max = headerText.Length / 4 * 3 + 3;
        var header = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            if (!Convert.TryFromBase64Chars(headerText, header, out var m)) throw NotBase64(key);
            if (m == 0)
            {
                Log.Error("Corrupt preference file for " + key);
                return [];
            }
            if (header[0] != (byte)ArrayType.String)
            {
                Log.Error(key + " is not a string array");
                return [];
            }
            var result = new string[m - 1];
            var at = bar + 1;
            for (var i = 0; i < result.Length; i++)
            {
                int length = header[i + 1];
                if (at + length > text.Length)
                {
                    Log.Error("Corrupt preference file for " + key);
                    return [];
                }
                result[i] = text.Substring(at, length);
                at += length;
            }
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(header);
        }
    }

    public static void ShowArrayType(string key)
    {
        var bytes = Convert.FromBase64String(PreferenceStore.GetString(key));
        if (bytes.Length == 0) return;
        var type = (ArrayType)bytes[0];
        Log.Info(key + " is a " + (Enum.IsDefined(type) ? type.ToString() : bytes[0].ToString(CultureInfo.InvariantCulture)) + " array");
    }

    /// <summary>
    /// Every supported element is made of 32-bit words in storage order (x, y, z, w / r, g, b, a),
    /// so the element memory is the stored layout once each word is little-endian.
    /// </summary>
    private static bool SetValue<T>(string key, ReadOnlySpan<T> values, ArrayType type) where T : unmanaged
    {
        if (values.Length == 0) return RefuseEmpty(type, key);
        var source = MemoryMarshal.AsBytes(values);
        var size = 1 + source.Length;
        byte[]? rented = null;
        var bytes = size <= StackLimit ? stackalloc byte[size] : (rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        bytes[0] = (byte)type;
        source.CopyTo(bytes[1..]);
        if (!BitConverter.IsLittleEndian)
        {
            var words = MemoryMarshal.Cast<byte, int>(bytes[1..]);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
        var ok = SaveBytes(key, bytes);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return ok;
    }

    private static T[] GetValue<T>(string key, ArrayType type) where T : unmanaged
    {
        if (!PreferenceStore.HasKey(key)) return [];
        var text = PreferenceStore.GetString(key);
        byte[]? rented = null;
        var max = MaxDecodedLength(text);
        var buffer = max <= StackLimit ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max)).AsSpan(0, max);
        try
        {
            var bytes = Decode(key, text, buffer);
            if (!CheckNumeric(key, bytes, type, Unsafe.SizeOf<T>() / 4)) return [];
            var result = new T[(bytes.Length - 1) / Unsafe.SizeOf<T>()];
            var target = MemoryMarshal.AsBytes(result.AsSpan());
            bytes[1..].CopyTo(target);
            if (!BitConverter.IsLittleEndian)
            {
                var words = MemoryMarshal.Cast<byte, int>(target);
                BinaryPrimitives.ReverseEndianness(words, words);
            }
            return result;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool CheckNumeric(string key, ReadOnlySpan<byte> bytes, ArrayType type, int components)
    {
        // The length is checked before the type byte: an empty value is corrupt, not of another type.
        if ((bytes.Length - 1) % (4 * components) != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return false;
        }
        if (bytes[0] != (byte)type)
        {
            Log.Error(key + " is not a " + type + " array");
            return false;
        }
        return true;
    }

    private static bool RefuseEmpty(ArrayType type, string key)
    {
        Log.Error("The " + type + " array cannot have 0 entries when setting " + key);
        return false;
    }

    private static bool SaveBytes(string key, ReadOnlySpan<byte> bytes)
    {
        try
        {
            PreferenceStore.SetString(key, Convert.ToBase64String(bytes));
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
        Log.Error("The preference store refused the value for " + (key ?? "a null key") + ": " + e);
        return false;
    }

    private static int MaxDecodedLength(string text) => (text.Length + 3) / 4 * 3;

    private static Span<byte> Decode(string key, string text, Span<byte> buffer)
    {
        if (!Convert.TryFromBase64String(text, buffer, out var length)) throw NotBase64(key);
        return buffer[..length];
    }

    private static FormatException NotBase64(string key) => new("The preference value for " + key + " is not valid Base64");

    private static T[] GetOrDefault<T>(string key, Func<string, T[]> get, T defaultValue, int defaultSize)
    {
        if (PreferenceStore.HasKey(key)) return get(key);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        var result = new T[defaultSize];
        Array.Fill(result, defaultValue);
        return result;
    }
}
