/*
 * Exercises loading, unloading and package teardown on an offline package that is built on disk
 * for each test. The constructor initialises core, after which tests go through the static
 * KezAssets calls or through the package's resourceManager, whose loaders list shows which bundles
 * are still held. Two tests put a gate in front of the bundle stream's reads, so a request hangs
 * until it is forced done or the wait limit passes. Both open the gate in a finally block, because
 * a reader may still be blocked on it.
 */
using Engine;
using KezAsset;
using PackageManager.Tests.Support;
using QDMain;

namespace PackageManager.Tests.Loading;

public sealed class OfflineLoadingTests : IDisposable
{
    private readonly PackageWorld _w = new();
    private readonly ResourcePackage _core;

    /// <summary>
    /// The static loads below name no package, so they depend on this set-up having run first.
    /// </summary>
    public OfflineLoadingTests() => _core = _w.InitOfflineCore();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Config/cfg.txt", "hello")] // load method 1: behind 16 leading bytes
    [InlineData("UI/Main.png", "png")] // load method 3: scrambled, read through the stream
    [InlineData("Prefabs/Panel", "{\"name\":\"Panel\",\"root\":{\"name\":\"Panel\"}}")] // load method 0, location without extension
    public void LoadAssetSync_EveryLoadMethod_GivesTheStoredObject(string location, string text)
    {
        var h = KezAssets.LoadAssetSync(location);
        Assert.True(h.Status == eOperationStatus.Succeed, h.LastError);
        Assert.Equal(text, h.AssetObject!.text);
    }

    [Fact]
    public void OnResAdd_IsToldOfEachNewlyTrackedAsset()
    {
        var seen = new List<string>();
        KezAssets.OnResAdd = seen.Add;
        KezAssets.LoadAssetSync("Config/cfg.txt");
        // A repeated load of a tracked asset does not reach the hook, so cfg.txt appears once in
        // the list.
        KezAssets.LoadAssetSync("Config/cfg.txt");
        KezAssets.LoadAssetSync("UI/Main.png");
        Assert.Equal(["Config/cfg.txt", "UI/Main.png"], seen);

        // An exception from the hook passes through the load to its caller. The path has to be a
        // new one, because a tracked asset would not call the hook at all.
        KezAssets.OnResAdd = _ => throw new InvalidOperationException("hook failed");
        Assert.Throws<InvalidOperationException>(() => KezAssets.LoadAssetSync("Config/other.txt"));
    }

    [Fact]
    public void UnloadUnused_DestroysReleasedObjects_ButKeepsADependencyWhileItsDependentLives()
    {
        var rm = _core.resourceManager!;
        var cfg = KezAssets.LoadAssetSync("Config/cfg.txt");
        var ui = KezAssets.LoadAssetSync("UI/Main.png"); // its bundle depends on the shared bundle
        var cfgObject = cfg.AssetObject!;
        cfg.Release();
        ui.Release();
        ui = KezAssets.LoadAssetSync("UI/Main.png");
        // cfg.txt lives in this bundle too, so its object can only go when this loader goes.
        var shared = rm.loaders.Single(l => l.bundleName == "shared.bundle");
        shared.Release(); // only the UI bundle's liveness holds it now
        Assert.False(shared.CanDestroy());

        KezAssets.UnloadUnusedAssets();
        // The config handle is released, yet its object survives: the UI bundle is alive and keeps
        // the shared loader, and with it the object.
        Assert.Contains(rm.loaders, l => l.bundleName == "shared.bundle");
        Assert.False(cfgObject.isDestroyed);

        // Gives back the reference taken off by hand above, so the counts balance again before the
        // UI handle lets go.
        shared.Reference();
        ui.Release();
        KezAssets.UnloadUnusedAssets();
        Assert.Empty(rm.loaders);
        Assert.True(cfgObject.isDestroyed);
    }

    [Fact]
    public void TryDestroyPackage_SoftlyUnloads_ObjectsStayUsable_PackageIsGone()
    {
        var cfg = KezAssets.LoadAssetSync("Config/cfg.txt");
        var obj = cfg.AssetObject!;
        KezAssets.TryDestroyPackage("core");

        Assert.Null(KezAssets.TryGetPackage("core"));
        Assert.False(obj.isDestroyed);
        Assert.Equal("hello", obj.text);
        // The test's own reference still reaches the package object, which now reads as reset: no
        // manifest, no initialise status, and WebPlayMode although it was started offline.
        Assert.Null(_core.GetPackageManifest());
        Assert.Equal(ePlayMode.WebPlayMode, _core.GetPlayMode());
        Assert.Equal(eOperationStatus.None, _core.InitializeStatus);
        Assert.False(cfg.IsValid);
        KezAssets.TryDestroyPackage("core"); // unknown now: nothing
    }

    [Fact]
    public void TryDestroy_OfAHeldOrUnfinishedLoader_Fails()
    {
        var rm = _core.resourceManager!;
        KezAssets.LoadAssetSync("Config/cfg.txt");
        // The handle from the load above is not released, so the loader's count is above zero and
        // TryDestroy must refuse.
        var held = rm.loaders.Single();
        Assert.Equal("Bundle file loader ref is not zero : shared.bundle", Assert.Throws<InvalidOperationException>(held.TryDestroy).Message);
        Assert.True(held.IsDestroyed); // marked before the checks

        // Built directly from the same bundle info and never started, so it fails on the done
        // check instead of the reference check.
        var unstarted = new BundleFileLoader(rm, held.info);
        Assert.Equal("Bundle file loader is not done : shared.bundle", Assert.Throws<InvalidOperationException>(unstarted.TryDestroy).Message);
    }

