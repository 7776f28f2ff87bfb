/*
 * Checks that a bundle scrambled on disk comes back as its plain bytes through the stream and the
 * decryption services, and that the delivery and built-in file queries answer as their callers
 * expect. xUnit builds a new instance for each test case, so the constructor writes the scrambled
 * file afresh and the tests compare what they read with _plain. StreamingAssetsHelper holds static
 * state that outlives an instance, so it is reset both before and after each case.
 */
using Engine;
using KezAsset;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Assets;

public sealed class BundleServicesTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _file;
    private readonly byte[] _plain;

    public BundleServicesTests()
    {
        // The fixed seed gives the same 3000 bytes on each run, so a failing position can be
        // reproduced. XOR with the same key undoes itself, which is why the setup can scramble
        // with the key the stream uses to read.
        _plain = new byte[3000];
        new Random(7).NextBytes(_plain);
        _file = Path.Combine(_engine.dataPath, "scrambled.bundle");
        File.WriteAllBytes(_file, _plain.Select(b => (byte)(b ^ BundleStream.KEY)).ToArray());
        StreamingAssetsHelper.Reset();
    }

    public void Dispose()
    {
        StreamingAssetsHelper.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// The buffer is filled with 0xEE and has 8 spare bytes, so a write outside the returned range
    /// shows up. For (2990, 3, 100) only 10 bytes remain: n is 10, indexes 3 to 12 hold data, and
    /// the other 101 of the 111 bytes must still be 0xEE.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0, 3000)]
    [InlineData(1, 5, 1024)]
    [InlineData(1023, 0, 7)]
    [InlineData(2990, 3, 100)] // fewer bytes left than asked
    [InlineData(3000, 0, 10)] // at the end: nothing read, nothing changed
    public void BundleStream_ReadsUnscrambledBytesAtAnyPosition_AndTouchesNothingElse(int position, int offset, int count)
    {
        using var s = new BundleStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read);
        s.Seek(position, SeekOrigin.Begin);
        var buffer = Enumerable.Repeat((byte)0xEE, offset + count + 8).ToArray();
        var n = s.Read(buffer, offset, count);

        Assert.Equal(Math.Min(count, 3000 - position), n);
        Assert.Equal(_plain.AsSpan(position, n).ToArray(), buffer.AsSpan(offset, n).ToArray());
        Assert.All(buffer[..offset], b => Assert.Equal(0xEE, b));
        Assert.All(buffer[(offset + n)..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public async Task BundleStream_EveryReadPath_Unscrambles()
    {
        // The three reads share one position: ReadByte takes index 0, the span read takes 1 to 10,
        // and the async copy takes the rest. A path that bypassed the unscrambling, or moved the
        // position wrongly, would break the comparison.
        await using var s = new BundleStream(_file, FileMode.Open);
        Assert.Equal(_plain[0], s.ReadByte());
        var span = new byte[10];
        Assert.Equal(10, s.Read(span.AsSpan()));
        Assert.Equal(_plain[1..11], span);
        var rest = new MemoryStream();
        await s.CopyToAsync(rest);
        Assert.Equal(_plain[11..], rest.ToArray());
    }

    [Fact]
    public void DecryptionServices_OffsetStreamAndMemory()
    {
        var services = new BundleDecryptionServices();
        var info = new DecryptFileInfo("a.bundle", _file);
        Assert.Equal(16ul, services.LoadFromFileOffset(info));
        Assert.Equal(1024u, services.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => services.LoadFromMemory(info));
        using (var s = services.LoadFromStream(info))
        {
            Assert.IsType<BundleStream>(s);
            using var copy = new MemoryStream();
            // The 100-byte copy buffer is much smaller than the file, so the content has to stay
            // right across many successive reads.
            s.CopyTo(copy, 100);
            Assert.Equal(_plain, copy.ToArray());
        }
        Assert.Throws<FileNotFoundException>(() => services.LoadFromStream(new DecryptFileInfo("b.bundle", _file + ".missing")));
    }

    [Fact]
    public void DeliveryQuery_NeverDelivers()
    {
        var q = new DefaultDeliveryQueryServices();
        Assert.False(q.QueryDeliveryFiles("core", "x.bundle"));
        Assert.Throws<NotImplementedException>(() => q.GetDeliveryFileInfo("core", "x.bundle"));
    }

    [Fact]
    public void BuiltInQuery_AnswersByFileNameAlone()
    {
        // The list has to be provided before the first query, because the answer is kept
        // afterwards. The package name plays no part, even when empty, while the file name must
        // match a whole entry, including its folder and letter case.
        PackagedResources.Provide("BuildinFileManifest", """{"BuildinFiles":["H1.bundle","ui/main_H2.bundle"]}"""u8.ToArray());
        var q = new GameQueryServices();
        Assert.True(q.QueryStreamingAssets("core", "H1.bundle"));
        Assert.True(q.QueryStreamingAssets("game1", "H1.bundle"));
        Assert.True(q.QueryStreamingAssets("", "ui/main_H2.bundle"));
        Assert.False(q.QueryStreamingAssets("core", "h1.bundle"));
        Assert.False(q.QueryStreamingAssets("core", "H3.bundle"));
    }

    [Theory]
    [InlineData("""{"BuildinFiles":[]}""")]
    [InlineData(null)]
    public void BuiltInQuery_WithAnEmptyOrMissingList_AnswersFalse_AndDoesNotReadAgain(string? list)
    {
        if (list != null) PackagedResources.Provide("BuildinFileManifest", System.Text.Encoding.UTF8.GetBytes(list));
        Assert.False(StreamingAssetsHelper.FileExists("core", "H1.bundle"));
        // This list does contain H1.bundle, so a second read would turn the answer to true.
        // Getting false again shows that an empty or missing list is remembered just like a filled
        // one.
        PackagedResources.Provide("BuildinFileManifest", """{"BuildinFiles":["H1.bundle"]}"""u8.ToArray());
        Assert.False(StreamingAssetsHelper.FileExists("core", "H1.bundle"));
        Assert.Equal("StreamingAssets", StreamingAssetsDefine.RootFolderName);
    }
}
