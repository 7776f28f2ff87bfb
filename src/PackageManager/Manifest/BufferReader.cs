/*
 * Decodes a manifest's fields from a byte array through a cursor that moves forward only. Each
 * read goes through Take, which checks the bounds and advances, so fields must be read in exactly
 * the order they were written. Texts and arrays start with a 16-bit count.
 */
using System.Buffers.Binary;
using System.Text;

namespace KezAsset;

/// <summary>Little-endian reads over a manifest buffer; running past its end fails the reading.</summary>
internal sealed class BufferReader(byte[] buffer)
{
    private int _pos;

    /// <summary>A second reader over the same buffer, from <paramref name="position"/>.</summary>
    public BufferReader At(int position) => new(buffer) { _pos = position };

    public int position => _pos;
    public int length => buffer.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before the position moves, so a failed read leaves the cursor where it was.
        if (n < 0 || _pos + n > buffer.Length) throw new ManifestException("The manifest file is truncated !");
        var span = new ReadOnlySpan<byte>(buffer, _pos, n);
        _pos += n;
        return span;
    }

    /// <summary>
    /// Any byte other than 1 reads as false.
    /// </summary>
    public bool ReadBool() => Take(1)[0] == 1;
    public byte ReadByte() => Take(1)[0];
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public void Skip(int n) => Take(n);
    /// <summary>
    /// The prefix is read first and moves the cursor itself: a prefix of 3 advances 5 bytes in all.
    /// </summary>
    public void SkipUTF8() => Take(ReadUInt16());

    public string ReadUTF8()
    {
        var n = ReadUInt16();
        // The prefix counts encoded bytes, not characters.
        return n == 0 ? "" : Encoding.UTF8.GetString(Take(n));
    }

    public string[] ReadUTF8Array()
    {
        var n = ReadUInt16();
        if (n == 0) return [];
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = ReadUTF8();
        return a;
    }

    public int[] ReadInt32Array()
    {
        // Counts elements, not bytes: a count of 2 takes 2 + 8 = 10 bytes.
        var n = ReadUInt16();
        if (n == 0) return [];
        var a = new int[n];
        for (var i = 0; i < n; i++) a[i] = ReadInt32();
        return a;
    }
}
