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

    /// <summary>Waits for a state the downloader's threads reach, as the main thread's poll would see it; bounded in real time.</summary>
    public static void WaitUntil(Func<bool> done, string what, int seconds = 30)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds))) throw new TimeoutException("Not reached: " + what);
    }

    /// <summary>
    /// Moves the clock past each wait the download begins, until it finishes; for downloads whose no-progress limit
    /// is far above the longest wait between tries.
    /// </summary>
    public static void FinishAdvancing(FileDownloader downloader, TestSupport.SteppedClock time)
    {
        var seen = 0;
        while (!downloader.isFinished)
        {
            time.WaitForTimerAfter(seen, "the download's next wait", () => downloader.isFinished);
            seen = time.timersCreated;
            if (!downloader.isFinished) time.Advance(FileDownloader.MaxRetryDelay);
        }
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
