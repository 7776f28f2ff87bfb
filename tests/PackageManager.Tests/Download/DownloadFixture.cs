using System.IO.Hashing;
using KezAsset.Download;

namespace PackageManager.Tests.Download;

/// <summary>A temporary cache folder and the small helpers the download tests share.</summary>
internal sealed class DownloadFixture : IDisposable
{
    public DownloadFixture()
    {
        folder = Directory.CreateTempSubdirectory("hall-dl-").FullName;
        cacheRoot = Path.Combine(folder, "cache");
        Directory.CreateDirectory(cacheRoot);
    }

    /// <summary>Holds <see cref="cacheRoot"/>; anything else in it was written outside the cache.</summary>
    public string folder { get; }
    public string cacheRoot { get; }

    public static byte[] Data(int size, int seed = 1)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static DownloadFile File(string relativePath, byte[] data, params string[] urls) =>
        new(relativePath, urls, data.Length, Crc32.HashToUInt32(data));

    public string PathOf(string relativePath) => Path.Combine(cacheRoot, relativePath);

    /// <summary>Partial files left anywhere under the cache.</summary>
    public string[] Partials() => Directory.GetFiles(cacheRoot, "*.part", SearchOption.AllDirectories);

    /// <summary>Polls the way the main thread does, bounded in real time.</summary>
    public static void WaitUntil(Func<bool> done, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Not reached: " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Moves the stepped clock on in half-second steps until the download finishes (its waits between tries).</summary>
    public static void FinishAdvancing(FileDownloader downloader, Microsoft.Extensions.Time.Testing.FakeTimeProvider time)
    {
        for (var i = 0; i < 2000 && !downloader.isFinished; i++)
        {
            time.Advance(TimeSpan.FromSeconds(0.5));
            Thread.Sleep(5);
        }
        Finish(downloader);
    }

    public static void Finish(FileDownloader downloader) => WaitUntil(() => downloader.isFinished, "download finished");

    public static List<DownloadFileError> Errors(FileDownloader downloader)
    {
        var errors = new List<DownloadFileError>();
        while (downloader.TryTakeFileError(out var error)) errors.Add(error);
        return errors;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
