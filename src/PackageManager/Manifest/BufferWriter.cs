/*
 * Builds a manifest's bytes in memory, in the layout that BufferReader reads back. Fields are
 * appended in call order, and ToArray returns what has been written so far. The numeric writes
 * share one scratch array, so an instance must not be used by several threads at once.
 */
using System.Buffers.Binary;
using System.Text;

namespace KezAsset;

/// <summary>Little-endian writes of the manifest's encodings; texts and arrays over 65,535 fail.</summary>
internal sealed class BufferWriter
{
    private readonly MemoryStream _out = new();
    /// <summary>
    /// Sized for the widest value, a long; each write sends only the bytes it has just filled.
    /// </summary>
    private readonly byte[] _tmp = new byte[8];

    public byte[] ToArray() => _out.ToArray();

    public void WriteBool(bool v) => _out.WriteByte(v ? (byte)1 : (byte)0);
    public void WriteByte(byte v) => _out.WriteByte(v);

    public void WriteUInt16(int v)
    {
        // Checked before the cast, which would otherwise turn 65,536 into 0 and misplace every
        // later read.
        if (v is < 0 or > ushort.MaxValue) throw new InvalidDataException($"Too many items for the manifest : {v}");
        BinaryPrimitives.WriteUInt16LittleEndian(_tmp, (ushort)v);
        _out.Write(_tmp, 0, 2);
    }

    public void WriteInt32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_tmp, v); _out.Write(_tmp, 0, 4); }
    public void WriteUInt32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_tmp, v); _out.Write(_tmp, 0, 4); }
    public void WriteInt64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_tmp, v); _out.Write(_tmp, 0, 8); }

    public void WriteUTF8(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        // The limit applies to the encoded bytes, so a text with fewer characters than that can
        // still fail.
        WriteUInt16(bytes.Length);
        _out.Write(bytes);
    }

    public void WriteUTF8Array(string[]? v)
    {
        v ??= [];
        WriteUInt16(v.Length);
        foreach (var s in v) WriteUTF8(s);
    }

    public void WriteInt32Array(int[]? v)
    {
        // Null is written as a count of 0 and reads back as an empty array.
        v ??= [];
        WriteUInt16(v.Length);
        foreach (var i in v) WriteInt32(i);
    }
}
