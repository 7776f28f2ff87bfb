using KezAsset.Download;

namespace PackageManager.Tests.Download;

/// <summary>
/// Entry point of this assembly, so a test can run a second downloader in its own process:
/// "download &lt;cache root&gt; &lt;list file&gt;" with one "path, size, crc, url" line (tab-separated) per file.
/// Exit code 0 when the download succeeded.
/// </summary>
public static class DownloadHelperProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["download", var cacheRoot, var listPath]) return 2;
        var files = System.IO.File.ReadAllLines(listPath)
            .Select(line => line.Split('\t'))
            .Select(p => new DownloadFile(p[0], [p[3]], long.Parse(p[1]), uint.Parse(p[2])))
            .ToList();
        using var downloader = new FileDownloader(cacheRoot, files, new DownloadOptions(4, 3, 30));
        downloader.Start();
        DownloadFixture.WaitUntil(() => downloader.isFinished, "helper download", seconds: 60);
        while (downloader.TryTakeFileError(out var error)) Console.Error.WriteLine(error);
        return downloader.succeeded ? 0 : 1;
    }
}
