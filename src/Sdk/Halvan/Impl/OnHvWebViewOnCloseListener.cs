using Engine.Java;

namespace Halvan.Impl;

/// <summary>Tells the game that the SDK's web view closed ("com.halvan.view.HVWebView$OnCloseListener").</summary>
public class OnHvWebViewOnCloseListener : JavaProxy
{
    private readonly WebViewCloseDelegate? _webViewOnCloseDeletage;

    public OnHvWebViewOnCloseListener(WebViewCloseDelegate? webViewOnCloseDeletage) : base("com.halvan.view.HVWebView$OnCloseListener")
    {
        _webViewOnCloseDeletage = webViewOnCloseDeletage;
    }

    /// <summary>The closed view is not passed on.</summary>
    public void OnClosed(JavaObject? v) => _webViewOnCloseDeletage?.Invoke();
}
