using System.Collections;
using System.Globalization;
using Engine;

namespace QDMain;

/// <summary>
/// Bounds the waits of one run, per module: each step before the download gets an answer limit, the download a
/// limit without progress. Stops at the run's end or when no module is left to watch.
/// </summary>
internal sealed class StallWatch(VersionCheckRun run, float answerTimeLimit, float downloadStallLimit)
{
    private readonly Dictionary<string, Watch> _watches = new(StringComparer.Ordinal);

    public void Begin(IEnumerable<string> modules)
    {
        var now = Clock.time;
        foreach (var m in modules)
            if (!string.IsNullOrEmpty(m)) _watches[m] = new Watch(now);
    }

    /// <summary>A sign of life from a module before its download: its wait starts again.</summary>
    public void Touch(string moduleName)
    {
        if (_watches.TryGetValue(moduleName, out var watch)) watch.since = Clock.time;
    }

    public void Downloading(string moduleName, IVersionCheckDownloader downloader)
    {
        if (!_watches.TryGetValue(moduleName, out var watch)) return;
        watch.downloader = downloader;
        watch.bytes = downloader.currentDownloadBytes;
        watch.since = Clock.time;
    }

    public void Done(string moduleName) => _watches.Remove(moduleName);

    public IEnumerator Run()
    {
        while (!run.isOver && _watches.Count > 0)
        {
            var now = Clock.time;
            foreach (var (module, watch) in _watches)
            {
                if (watch.downloader == null)
                {
                    if (now - watch.since <= answerTimeLimit) continue;
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] RequestVersion error, module:{0}, no answer in {1}s", module, answerTimeLimit));
                    run.Fail();
                    yield break;
                }
                var bytes = watch.downloader.currentDownloadBytes;
                if (bytes != watch.bytes)
                {
                    watch.bytes = bytes;
                    watch.since = now;
                    continue;
                }
                if (now - watch.since <= downloadStallLimit) continue;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] UpdateModule:{0}, error, no download progress in {1}s", module, downloadStallLimit));
                watch.downloader.onDownloadOver = null;
                watch.downloader.CancelDownload();
                run.Fail();
                yield break;
            }
            yield return null;
        }
    }

    private sealed class Watch(float since)
    {
        public float since = since;
        public IVersionCheckDownloader? downloader;
        public long bytes;
    }
}
