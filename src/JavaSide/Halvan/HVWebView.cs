using System.Text.Json.Nodes;
using Engine;
using Engine.Java;

namespace JavaSide.Halvan;

/// <summary>
/// "com.halvan.view.HVWebView": a web view. Its page talks to the game with JS callbacks (engine messages
/// "OnJsCallBack" to "HalvanSdk"); closing it tells the close listener, on the SDK's thread.
/// </summary>
public sealed class HVWebView
{
    public const string JavaName = "com.halvan.view.HVWebView";
    public const string JsReceiver = "HalvanSdk";

    private readonly World _world;
    private readonly JavaProxy? _onClose;

    private HVWebView(string url, JavaProxy? onClose, World world)
    {
        this.url = url;
        _onClose = onClose;
        _world = world;
    }

    public string url { get; }

    public static HVWebView open(string? url, JavaProxy? onCloseListener)
    {
        if (url == null) throw new JavaException("java.lang.NullPointerException", "url is null");
        var listener = onCloseListener == null ? null : HalvanThread.Require(onCloseListener, HalvanInterfaces.WebViewClose);
        return new HVWebView(url, listener, World.Require);
    }

    public void close()
    {
        var listener = _onClose;
        if (listener != null) HalvanThread.thread.Run(() => listener.Invoke("OnClosed", this));
    }

    /// <summary>The page calls the game: a JSON object with "func" and "data" sent from the SDK's thread.</summary>
    public Task DevicePageCalls(string func, JsonNode? data)
    {
        var message = new JsonObject { ["func"] = func, ["data"] = data?.DeepClone() }.ToJsonString();
        return DevicePageSends(message);
    }

    /// <summary>The page sends a raw message text, well formed or not.</summary>
    public Task DevicePageSends(string message) =>
        HalvanThread.thread.Run(() => _world.SendMessage(JsReceiver, "OnJsCallBack", message));
}
