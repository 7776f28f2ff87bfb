/*
 * Tests binary records kept through AutoLocalPrefs: a record reports its length, writes its fields
 * into a shared byte buffer, and the bytes are stored as base64 text under a LocalPrefsEx string
 * key. Loading decodes that text, clears the record and hands it the bytes. PlayerRecord checks
 * the field helpers and the restart path, while BlobRecord takes any length and so reaches the
 * buffer growth and the failure cases. Both count their Clear calls, which shows whether a load
 * got as far as the record.
 */
using Engine;
using Prefs;

namespace Prefs.Tests;

public sealed class AutoLocalPrefsTests : IDisposable
{
    private readonly PrefsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An unsigned int, an int, a float and a bool: 13 bytes.</summary>
    private sealed class PlayerRecord : AutoLocalPrefsBaseData
    {
        public uint u;
        public int i;
        public float f;
        public bool b;
        public int clears;

        /// <summary>
        /// Three four-byte fields and one byte for the bool; clears is a test counter and is not
        /// stored.
        /// </summary>
        public override int Lenght() => 13;

        /// <summary>
        /// Each helper moves the offset on by the size of its field, so the order here must match
        /// that in Write.
        /// </summary>
        public override void Read(byte[] bytes)
        {
            var at = 0;
            u = Read(bytes, ref at);
            i = ReadInt(bytes, ref at);
            f = ReadFloat(bytes, ref at);
            b = ReadBool(bytes, ref at);
        }

        public override void Write(byte[] bytes)
        {
            var at = 0;
            Write(bytes, ref at, u);
            Write(bytes, ref at, i);
            Write(bytes, ref at, f);
            Write(bytes, ref at, b);
        }

        public override void Clear()
        {
            clears++;
            (u, i, f, b) = (0, 0, 0, false);
        }
    }

    /// <summary>Writes <c>length</c> bytes of one value, or claims a length and writes a field past an array's end.</summary>
    private sealed class BlobRecord(int length, byte fill) : AutoLocalPrefsBaseData
    {
        public byte[] read = [];
        public int clears;

        public override int Lenght() => length;
        public override void Read(byte[] bytes) => read = bytes;
        /// <summary>
        /// Fills only its own length, as the buffer passed in can be longer than the record.
        /// </summary>
        public override void Write(byte[] bytes) => bytes.AsSpan(0, length).Fill(fill);
        public override void Clear() => clears++;

        /// <summary>
        /// The offset is a by-value parameter, so the helper advances a local copy only. The value
        /// -1 makes each written byte FF.
        /// </summary>
        public void WriteIntAt(byte[] bytes, int at) => Write(bytes, ref at, -1);
        public uint ReadUIntAt(byte[] bytes, int at) => ReadUInt(bytes, ref at);
    }

    [Fact]
    public void A_record_is_stored_little_endian_and_reads_back_after_a_restart()
    {
        // The user id becomes the prefix of the stored key and Init supplies the number at its
        // end, so both come before Save.
        LocalPrefsEx.uid = 7;
        var record = new PlayerRecord { u = 1, i = -1, f = 1.0f, b = true };
        record.Init(3);
        record.Save();

        Assert.Equal(["SavePlayerPreKey_3"], LocalPrefsEx.GetKeys());
        Assert.Equal(LocalPrefsEx.KeyType.STRING, LocalPrefsEx.GetKeyType("SavePlayerPreKey_3"));
        // In order: 01000000 is u = 1, FFFFFFFF is i = -1, 0000803F is 1.0f, and 01 is true.
        Assert.Equal("01000000FFFFFFFF0000803F01", PrefsFixture.Hex(PrefsFixture.StoredBytes("7-STRING-SavePlayerPreKey_3")));

        AutoLocalPrefs.Save();
        Assert.Contains("7-STRING-SavePlayerPreKey_3", File.ReadAllText(PreferenceStore.filePath));
        _f.RestartProcess();
        LocalPrefsEx.uid = 7;
        var again = new PlayerRecord();
        again.Init(3);
        again.Load();
        Assert.Equal((1u, -1, 1.0f, true, 1), (again.u, again.i, again.f, again.b, again.clears));
        Assert.Equal(["SavePlayerPreKey_3"], LocalPrefsEx.GetKeys());

        // Records are per user, and go with the user's keys.
        LocalPrefsEx.uid = 8;
        var other = new PlayerRecord { u = 9 };
        AutoLocalPrefs.Load(3, other);
        // User 8 has no record 3, so the load neither clears the target nor touches u.
        Assert.Equal((9u, 0), (other.u, other.clears));
        LocalPrefsEx.uid = 7;
        LocalPrefsEx.DeleteAll();
        AutoLocalPrefs.Load(3, other);
        Assert.Equal((9u, 0), (other.u, other.clears));
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        // Twelve zero bytes fill u, i and f; the thirteenth, 2, is the bool.
        LocalPrefsEx.SetString("SavePlayerPreKey_1", Convert.ToBase64String([0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2]));
        var record = new PlayerRecord();
        AutoLocalPrefs.Load(1, record);
        Assert.True(record.b);
    }

