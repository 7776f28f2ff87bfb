/*
 * Checks how CacheSystem verifies a cached bundle file that is held open elsewhere: the check
 * fails for the moment, but the file stays on disk and no warning is logged.
 */
using System.Globalization;
using System.IO.Hashing;
using KezAsset;
using TestSupport;

namespace PackageManager.Tests.Cache;

public sealed class CacheSystemTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        // The cache system's state is static, so it is cleared here to keep records from leaking
        // into other tests.
        CacheSystem.ClearAll();
        _engine.Dispose();
    }

    [Fact]
    public void A_cached_file_another_download_still_holds_is_not_taken_for_damaged_nor_deleted()
    {
        var data = new byte[] { 1, 2, 3, 4, 5 };
        var bundle = new PackageBundle
        {
            PackageName = "core", FileName = "f.bundle", FileHash = "f", FileSize = data.Length,
            FileCRC = Crc32.HashToUInt32(data).ToString(CultureInfo.InvariantCulture),
        };
        // The file is whole and correct from the start, so only the lock can make Verify fail.
        var path = PackagePaths.CacheFilePath(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);

        // Another instance's download has renamed its partial file onto the final name and not yet let go of it.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(CacheSystem.Verify(bundle));

        Assert.True(File.Exists(path));
        Assert.Empty(_engine.log.TextsAt(Engine.LogLevel.Warning));
        // With the lock gone the same file passes, so the earlier failure was not remembered.
        Assert.True(CacheSystem.Verify(bundle));
    }
}
