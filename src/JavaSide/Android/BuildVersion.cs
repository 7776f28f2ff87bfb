namespace JavaSide.Android;

/// <summary>"android.os.Build$VERSION": the device's API level, settable to stand in for any device.</summary>
public static class BuildVersion
{
    public const int DefaultSdkInt = 30;

    public static int SDK_INT = DefaultSdkInt;
}
