using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>
/// One run of the version check: its modules, the downloads still pending, its stall watch and the code it
/// collects. Every callback it hands out belongs to it and does nothing once the run is over: after its result
/// (success or its first failure) or when a newer run ended it.
/// </summary>
internal sealed class VersionCheckRun
{
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int DownloadTimeout = 180;

    private readonly QDVersionCheck _check;
    private readonly IVersionCheckServices _services;
    private readonly string[] _arrUpdateModules;
    private readonly List<string> _lsUpdateModules;
    // One answer per module: a second one (a late answer to an earlier run) would update the module twice.
    private readonly HashSet<string> _answered = new(StringComparer.Ordinal);
    private readonly StallWatch _watch;

    public VersionCheckRun(int id, QDVersionCheck check, IVersionCheckServices services, string[] modules, float answerTimeLimit, float downloadStallLimit)
    {
        this.id = id;
        _check = check;
        _services = services;
        _arrUpdateModules = modules;
        _lsUpdateModules = [.. modules];
        _watch = new StallWatch(this, answerTimeLimit, downloadStallLimit);
    }

    public int id { get; }
    public bool isOver { get; private set; }

    /// <summary>Asks every module's version, the last listed first; the modules go on each on its own from here.</summary>
    public void RequestVersions()
    {
        _watch.Begin(_arrUpdateModules);
        StartOnSetup(_watch.Run());
        for (var i = _arrUpdateModules.Length - 1; i >= 0; i--) RequestVersion(_arrUpdateModules[i]);
    }

    /// <summary>The code-loading stage, once every module is downloaded (or straight away when the check is skipped).</summary>
    public void LoadCode() => StartOnSetup(new CodeLoading(this, _services, _arrUpdateModules).Run());

    /// <summary>Ends the run without a result: a newer run took over.</summary>
    public void End()
    {
        if (isOver) return;
        Log.Info("[QDVersionCheck] Run " + id + " ended by a newer run");
        isOver = true;
    }

    public void Fail()
    {
        if (isOver) return;
        isOver = true;
        _check.OnComplete(this, false);
    }

    public void Succeed(IMainModule? coreModule)
    {
        if (isOver) return;
        isOver = true;
        _check.OnComplete(this, true, coreModule);
    }

    /// <summary>
    /// Wraps a callback of this run so that it does nothing once the run is over, and so that one that throws fails
    /// the run: its callers only log the exception, and the run would wait for ever for the step that never ended.
    /// </summary>
    public Action<T> Owned<T>(Action<T> callback) => value =>
    {
        if (isOver) return;
        try { callback(value); }
        catch (Exception e) { FailOn(e); }
    };

    private Action<T1, T2> Owned<T1, T2>(Action<T1, T2> callback) => (a, b) =>
    {
        if (isOver) return;
        try { callback(a, b); }
        catch (Exception e) { FailOn(e); }
    };

    private void FailOn(Exception e)
    {
        var where = e.TargetSite is { } method ? " in " + method.Name : "";
        Log.Error($"[QDVersionCheck] Run {id} failed{where}: {e.GetType().Name}: {e.Message}");
        Fail();
    }

    /// <summary>A routine of this run that throws fails the run, rather than ending unseen while the run waits for it.</summary>
    private IEnumerator Guarded(IEnumerator routine)
    {
        while (true)
        {
            try
            {
                if (!routine.MoveNext()) yield break;
            }
            catch (Exception e)
            {
                FailOn(e);
                yield break;
            }
            yield return routine.Current;
        }
    }

