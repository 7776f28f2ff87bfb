/*
 * Turns a pair of optional C# delegates into one Java callback object. Each Java call runs its
 * delegate directly, on the thread that made the call, and a null delegate means that outcome is
 * dropped.
 */
using Engine.Java;

namespace Halvan;

/// <summary>Answers an SDK request ("com.halvan.gantry.GantryHVRequestCallback") on the Java thread.</summary>
public class JsonCallbackJavaProxy : JavaProxy
{
    private readonly RequestResponseDelegate? _onResponse;
    private readonly RequestErrorDelegate? _onError;

    public JsonCallbackJavaProxy(RequestResponseDelegate? onResponse, RequestErrorDelegate? onError)
        : base("com.halvan.gantry.GantryHVRequestCallback")
    {
        JavaCallBackToMainThread.CheckInit();
        _onResponse = onResponse;
        _onError = onError;
    }

    public void onResponse(string data) => _onResponse?.Invoke(data);

    public void onError(string e) => _onError?.Invoke(e);
}
