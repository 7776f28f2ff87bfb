/*
 * Shows that reading a large manifest is spread over frames: a manifest of 30,000 assets is
 * written by hand into the built-in folder, and the test counts how often initialisation is seen
 * part way through.
 */
using KezAsset;
using PackageManager.Tests.Manifest;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Operations;

public sealed class InitializationOperationTests : IDisposable
{
    private readonly PackageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ManifestReading_IsSlicedAcrossFrames_ByTheTimeBudget()
    {
        // Each count is written ahead of its entries, so it must equal the number of loop turns
        // below.
        var header = ManifestBytes.Header(packageVersion: "1").I32(30_000);
        for (var i = 0; i < 30_000; i++) header.Asset($"Assets/F{i / 100}/A{i}.png");
        var bytes = header.I32(1).Bundle(1, "a.bundle").ToArray();
        var dir = Path.Combine(_w.builtInRoot, "core");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "PackageManifest_core_1.bytes"), bytes);
        // The hash is computed from the very bytes written, as a mismatch would fail the load
        // before any slicing shows.
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core_1.hash"), ManifestSerializer.ComputeHash(bytes));
        File.WriteAllText(Path.Combine(dir, "PackageManifest_core.version"), "1");
        KezAssets.SetOperationSystemMaxTimeSlice(1);

        var op = KezAssets.CreatePackage("core")!.InitializeAsync(new OfflinePlayModeParameters());
        var readingFrames = 0;
        _w.engine.StepUntil(() =>
        {
            // Checks before reading starts or after it ends are left out, so a count above one
            // means reading crossed a frame.
            if (op.Progress > 0 && !op.isDone) readingFrames++;
            return op.isDone;
        }, maxFrames: 5000);
        Assert.True(op.Status == eOperationStatus.Succeed, op.Error);
        Assert.True(readingFrames > 1, $"read in {readingFrames} frame(s)");
    }
}
