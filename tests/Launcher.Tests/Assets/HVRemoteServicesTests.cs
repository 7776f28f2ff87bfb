/*
 * Checks the table that maps a module name to its base URL, and the download addresses built from
 * it. Each test case gets a new table and engine fixture, and log lines are compared exactly, so
 * the log is cleared after any setup calls.
 */
using Engine;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Assets;

public sealed class HVRemoteServicesTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly HVRemoteServices _s = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A valid entry is stored first, so the ("Hall", "") case proves that an empty URL neither
    /// overwrites nor removes it. The rejected call still logs its raw arguments.
    /// </summary>
    [Theory]
    [InlineData("", "http://h/m/android")]
    [InlineData("Hall", "")]
    public void AddWithAnEmptyPart_LogsAndChangesNothing(string module, string url)
    {
        _s.AddModuleURL("Hall", "http://keep/Hall/android");
        _f.log.Clear();

        _s.AddModuleURL(module, url);

        Assert.Equal(["[HVRemoteServices] AddModuleUrl, module:" + module + ", url:" + url], _f.log.Texts);
        Assert.Equal("http://keep/Hall/android", _s.GetModuleURL("Hall"));
    }

    [Fact]
    public void UrlTable_ReplacesRemovesAndClears()
    {
        _s.AddModuleURL("Hall", "http://u1/Hall/android");
        _s.AddModuleURL("Hall", "http://u2/Hall/android");
        _s.AddModuleURL("Game", "http://u2/Game/android");
        Assert.Equal("http://u2/Hall/android", _s.GetModuleURL("Hall"));

        _s.RemoveModuleURL("Hall");
        // Removing an unknown name must neither throw nor disturb the remaining Game entry.
        _s.RemoveModuleURL("Nobody");
        Assert.Null(_s.GetModuleURL("Hall"));
        Assert.Equal("http://u2/Game/android", _s.GetModuleURL("Game"));

        _f.log.Clear();
        _s.ClearModuleURL();
        Assert.Equal(["[HVRemoteServices] Clear"], _f.log.Texts);
        Assert.Null(_s.GetModuleURL("Game"));
    }

    [Fact]
    public void RemoteUrls_JoinTheModuleBaseAndTheFile_OrNameWhatIsMissing()
    {
        // The base has no trailing slash; the join supplies it. For a module without an entry the
        // result is a readable message, not null or an exception, so callers receive a string that
        // is not a URL.
        _s.AddModuleURL("Hall", "http://127.0.0.1:9/Hall/android");

        Assert.Equal("http://127.0.0.1:9/Hall/android/abc.bundle", _s.GetRemoteMainURL("abc.bundle", "Hall"));
        Assert.Equal("http://127.0.0.1:9/Hall/android/abc.bundle", _s.GetRemoteFallbackURL("abc.bundle", "Hall"));
        Assert.Equal("file:abc.bundle, module:Game url not found", _s.GetRemoteMainURL("abc.bundle", "Game"));
        Assert.Equal("file:abc.bundle, module:Game url not found", _s.GetRemoteFallbackURL("abc.bundle", "Game"));
    }
}
