using System.Buffers.Binary;

namespace Prefs;

/// <summary>
/// A record of <see cref="AutoLocalPrefs"/>. A derived class lays its fields out back to back from offset 0 with
/// the little-endian field readers and writers below; <see cref="Lenght"/> must cover every byte that
/// <see cref="Write(byte[])"/> writes, because the shared buffer keeps what earlier saves left in it.
/// </summary>
public abstract class AutoLocalPrefsBaseData
{
    public int key;

    private readonly byte[] array;

    protected AutoLocalPrefsBaseData()
    {
        array = new byte[4];
    }

    public abstract int Lenght();

    /// <summary>Sets the fields from exactly the stored bytes.</summary>
    public abstract void Read(byte[] bytes);

    /// <summary>Writes the fields from offset 0; <paramref name="bytes"/> may be longer than the record.</summary>
    public abstract void Write(byte[] bytes);

    /// <summary>Resets the fields; called before every <see cref="Read(byte[])"/>.</summary>
    public abstract void Clear();

    public void Init(int key) => this.key = key;

    public void Load() => AutoLocalPrefs.Load(key, this);

    public void Save() => AutoLocalPrefs.SetData(key, this);

    protected uint Read(byte[] bytes, ref int offset) => ReadUInt(bytes, ref offset);

    protected uint ReadUInt(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    protected int ReadInt(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    protected float ReadFloat(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    protected bool ReadBool(byte[] bytes, ref int offset) => bytes[offset++] != 0;

    protected void Write(byte[] bytes, ref int offset, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(array, value);
        CopyScratch(bytes, ref offset, 4);
    }

    protected void Write(byte[] bytes, ref int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(array, value);
        CopyScratch(bytes, ref offset, 4);
    }

    protected void Write(byte[] bytes, ref int offset, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(array, value);
        CopyScratch(bytes, ref offset, 4);
    }

    /// <summary>Writes 1 or 0; returns the scratch array, whose first byte holds the byte written.</summary>
    protected byte[] Write(byte[] bytes, ref int offset, bool value)
    {
        array[0] = value ? (byte)1 : (byte)0;
        CopyScratch(bytes, ref offset, 1);
        return array;
    }

    // Byte by byte, so a field cut off by the end of the array fails after writing the bytes that fit.
    private void CopyScratch(byte[] bytes, ref int offset, int count)
    {
        for (var i = 0; i < count; i++) bytes[offset++] = array[i];
    }
}
