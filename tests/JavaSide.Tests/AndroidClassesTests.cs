using Engine.Java;
using JavaSide.Android;
using TestSupport;

namespace JavaSide.Tests;

public sealed class AndroidClassesTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The records are static and outlive a test, while xUnit builds a new instance for each case,
    /// so the reset here gives each one a clean start.
    /// </summary>
    public AndroidClassesTests() => JavaSideClasses.Reset();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Log_WritesTheDeviceLog_AndRefusesANullMessage()
    {
        using var log = new JavaClass("android.util.Log");
        Assert.Equal(6, log.CallStatic<int>("d", "Tag", "中文"));
        Assert.Equal([new DeviceLogEntry('D', "Tag", "中文")], DeviceLog.Entries);
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => log.CallStatic<int>("d", "Tag", null)).javaClass);
    }

    /// <summary>
    /// A null authority stands for the app's own, so the last two cases get past the authority
    /// check and fail on the path.
    /// </summary>
    [Theory]
    [InlineData("com.other.app.hvfileprovider", "a/x.apk", "Couldn't find meta-data for provider with authority com.other.app.hvfileprovider")]
    [InlineData(null, "../x.apk", "Failed to find configured root that contains ")]
    [InlineData(null, "", "Failed to find configured root that contains ")]
    public void FileProvider_RefusesOtherAuthoritiesAndFilesOutsideItsFolder(string? authority, string relative, string message)
    {
        AndroidDevice.applicationId = "com.qendo.hall";
        using var provider = new JavaClass("androidx.core.content.FileProvider");
        using var context = new JavaObject("android.content.Context");
        // "../x.apk" lands beside the data folder, and an empty relative path gives the data
        // folder itself; both are refused.
        using var file = new JavaObject("java.io.File", Path.Combine(_f.dataPath, relative));
        var e = Assert.Throws<JavaException>(() => provider.CallStatic<JavaObject>("getUriForFile", context, authority ?? "com.qendo.hall.hvfileprovider", file));
        Assert.Equal("java.lang.IllegalArgumentException", e.javaClass);
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void TheCurrentActivity_RecordsWhatItStarts_AndRefusesAnIntentWithNothingToHandleIt()
    {
        using var player = new JavaClass(PlayerActivity.JavaName);
        using var activity = player.GetStatic<JavaObject>("currentActivity")!;
        // This intent has an action but no component, and nothing is there to handle it.
        using var bare = new JavaObject("android.content.Intent", "android.intent.action.VIEW");
        Assert.Equal("android.content.ActivityNotFoundException", Assert.Throws<JavaException>(() => activity.Call("startActivity", bare)).javaClass);
        using var named = new JavaObject("android.content.Intent", "android.intent.action.VIEW");
        named.Call<JavaObject>("setClassName", "p", "p.A");
        activity.Call("startActivity", named);
        // Assert.Single also proves that the refused intent was not recorded.
        Assert.Equal("p.A", Assert.Single(AndroidDevice.currentActivity!.startedIntents).componentClass);
    }
}