    [Fact]
    public void An_empty_record_is_stored_as_empty_text_and_loads_nothing()
    {
        var empty = new BlobRecord(0, 1);
        AutoLocalPrefs.SetData(5, empty);
        Assert.True(PreferenceStore.HasKey("0-STRING-SavePlayerPreKey_5"));
        Assert.Equal("", PreferenceStore.GetString("0-STRING-SavePlayerPreKey_5"));
        // Key 5 holds empty text and key 6 is absent; both loads return before Clear.
        AutoLocalPrefs.Load(5, empty);
        AutoLocalPrefs.Load(6, empty);
        Assert.Equal(0, empty.clears);
    }

    [Fact]
    public void The_shared_buffer_grows_in_steps_of_256_and_only_the_record_length_is_stored()
    {
        var small = new BlobRecord(10, 0xBB);
        AutoLocalPrefs.SetData(1, new BlobRecord(1024, 0xAA));
        var start = AutoLocalPrefs.bufferLength;
        AutoLocalPrefs.SetData(2, new BlobRecord(2000, 0xAA));
        AutoLocalPrefs.SetData(3, small);

        Assert.Equal(1024, start);
        // 2000 bytes do not fit in 7 * 256 = 1792, so the buffer grows to 8 * 256 = 2048.
        Assert.Equal(2048, AutoLocalPrefs.bufferLength);
        Assert.Equal(2000, PrefsFixture.StoredBytes("0-STRING-SavePlayerPreKey_2").Length);
        // The buffer is still 2048 bytes long here, so the ten stored bytes show that the record's
        // length sets the limit.
        Assert.Equal(Enumerable.Repeat((byte)0xBB, 10), PrefsFixture.StoredBytes("0-STRING-SavePlayerPreKey_3"));
        AutoLocalPrefs.Load(3, small);
        Assert.Equal(10, small.read.Length);
    }

    [Fact]
    public void Bad_lengths_fields_and_texts_fail_to_the_caller_and_keep_the_record()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoLocalPrefs.SetData(1, new BlobRecord(-1, 0)));
        Assert.Empty(LocalPrefsEx.GetKeys());

        var blob = new BlobRecord(0, 0);
        var target = new byte[6];
        // Four bytes from offset 3 would end at 7, one past the six-byte array.
        Assert.ThrowsAny<ArgumentException>(() => blob.ReadUIntAt(target, 3));
        Assert.ThrowsAny<IndexOutOfRangeException>(() => blob.WriteIntAt(target, 3));
        // The write goes byte by byte: offsets 3 to 5 are already set when offset 6 throws.
        Assert.Equal(new byte[] { 0, 0, 0, 0xFF, 0xFF, 0xFF }, target);

        LocalPrefsEx.SetString("SavePlayerPreKey_2", "%%%");
        var record = new PlayerRecord { u = 4 };
        // Decoding fails before Clear is called, so u keeps its 4.
        Assert.Throws<FormatException>(() => AutoLocalPrefs.Load(2, record));
        Assert.Equal((4u, 0), (record.u, record.clears));
    }
}
