using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Java;

namespace JavaSide.Halvan;

/// <summary>
/// "com.halvan.gantry.HVGantry": account events, the exit dialog, SDK requests and string conversion.
/// Java calls return at once and answer on the SDK's thread; the Device* operations stand for what the
/// user or the service does on the device.
/// </summary>
public static class HVGantry
{
    public const string JavaName = "com.halvan.gantry.HVGantry";

    private static volatile JavaProxy? _sdkCallback;

    /// <summary>What the user picks in the exit dialog.</summary>
    public static volatile bool exitConfirmed = true;

    /// <summary>When set, the next "convertHVString" fails with it.</summary>
    public static HVFailure? nextConvertFailure { get; set; }

    public static void setSdkCallback(JavaProxy? callback) => _sdkCallback = HalvanThread.Require(callback, HalvanInterfaces.HalvanSdk);

    public static void exitApp(JavaProxy? callback)
    {
        var cb = HalvanThread.Require(callback, HalvanInterfaces.AppExit);
        var confirmed = exitConfirmed;
        HalvanThread.thread.Run(() =>
        {
            if (confirmed) cb.Invoke("onExitConfirm", "exit");
            else cb.Invoke("onExitCancel");
        });
    }

    /// <summary>An SDK request: the parameters must be a JSON object; the answer echoes the api and parameters.</summary>
    public static void request(string? api, string? paramsJson, JavaProxy? callback)
    {
        var cb = HalvanThread.Require(callback, HalvanInterfaces.HVRequest);
        HalvanThread.thread.Run(() =>
        {
            JsonNode? p = null;
            try { p = paramsJson == null ? null : JsonNode.Parse(paramsJson); }
            catch (JsonException) { }
            if (api == null || p is not JsonObject)
            {
                cb.Invoke("onError", $"invalid request {api ?? "null"}: parameters must be a JSON object");
                return;
            }
            cb.Invoke("onResponse", new JsonObject { ["code"] = 0, ["api"] = api, ["data"] = p }.ToJsonString());
        });
    }

    public static void convertHVString(string? text, JavaProxy? callback)
    {
        var cb = HalvanThread.Require(callback, HalvanInterfaces.ConvertHVString);
        var failure = nextConvertFailure;
        nextConvertFailure = null;
        HalvanThread.thread.Run(() =>
        {
            if (failure == null && string.IsNullOrEmpty(text)) failure = new HVFailure(400, "empty text", null);
            if (failure != null) cb.Invoke("onFailed", failure.code, failure.msg, failure.traceId);
            else cb.Invoke("onSuccess", text);
        });
    }

    public static Task DeviceLogout(int code, string? msg) =>
        OnSdkThread(cb => cb.Invoke("onLogout", code, msg));

    public static Task DevicePublicEvent(int type, string? mapJson) =>
        OnSdkThread(cb => cb.Invoke("hvPublicCallback", type, mapJson));

    /// <summary>The account switch asked on the device; answers what the game said.</summary>
    public static Task<bool> DeviceSwitchAccount(int code, string? data) =>
        HalvanThread.thread.Run(() => (bool)Callback().Invoke("onSwitchAccount", code, data)!);

    public static void Reset()
    {
        _sdkCallback = null;
        exitConfirmed = true;
        nextConvertFailure = null;
    }

    private static Task OnSdkThread(Action<JavaProxy> call) => HalvanThread.thread.Run(() => call(Callback()));

    private static JavaProxy Callback() =>
        _sdkCallback ?? throw new JavaException("java.lang.IllegalStateException", "no sdk callback set");
}
