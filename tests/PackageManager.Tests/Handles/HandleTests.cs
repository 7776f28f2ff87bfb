/*
 * Checks loads made through the static KezAssets calls against a package initialised offline:
 * typed, sub-asset, raw-file, prefab and scene loads. xUnit creates a new instance for each test
 * case, so the constructor prepares a fresh world with its core package and Dispose takes it down.
 * Failed loads are read from the handle's Status and LastError, not caught as exceptions.
 */
using Engine;
using KezAsset;
using PackageManager.Tests.Support;

namespace PackageManager.Tests.Handles;

public sealed class HandleTests : IDisposable
{
    private readonly PackageWorld _w = new();
    private readonly ResourcePackage _core;

    public HandleTests() => _core = _w.InitOfflineCore();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Config/other.txt")]
    [InlineData("UI/Main.png")]
    [InlineData("Scenes/Loading.scene")]
    public void LoadAssetAsync_CompletesInALaterFrame_WithCallback(string location)
    {
        AssetObject? got = null;
        var h = KezAssets.LoadAssetAsync(location);
        h.Completed += x => got = x.AssetObject;
        _w.engine.StepUntil(() => h.isDone);
        Assert.True(h.Status == eOperationStatus.Succeed, h.LastError);
        Assert.NotNull(got);
        Assert.Same(got, h.AssetObject);
        // A handler added after completion is called during the subscription itself, so the count
        // is 1 without another engine step.
        var late = 0;
        h.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Loads_OfKinds_TypedAndFailing()
    {
        Assert.IsType<TextureAsset>(KezAssets.LoadAssetSync<TextureAsset>("UI/Main.png").AssetObject);
        // The location exists, but its asset is no texture: the handle fails and holds no object.
        var wrongType = KezAssets.LoadAssetSync<TextureAsset>("Config/cfg.txt");
        Assert.Equal(eOperationStatus.Failed, wrongType.Status);
        Assert.Null(wrongType.AssetObject);

        var missing = KezAssets.LoadAssetSync("nope.txt");
        Assert.Equal("The location is not found in the manifest : nope.txt", missing.LastError);

        var sub = KezAssets.LoadSubAssetsSync("UI/Main.png");
        Assert.Equal(["UI/Main.png", "UI/Main.png#small"], sub.AllAssetObjects.Select(o => o.name));
        // The lookup takes the short name "small", while the object's own name carries the
        // location in front, "UI/Main.png#small".
        Assert.Equal("png-small", sub.GetSubAssetObject<TextureAsset>("small")!.text);

        var all = KezAssets.LoadAllAssetsSync("Config/cfg.txt");
        Assert.Equal(2, all.AllAssetObjects.Count);

        var raw = KezAssets.LoadRawFileSync("Code/QDCore.dll.bytes");
        Assert.Equal("code-bytes", System.Text.Encoding.UTF8.GetString(raw.GetRawFileData()!));
        // A location that loads as an asset just above is still refused as a raw file.
        Assert.Equal(eOperationStatus.Failed, KezAssets.LoadRawFileSync("Config/cfg.txt").Status);

        var panel = KezAssets.LoadAssetSync("Prefabs/Panel.template").InstantiateSync();
        Assert.Equal("Panel", panel!.name);
    }

    [Fact]
    public void LoadSceneAsync_HandsTheSceneDataToTheEngine()
    {
        // The location works here without its ".scene" extension.
        var h = KezAssets.LoadSceneAsync("Scenes/Loading", SceneLoadMode.Additive);
        var called = 0;
        h.Completed += _ => called++;
        _w.engine.StepUntil(() => h.isDone);
        Assert.True(h.Status == eOperationStatus.Succeed, h.LastError);
        Assert.Equal("Loading", h.SceneObject!.name);
        Assert.NotNull(SceneObject.Find("LoadingRoot"));
        Assert.Equal(1, called);
    }
}
