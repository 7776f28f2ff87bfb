using Engine;

namespace QDMain;

/// <summary>
/// Lazily created process-wide instance of a launcher manager. The instance is stored before <see cref="Init"/>
/// runs, so a call made from inside Init sees it; an Init that fails leaves that instance in place.
/// Main thread only.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            if (_instance == null)
            {
                try
                {
                    _instance = Construct();
                    _instance.Init();
                }
                catch (Exception e)
                {
                    Log.Error("Singleton Instance Type=" + TypeName + ",e=" + WithStack(e));
                }
            }
            // Null only when the constructor failed; the next call tries again.
            return _instance!;
        }
    }

    // new T() goes through reflection, which wraps a constructor's failure; report the failure itself.
    private static T Construct()
    {
        try { return new T(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    public static void DestroyInstance()
    {
        if (_instance == null) return;
        // A manager that fails to tear down is still dropped: the next Instance starts afresh.
        try { _instance.Destroy(); }
        catch (Exception e) { Log.Error("Singleton DestroyInstance Type=" + TypeName + ",e=" + WithStack(e)); }
        _instance = null;
    }

    private static string TypeName => typeof(T).Namespace + "." + typeof(T).Name;

    // The message first, as the line has always read, then where it came from.
    private static string WithStack(Exception e) => e.Message + Environment.NewLine + e.StackTrace;

    protected virtual void Init() { }

    protected virtual void OnDestroy() { }

    public virtual void Destroy() => OnDestroy();
}
