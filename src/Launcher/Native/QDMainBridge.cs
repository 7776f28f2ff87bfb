using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>Receives the Java side's replies as engine messages on the persistent "QDMainBridge" object and unpacks their envelope.</summary>
public sealed class QDMainBridge : Behaviour
{
    /// <summary>Error code given to a reply that cannot be read: it must never count as success.</summary>
    public const int UnreadableReplyCode = -1;

    public void OnHVInit(string? result)
    {
        GetHVData(result, out var hvData, out var errcode);
        QDMainNative.Instance.OnHVInit(errcode, hvData);
    }

    public void OnUpdateApp(string? result)
    {
        GetHVData(result, out var hvData, out var errcode);
        QDMainNative.Instance.OnUpdateApp(errcode, hvData);
    }

    public void OnUpdateGame(string? result)
    {
        GetHVData(result, out var hvData, out var errcode);
        QDMainNative.Instance.OnUpdateGame(errcode, hvData);
    }

    public static void GetHVData(string? result, out string? hvData, out int errcode)
    {
        errcode = 0;
        hvData = null;
        if (string.IsNullOrEmpty(result))
        {
            // An empty reply says nothing about success; count it as failed.
            errcode = UnreadableReplyCode;
            Log.Error("[QDMainBridge] GetHVData error: empty reply");
            return;
        }
        Log.Info("[QDMainBridge] GetHVData:" + result);
        var bCodeRead = false;
        try
        {
            var root = JsonNode.Parse(result) as JsonObject ?? throw new JsonException("the reply is not a JSON object");
            if (root.TryGetPropertyValue("data", out var data)) hvData = TextOf(data);
            var through = root.TryGetPropertyValue("through", out var t) ? TextOf(t) : "none";
            if (root.TryGetPropertyValue("errcode", out var code))
            {
                errcode = int.Parse(TextOf(code) ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                bCodeRead = true;
            }
            if (errcode != 0)
            {
                var tag = root.TryGetPropertyValue("tag", out var tg) ? TextOf(tg) : null;
                var errmsg = root.TryGetPropertyValue("errmsg", out var em) ? TextOf(em) : null;
                if (!string.IsNullOrEmpty(tag) && !string.IsNullOrEmpty(errmsg))
                    Log.Error("[QDMainBridge] GetHVData error, tag:" + tag + ", errmsg:" + errmsg + ", param:" + through);
                if (string.IsNullOrEmpty(hvData))
                    hvData = new JsonObject { ["code"] = errcode, ["msg"] = errmsg }.ToJsonString();
                Log.Info("[QDMainBridge] GetHVData, param:" + through + ", hvData:" + hvData);
                return;
            }
            if (string.IsNullOrEmpty(hvData)) hvData = new JsonObject { ["code"] = 0 }.ToJsonString();
            Log.Info("[QDMainBridge] GetHVData, param:" + through + ", hvData:" + hvData);
        }
        // Whatever goes wrong while reading (a repeated member name too) is logged here, so the reply still
        // reaches the facade and its waiter hears back.
        catch (Exception e)
        {
            Log.Error("[QDMainBridge] GetHVData error:" + e.Message);
            // A reply that cannot be read is a failure, unless it already named its own error code.
            if (!bCodeRead || errcode == 0) errcode = UnreadableReplyCode;
        }
    }

    /// <summary>A value's text form: a string's content, a number's decimal text; null stays null.</summary>
    private static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => throw new InvalidOperationException($"value {node.ToJsonString()} has no text form"),
    };
}
