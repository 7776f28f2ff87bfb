/*
 * Connects Java class names to the C# types that stand for them, and returns the static state of
 * those types to its defaults. Register fills the bridge's registry; Reset does that and then
 * calls the Reset of each class that holds settings or records. A class that gains static state
 * needs its own call there.
 */
using Engine.Java;
using JavaSide.Android;
using JavaSide.Halvan;
using JavaSide.Qendo;

namespace JavaSide;

/// <summary>Registers the Java side's classes and interfaces with the bridge, and resets the device between runs.</summary>
public static class JavaSideClasses
{
    public static void Register()
    {
        JavaClassRegistry.RegisterClass("android.util.Log", typeof(AndroidLog));
        JavaClassRegistry.RegisterClass("android.os.Build$VERSION", typeof(BuildVersion));
        JavaClassRegistry.RegisterClass("android.content.Intent", typeof(Intent));
        JavaClassRegistry.RegisterClass("android.content.Context", typeof(Context));
        JavaClassRegistry.RegisterClass("android.app.Activity", typeof(Activity));
        JavaClassRegistry.RegisterClass("android.net.Uri", typeof(AndroidUri));
        JavaClassRegistry.RegisterClass("java.io.File", typeof(JavaFile));
        JavaClassRegistry.RegisterClass("androidx.core.content.FileProvider", typeof(FileProvider));
        JavaClassRegistry.RegisterClass(PlayerActivity.JavaName, typeof(PlayerActivity));
        JavaClassRegistry.RegisterClass(NativeApi.JavaName, typeof(NativeApi));
        JavaClassRegistry.RegisterClass(HVGantry.JavaName, typeof(HVGantry));
        JavaClassRegistry.RegisterClass(HVLegal.JavaName, typeof(HVLegal));
        JavaClassRegistry.RegisterClass(HVWebView.JavaName, typeof(HVWebView));
        JavaClassRegistry.RegisterClass(PerformGantry.JavaName, typeof(PerformGantry));
        // Interfaces come from the table, so an entry added to HalvanInterfaces.Methods is
        // registered without a change here.
        foreach (var (name, methods) in HalvanInterfaces.Methods) JavaClassRegistry.RegisterInterface(name, methods);
    }

    /// <summary>A fresh device: registrations in place, every Java-side setting and record back to its start.</summary>
    public static void Reset()
    {
        Register();
        // Also restores the API level and empties the device log, which is why BuildVersion and
        // DeviceLog have no call of their own here.
        AndroidDevice.Reset();
        NativeApi.Reset();
        HVGantry.Reset();
        HVLegal.Reset();
        PerformGantry.Reset();
    }
}
