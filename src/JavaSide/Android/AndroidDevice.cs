using Engine;

namespace JavaSide.Android;

/// <summary>
/// What the app package and the device declare: application id, the file provider's folder, the running
/// activity. Settable so tests can stand in for any device.
/// </summary>
public static class AndroidDevice
{
    public const string FileProviderSuffix = ".hvfileprovider";

    private static string? _applicationId;
    private static string? _fileProviderRoot;

    public static string applicationId
    {
        get => _applicationId ?? App.identifier;
        set => _applicationId = value;
    }

    /// <summary>The folder the file provider serves; the app's data folder unless set.</summary>
    public static string fileProviderRoot
    {
        get => _fileProviderRoot ?? App.persistentDataPath;
        set => _fileProviderRoot = value;
    }

    public static string fileProviderAuthority => applicationId + FileProviderSuffix;

    public static Activity? currentActivity { get; set; } = new();

    public static Context applicationContext { get; private set; } = new();

    public static void Reset()
    {
        _applicationId = null;
        _fileProviderRoot = null;
        currentActivity = new Activity();
        applicationContext = new Context();
        BuildVersion.SDK_INT = BuildVersion.DefaultSdkInt;
        DeviceLog.Clear();
    }
}