    /// <summary>Opens scrambled bundles through a stream whose reads wait for the gate.</summary>
    private sealed class GatedStreams(ManualResetEventSlim gate) : IDecryptionServices
    {
        /// <summary>
        /// Everything except LoadFromStream is passed on to the real service, so only bundles with
        /// load method 3 meet the gate.
        /// </summary>
        private readonly BundleDecryptionServices _inner = new();
        public ulong LoadFromFileOffset(DecryptFileInfo f) => _inner.LoadFromFileOffset(f);
        public byte[] LoadFromMemory(DecryptFileInfo f) => _inner.LoadFromMemory(f);
        public Stream LoadFromStream(DecryptFileInfo f) => new Gated(f.FilePath, gate);
        public uint GetManagedReadBufferSize() => _inner.GetManagedReadBufferSize();

        private sealed class Gated(string path, ManualResetEventSlim gate) : BundleStream(path, FileMode.Open)
        {
            public override int Read(byte[] array, int offset, int count)
            {
                // This limit is in real time and keeps a forgotten gate from blocking forever;
                // after ten seconds the read goes on. The 30s load limit runs on the stepped clock
                // and so passes much sooner.
                gate.Wait(10_000);
                return base.Read(array, offset, count);
            }
        }
    }

    /// <summary>A package whose one bundle's read waits for <paramref name="gate"/>, and a load started behind that read.</summary>
    private (ResourcePackage package, AssetHandle load) LoadBehindAStuckRead(ManualResetEventSlim gate)
    {
        var d = PackageWorld.Description("stuck");
        d.bundles = [new() { name = "s.bundle", assets = ["UI"], loadMethod = 3 }];
        _w.Build(_w.builtInRoot, d);
        var stuck = _w.Init("stuck", new OfflinePlayModeParameters { decryptionServices = new GatedStreams(gate) });
        var h = stuck.LoadAssetAsync("UI/Main.png");
        // A few steps let the request get under way; the assertion then proves that it is waiting,
        // which both callers rely on.
        _w.engine.Step(0.1, 3);
        Assert.False(h.isDone);
        return (stuck, h);
    }

    [Fact]
    public void ForceBundleRequestDone_EndsAStuckRequest_AsIfItHadEndedWithoutABundle()
    {
        using var gate = new ManualResetEventSlim();
        try
        {
            var (stuck, h) = LoadBehindAStuckRead(gate);
            var path = stuck.resourceManager!.loaders.Single().FileLoadPath;

            // The path must match as a whole; one extra character leaves the request alone.
            stuck.ForceBundleRequestDone(path + "x"); // another path: nothing
            _w.engine.Step(0.1, 2);
            Assert.False(h.isDone);

            stuck.ForceBundleRequestDone(path);
            // One step is enough to end the handle, although the read itself is still blocked
            // behind the gate.
            _w.engine.Step();
            Assert.True(h.isDone);
            Assert.Equal("The bundle request was forced done : s.bundle", h.LastError);
        }
        finally { gate.Set(); }
    }

    [Fact]
    public async Task ASyncLoadBehindAStuckRead_GivesUpAfterTheWaitLimit()
    {
        using var gate = new ManualResetEventSlim();
        using var stop = new CancellationTokenSource();
        var time = _w.engine.time;
        try
        {
            var (_, h) = LoadBehindAStuckRead(gate);
            var began = time.GetUtcNow();
            // The main thread blocks in the wait; the stepped clock moves on beside it.
            var clock = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    time.Advance(TimeSpan.FromSeconds(1));
                    Thread.Yield();
                }
            });

            h.WaitForAsyncComplete();
            // The clock task is stopped and awaited before the time is read, so the elapsed time
            // no longer moves during the assertions.
            stop.Cancel();
            await clock;

            Assert.True(time.GetUtcNow() - began >= BundleFileLoader.SyncWaitLimit);
            Assert.Equal("The bundle request took more than 30s : s.bundle", h.LastError);
            Assert.Contains("[KezAssets] The bundle request took more than 30s : s.bundle", _w.engine.log.TextsAt(LogLevel.Error));
        }
        finally
        {
            // Ends the clock loop when the wait or an assertion throws; after a normal run this
            // second Cancel does nothing.
            stop.Cancel();
            gate.Set();
        }
    }

    [Fact]
    public void LoadMethod2_FailsWithTheNotImplementedError()
    {
        var d = PackageWorld.Description("mem");
        d.bundles = [new() { name = "m.bundle", assets = ["Config"], loadMethod = 2 }];
        _w.Build(_w.builtInRoot, d);
        var mem = _w.Init("mem", new OfflinePlayModeParameters { decryptionServices = new BundleDecryptionServices() });
        // The error does not reach the caller as an exception: the load returns a handle in the
        // Failed state that carries the text.
        var h = mem.LoadAssetSync("Config/cfg.txt");
        Assert.Equal(eOperationStatus.Failed, h.Status);
        Assert.Contains("not implemented", h.LastError);
    }
}
