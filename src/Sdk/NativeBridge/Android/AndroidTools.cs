/*
 * Starts Android's package installer for an APK on disk, through Java calls. The public method
 * reads the device's API level and picks one of two routes, which differ in how the file is named
 * to the installer: a file URI or a content URI. Both routes build a view intent, start it from
 * the current activity, and turn an exception into a log line and false. True means only that the
 * start request went through, not that the user finished installing.
 */
using Engine;
using Engine.Java;

/// <summary>Hands a downloaded application package to Android's package installer.</summary>
public class AndroidTools
{
    private const string PackageArchiveType = "application/vnd.android.package-archive";
    private const string PlayerActivityClass = "com.hall.engine.PlayerActivity";
    /// <summary>
    /// Joined to the application identifier to form the provider's authority; it must match the
    /// authority declared in the Android manifest, or no content URI can be made.
    /// </summary>
    private const string FileProviderSuffix = ".hvfileprovider";

    /// <summary>True when the installer activity was asked to start, false when that failed.</summary>
    public static bool InstallAPK(string savePath)
    {
        using var version = new JavaClass("android.os.Build$VERSION");
        var sdkInt = version.GetStatic<int>("SDK_INT");
        // API 23 takes the file URI route and 24 the content URI route, because from 24 Android
        // can refuse file URIs handed to another app.
        return sdkInt < 24 ? InstallApp(savePath) : InstallAppAbove24(savePath);
    }

    // Below 24: a plain file URI, with the system's installer activity named explicitly.
    private static bool InstallApp(string apkPath)
    {
        try
        {
            using var intentClass = new JavaClass("android.content.Intent");
            var action = intentClass.GetStatic<string>("ACTION_VIEW");
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            using var intent = new JavaObject("android.content.Intent", action);
            using var file = new JavaObject("java.io.File", apkPath);
            using var uriClass = new JavaClass("android.net.Uri");
            using var uri = uriClass.CallStatic<JavaObject>("fromFile", file);
            // URI and type are set in one call because on an Intent setting either one alone
            // clears the other.
            intent.Call<JavaObject>("setDataAndType", uri, PackageArchiveType);
            intent.Call<JavaObject>("addFlags", newTask);
            intent.Call<JavaObject>("setClassName", "com.android.packageinstaller", "com.android.packageinstaller.PackageInstallerActivity");
            using var activity = CurrentActivity();
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("安装失败 for InstallApp:" + e);
            return false;
        }
    }

    // From 24: a content URI from the app's file provider, readable by the installer through a grant.
    private static bool InstallAppAbove24(string apkPath)
    {
        try
        {
            using var activity = CurrentActivity();
            using var context = activity.Call<JavaObject>("getApplicationContext")!;
            var authority = App.identifier + FileProviderSuffix;
            using var intentClass = new JavaClass("android.content.Intent");
            var action = intentClass.GetStatic<string>("ACTION_VIEW");
            using var intent = new JavaObject("android.content.Intent", action);
            var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
            var grantRead = intentClass.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION");
            using var file = new JavaObject("java.io.File", apkPath);
            using var provider = new JavaClass("androidx.core.content.FileProvider");
            // The provider only serves files under its configured paths; a path outside them
            // throws here, and the method then returns false.
            using var uri = provider.CallStatic<JavaObject>("getUriForFile", context, authority, file);
            intent.Call<JavaObject>("setDataAndType", uri, PackageArchiveType);
            intent.Call<JavaObject>("addFlags", newTask);
            // addFlags adds to the flags already set, so the new-task flag stays. Without the read
            // grant the installer could not open the content URI.
            intent.Call<JavaObject>("addFlags", grantRead);
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("安装失败 for InstallAppAbove24:" + e);
            return false;
        }
    }

    private static JavaObject CurrentActivity()
    {
        using var player = new JavaClass(PlayerActivityClass);
        // A missing activity becomes an exception so that both install routes handle it in their
        // catch blocks. The caller owns the returned object and disposes it.
        return player.GetStatic<JavaObject>("currentActivity")
            ?? throw new JavaException("java.lang.NullPointerException", "no current activity");
    }
}
