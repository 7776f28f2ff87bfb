/*
 * Looks up the package name and application context in AndroidDevice on each call.
 */
namespace JavaSide.Android;

/// <summary>"android.content.Context": the application's context.</summary>
public class Context
{
    public string getPackageName() => AndroidDevice.applicationId;

    public virtual Context getApplicationContext() => AndroidDevice.applicationContext;
}
