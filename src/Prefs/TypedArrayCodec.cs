using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prefs;

/// <summary>
/// The stored array formats, apart from the store: arrays to store text and back. Numeric arrays are a type byte
/// plus little-endian 32-bit words in Base64, bool arrays a type byte, a count and packed bits in Base64, string
/// arrays a Base64 header (type byte, one length per string), "|" and the strings. These layouts are files on
/// users' devices: every byte is fixed. Nothing here logs; the caller words the outcome.
/// </summary>
internal static class TypedArrayCodec
{
    /// <summary>The first byte of every encoded array; the names appear in messages.</summary>
    public enum ArrayType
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

    public enum Decoded
    {
        Ok,
        /// <summary>Too short, or a length that does not fit the type.</summary>
        Corrupt,
        /// <summary>A readable array of another type.</summary>
        OtherType,
        NotBase64,
    }

    public enum StringFault
    {
        None,
        NullEntry,
        TooLong,
    }

    public const int MaxStringLength = 255;

    /// <summary>
    /// Every supported element is made of 32-bit words in storage order (x, y, z, w / r, g, b, a), so the element
    /// memory is the stored layout once each word is little-endian. <paramref name="values"/> is not empty.
    /// </summary>
    public static string EncodeNumeric<T>(ReadOnlySpan<T> values, ArrayType type) where T : unmanaged
    {
        var source = MemoryMarshal.AsBytes(values);
        if (!BitConverter.IsLittleEndian) return EncodeSwapped(source, type);
        // The type byte and the first two bytes make the first Base64 group; the rest is encoded straight from the
        // values, with no copy of them.
        return string.Create((source.Length + 1 + 2) / 3 * 4, new NumericText(type, source), static (chars, state) =>
        {
            ReadOnlySpan<byte> head = [(byte)state.type, state.source[0], state.source[1]];
            Convert.TryToBase64Chars(head, chars, out _);
            Convert.TryToBase64Chars(state.source[2..], chars[4..], out _);
        });
    }

    private readonly ref struct NumericText(ArrayType type, ReadOnlySpan<byte> source)
    {
        public readonly ArrayType type = type;
        public readonly ReadOnlySpan<byte> source = source;
    }

    private static string EncodeSwapped(ReadOnlySpan<byte> source, ArrayType type)
    {
        using var bytes = new Scratch(stackalloc byte[Scratch.StackLimit], 1 + source.Length);
        bytes.span[0] = (byte)type;
        source.CopyTo(bytes.span[1..]);
        var words = MemoryMarshal.Cast<byte, int>(bytes.span[1..]);
        BinaryPrimitives.ReverseEndianness(words, words);
        return Convert.ToBase64String(bytes.span);
    }

    /// <summary>Each 64-bit element is stored as its high 32-bit word, then its low one.</summary>
    public static string EncodeLongs(ReadOnlySpan<long> values)
    {
        using var bytes = new Scratch(stackalloc byte[Scratch.StackLimit], 1 + 8 * values.Length);
        bytes.span[0] = (byte)ArrayType.Int64;
        var words = bytes.span[1..];
        if (BitConverter.IsLittleEndian)
        {
            // In memory, the words swapped: the high word's bytes first, each word little-endian.
            var swapped = MemoryMarshal.Cast<byte, ulong>(words);
            for (var i = 0; i < values.Length; i++) swapped[i] = BitOperations.RotateLeft((ulong)values[i], 32);
        }
        else
        {
            for (var i = 0; i < values.Length; i++)
            {
                var v = values[i];
                BinaryPrimitives.WriteInt32LittleEndian(words[(8 * i)..], (int)(v >> 32));
                BinaryPrimitives.WriteInt32LittleEndian(words[(8 * i + 4)..], (int)v);
            }
        }
        return Convert.ToBase64String(bytes.span);
    }

