namespace Halvan;

/// <summary>The SDK's web view was closed.</summary>
public delegate void WebViewCloseDelegate();
