/*
 * Checks how an APK install is started on Android and that the free space queries answer zero. The
 * tests set the system version first, because InstallAPK picks its road by it: a file address with
 * a named installer at 23, a content address with a read grant at 24. The result is read from the
 * intents the current activity has started, or from the error log when a road fails.
 */
using Engine;
using JavaSide.Android;

namespace Sdk.Tests.NativeBridge.Android;

public sealed class DeviceHelperTests : SdkFixture
{
    /// <summary>
    /// Puts a file below the data path, where the provider's root can reach it. The space in its
    /// name makes the tests cover address escaping.
    /// </summary>
    private string Apk()
    {
        var dir = Directory.CreateDirectory(Path.Combine(f.dataPath, "downloads"));
        var path = Path.Combine(dir.FullName, "hall 2.apk");
        File.WriteAllBytes(path, [0x50, 0x4B]);
        return path;
    }

    /// <summary>
    /// Also asserts that exactly one intent was started, so a repeated start fails here.
    /// </summary>
    private static Intent StartedIntent() => Assert.Single(AndroidDevice.currentActivity!.startedIntents);

    [Fact]
    public void Version23_StartsTheNamedInstallerWithAFileUri()
    {
        BuildVersion.SDK_INT = 23;
        var apk = Apk();
        Assert.True(AndroidTools.InstallAPK(apk));
        var intent = StartedIntent();
        Assert.Equal(Intent.ACTION_VIEW, intent.action);
        Assert.Equal("file://" + apk.Replace(" ", "%20"), intent.data!.ToString());
        Assert.Equal("application/vnd.android.package-archive", intent.type);
        Assert.Equal(Intent.FLAG_ACTIVITY_NEW_TASK, intent.flags);
        Assert.Equal(("com.android.packageinstaller", "com.android.packageinstaller.PackageInstallerActivity"), (intent.componentPackage, intent.componentClass));
    }

    [Fact]
    public void Version24_StartsAnInstallerForAContentUriUnderTheAppsProvider_WithAReadGrant()
    {
        BuildVersion.SDK_INT = 24;
        // The identifier becomes the first part of the content address's authority, so it is set
        // before the install.
        App.identifier = "com.qendo.hall";
        Assert.True(AndroidTools.InstallAPK(Apk()));
        var intent = StartedIntent();
        Assert.Equal("content://com.qendo.hall.hvfileprovider/hv_files/downloads/hall%202.apk", intent.data!.ToString());
        Assert.Equal("application/vnd.android.package-archive", intent.type);
        // The file is passed as a content address, which the installer can open only with this
        // read grant.
        Assert.Equal(Intent.FLAG_ACTIVITY_NEW_TASK | Intent.FLAG_GRANT_READ_URI_PERMISSION, intent.flags);
        Assert.Null(intent.componentClass);
    }

    [Theory]
    [InlineData(24, "outside", "安装失败 for InstallAppAbove24:java.lang.IllegalArgumentException: Failed to find configured root that contains ")]
    [InlineData(24, "traversal", "安装失败 for InstallAppAbove24:java.lang.IllegalArgumentException: Failed to find configured root that contains ")]
    [InlineData(23, null, "安装失败 for InstallApp:java.lang.NullPointerException")]
    public void AFailingRoad_LogsTheFailureAndAnswersFalse(int sdkInt, string? where, string logStart)
    {
        BuildVersion.SDK_INT = sdkInt;
        // The traversal path begins with the data path as text but leaves it through "..", so a
        // check of the bare prefix would let it pass. The null path belongs to the version 23
        // road.
        var path = where switch
        {
            "outside" => Path.Combine(Path.GetTempPath(), "elsewhere.apk"),
            "traversal" => Path.Combine(f.dataPath, "..", "escape.apk"),
            _ => null,
        };
        Assert.False(AndroidTools.InstallAPK(path!));
        Assert.Empty(AndroidDevice.currentActivity!.startedIntents);
        Assert.StartsWith(logStart, Assert.Single(f.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void FreeSpace_AnswersZero()
    {
        Assert.Same(Tolmo.FreeSpace.Instance, Tolmo.FreeSpace.Instance);
        Assert.Equal(0f, Tolmo.FreeSpace.Instance.GetTotalDiskSpace());
        Assert.Equal(0f, Tolmo.FreeSpace.Instance.GetFreeDiskSpace());
    }
}