    public static string EncodeBools(ReadOnlySpan<bool> values)
    {
        using var bytes = new Scratch(stackalloc byte[Scratch.StackLimit], 5 + (values.Length + 7) / 8);
        var b = bytes.span;
        b.Clear();
        b[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], values.Length);
        for (var i = 0; i < values.Length; i++)
            if (values[i]) b[5 + (i >> 3)] |= (byte)(1 << (i & 7));
        return Convert.ToBase64String(b);
    }

    /// <summary>The stored text, or the first entry that cannot be stored (and nothing).</summary>
    public static StringFault TryEncodeStrings(string[] values, out string text)
    {
        text = "";
        using var header = new Scratch(stackalloc byte[Scratch.StackLimit], values.Length + 1);
        header.span[0] = (byte)ArrayType.String;
        var textLength = 0;
        for (var i = 0; i < values.Length; i++)
        {
            var s = values[i];
            if (s == null) return StringFault.NullEntry;
            if (s.Length > MaxStringLength) return StringFault.TooLong;
            header.span[i + 1] = (byte)s.Length;
            textLength += s.Length;
        }
        var headerChars = (header.span.Length + 2) / 3 * 4;
        text = string.Create(headerChars + 1 + textLength, new StringsText(header.span, values), static (chars, state) =>
        {
            Convert.TryToBase64Chars(state.header, chars, out var at);
            chars[at++] = '|';
            foreach (var s in state.values)
            {
                s.CopyTo(chars[at..]);
                at += s.Length;
            }
        });
        return StringFault.None;
    }

    private readonly ref struct StringsText(ReadOnlySpan<byte> header, string[] values)
    {
        public readonly ReadOnlySpan<byte> header = header;
        public readonly string[] values = values;
    }

    public static Decoded DecodeNumeric<T>(string text, ArrayType type, out T[] values) where T : unmanaged
    {
        values = [];
        using var buffer = new Scratch(stackalloc byte[Scratch.StackLimit], MaxDecodedLength(text));
        if (!TryDecode(text, buffer.span, out var bytes)) return Decoded.NotBase64;
        var check = CheckNumeric(bytes, type, Unsafe.SizeOf<T>() / 4);
        if (check != Decoded.Ok) return check;
        values = new T[(bytes.Length - 1) / Unsafe.SizeOf<T>()];
        var target = MemoryMarshal.AsBytes(values.AsSpan());
        bytes[1..].CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            var words = MemoryMarshal.Cast<byte, int>(target);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
        return Decoded.Ok;
    }

    public static Decoded DecodeLongs(string text, out long[] values)
    {
        values = [];
        using var buffer = new Scratch(stackalloc byte[Scratch.StackLimit], MaxDecodedLength(text));
        if (!TryDecode(text, buffer.span, out var bytes)) return Decoded.NotBase64;
        var check = CheckNumeric(bytes, ArrayType.Int64, 2);
        if (check != Decoded.Ok) return check;
        values = new long[(bytes.Length - 1) / 8];
        var words = bytes[1..];
        for (var i = 0; i < values.Length; i++)
        {
            long high = BinaryPrimitives.ReadInt32LittleEndian(words[(8 * i)..]);
            long low = BinaryPrimitives.ReadUInt32LittleEndian(words[(8 * i + 4)..]);
            values[i] = (high << 32) | low;
        }
        return Decoded.Ok;
    }

    public static Decoded DecodeBools(string text, out bool[] values)
    {
        values = [];
        using var buffer = new Scratch(stackalloc byte[Scratch.StackLimit], MaxDecodedLength(text));
        if (!TryDecode(text, buffer.span, out var bytes)) return Decoded.NotBase64;
        if (bytes.Length < 6) return Decoded.Corrupt;
        // The type is judged before the count: another array's first word may read as negative.
        if (bytes[0] != (byte)ArrayType.Bool) return Decoded.OtherType;
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]);
        // A negative count, or one far beyond the stored bits (more than a byte's worth), can only come from a
        // damaged value: treat it like a short one rather than allocate for it.
        if (count < 0 || count > 8L * (bytes.Length - 5 + 1)) return Decoded.Corrupt;
        values = new bool[count];
        var bits = bytes[5..];
        // Elements beyond the stored bits read as false.
        var present = Math.Min(count, bits.Length * 8);
        for (var i = 0; i < present; i++) values[i] = (bits[i >> 3] & (1 << (i & 7))) != 0;
        return Decoded.Ok;
    }

    public static Decoded DecodeStrings(string text, out string[] values)
    {
        values = [];
        // Only the first "|" ends the header: the strings may hold more.
        var bar = text.IndexOf('|');
        if (bar < 4) return Decoded.Corrupt;
        var headerText = text.AsSpan(0, bar);
        using var buffer = new Scratch(stackalloc byte[Scratch.StackLimit], headerText.Length / 4 * 3 + 3);
        if (!Convert.TryFromBase64Chars(headerText, buffer.span, out var m)) return Decoded.NotBase64;
        if (m == 0) return Decoded.Corrupt;
        var header = buffer.span[..m];
        if (header[0] != (byte)ArrayType.String) return Decoded.OtherType;
        var result = new string[m - 1];
        var at = bar + 1;
        for (var i = 0; i < result.Length; i++)
        {
            int length = header[i + 1];
            if (at + length > text.Length) return Decoded.Corrupt;
            result[i] = text.Substring(at, length);
            at += length;
        }
        values = result;
        return Decoded.Ok;
    }

    /// <summary>The type byte of a Base64 array text: null when empty; a value outside <see cref="ArrayType"/> as it is.</summary>
    public static Decoded TypeOf(string text, out byte? type)
    {
        type = null;
        using var buffer = new Scratch(stackalloc byte[Scratch.StackLimit], MaxDecodedLength(text));
        if (!TryDecode(text, buffer.span, out var bytes)) return Decoded.NotBase64;
        if (bytes.Length > 0) type = bytes[0];
        return Decoded.Ok;
    }

    // The length is checked before the type byte: an empty value is corrupt, not of another type.
    private static Decoded CheckNumeric(ReadOnlySpan<byte> bytes, ArrayType type, int components)
    {
        if ((bytes.Length - 1) % (4 * components) != 0) return Decoded.Corrupt;
        return bytes[0] == (byte)type ? Decoded.Ok : Decoded.OtherType;
    }

    private static int MaxDecodedLength(string text) => (text.Length + 3) / 4 * 3;

    private static bool TryDecode(string text, Span<byte> buffer, out Span<byte> bytes)
    {
        var ok = Convert.TryFromBase64String(text, buffer, out var length);
        bytes = buffer[..length];
        return ok;
    }

    /// <summary>Working bytes: on the stack up to <see cref="StackLimit"/>, else rented and given back on dispose.</summary>
    private ref struct Scratch
    {
        public const int StackLimit = 512;

        private readonly byte[]? _rented;

        public Scratch(Span<byte> stack, int size)
        {
            if (size <= stack.Length) span = stack[..size];
            else span = (_rented = ArrayPool<byte>.Shared.Rent(size)).AsSpan(0, size);
        }

        public Span<byte> span { get; }

        public readonly void Dispose()
        {
            if (_rented != null) ArrayPool<byte>.Shared.Return(_rented);
        }
    }
}