    private void RequestVersion(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName)) return;
        Log.Info("[QDVersionCheck] RequestVersion, module:" + moduleName);
        _services.GetModuleVersion(moduleName, Owned<string?>(version =>
        {
            Log.Info("[QDVersionCheck] RequestVersion, module:" + moduleName + ", currVersion:" + version);
            _watch.Touch(moduleName);
            if (string.IsNullOrEmpty(version))
            {
                Log.Error("[QDVersionCheck] Start, core module version file not found");
                Fail();
                return;
            }
            var info = HVModuleManager.Instance.GetModule(moduleName);
            if (info == null)
            {
                Log.Error("[QDVersionCheck] RequestVersion error, module:" + moduleName + " not found");
                Fail();
                return;
            }
            _check.ListenForUpdateAnswers();
            QDMainNative.Instance.UpdateGame(info.id.ToString(CultureInfo.InvariantCulture), version, "0");
        }));
    }

    /// <summary>The update service's answer for one module; answers come in any order.</summary>
    public void OnUpdateGame(string? result)
    {
        string moduleName, remoteVer, uri;
        try
        {
            var json = JsonNode.Parse(result ?? "") ?? throw new FormatException("the answer is null");
            var code = json.GetInt("code", -1);
            if (code != 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnUpdateGame error, code={0}, msg={1}", code, json.ToJsonString()));
                Fail();
                return;
            }
            if (json.IsNull("data")) throw new FormatException("the answer has no data");
            var record = JsonNode.Parse(json.GetString("data", "")) ?? throw new FormatException("the data is null");
            remoteVer = record.GetString("version", "");
            uri = record.GetString("uri", "");
            var rawId = record.GetLong("game_id", 0);
            var gameId = rawId is > 0 and <= uint.MaxValue ? (uint)rawId : 0u;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnUpdateGame, gameId:{0}, remoteVer:{1}, uri:{2}", gameId, remoteVer, uri));
            var info = gameId == 0 ? null : HVModuleManager.Instance.GetModule(gameId);
            if (gameId == 0 || string.IsNullOrEmpty(remoteVer) || string.IsNullOrEmpty(uri) || info == null || string.IsNullOrEmpty(info.moduleName))
            {
                Log.Error("[QDVersionCheck] OnUpdateGame error");
                Fail();
                return;
            }
            moduleName = info.moduleName;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error("[QDVersionCheck] OnUpdateGame error:" + e.Message);
            Fail();
            return;
        }
        if (!_answered.Add(moduleName))
        {
            Log.Info("[QDVersionCheck] OnUpdateGame:" + moduleName + ", answered already");
            return;
        }
        _watch.Touch(moduleName);
        _services.GetModuleVersion(moduleName, Owned<string?>(localVer =>
        {
            Log.Info("[QDVersionCheck] OnUpdateGame:" + moduleName + ", currVer:" + localVer + ", remoteVer:" + remoteVer);
            UpdateModule(moduleName, QDMainUtil.Path.GetPlatformResourceUrl(moduleName, uri)!);
        }));
    }

    private void UpdateModule(string moduleName, string url)
    {
        Log.Info("[QDVersionCheck] UpdateModule:" + moduleName + ", url:" + url);
        _services.AddModuleURL(moduleName, url);
        _services.LoadModule(moduleName, Owned<bool>(bSucceeded =>
        {
            _watch.Touch(moduleName);
            if (!bSucceeded)
            {
                Log.Error("[QDVersionCheck] OnKezModuleInit, fail");
                Fail();
                return;
            }
            var bFound = _services.TryGetPackage(moduleName, out var status, out var bInitSucceeded);
            if (!bFound || !bInitSucceeded)
            {
                Log.Error("[QDVersionCheck] UpdateModule:" + moduleName + ", error, status:" + (bFound ? status : "-1"));
                Fail();
                return;
            }
            var downloader = _services.CreateResourceDownloader(moduleName, DownloadingMaxNumber, FailedTryAgain, DownloadTimeout);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] UpdateModule:{0}, TotalDownloadBytes:{1}", moduleName, downloader.totalDownloadBytes));
            if (downloader.totalDownloadBytes < 1)
            {
                OnDownloadComplete(moduleName, null, true);
                return;
            }
            // Listeners first: a download that ends inside BeginDownload is not missed.
            downloader.onDownloadOver = Owned<object, bool>((op, bOk) => OnDownloadComplete(moduleName, op, bOk));
            downloader.onDownloadError = Owned<string, string>((file, error) =>
            {
                Log.Error("[QDVersionCheck] UpdateModule, file:" + file + " error:" + error);
                // The end of the cancelled download is this same failure: it is logged once.
                downloader.onDownloadOver = null;
                downloader.CancelDownload();
                Fail();
            });
            _watch.Downloading(moduleName, downloader);
            downloader.BeginDownload();
        }), false);
    }

    private void OnDownloadComplete(string moduleName, object? operation, bool bSucceeded)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QDVersionCheck] OnDownloadComplete, module:{0}, op:{1}", moduleName, operation?.ToString() ?? ""));
        if (operation != null && !bSucceeded)
        {
            Log.Error("[QDVersionCheck] OnDownloadComplete, download core module fail");
            Fail();
            return;
        }
        _services.FlushModuleVersion(moduleName);
        _watch.Done(moduleName);
        if (_lsUpdateModules.Remove(moduleName) && _lsUpdateModules.Count == 0) LoadCode();
    }

    private void StartOnSetup(IEnumerator routine)
    {
        var setup = QDMainSetup.Instance;
        if (setup == null)
        {
            Log.Error("[QDVersionCheck] Start error, setup object not found");
            Fail();
            return;
        }
        setup.StartRoutine(Guarded(routine));
    }
}
