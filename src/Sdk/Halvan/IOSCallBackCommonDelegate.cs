namespace Halvan;

/// <summary>The signature of the two iOS entry points: function name and data.</summary>
public delegate void IOSCallBackCommonDelegate(string func, string data);
