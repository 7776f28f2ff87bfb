/*
 * Passes a Java request for report text to a C# delegate and returns its answer on the same call.
 * With no delegate set, Java receives null.
 */
using Engine.Java;

namespace Halvan.Performance.Impl;

/// <summary>Answers the performance-report service ("com.halvan.performancereport.PerformGantryCallBack") with the game's text.</summary>
public class PerformManceCallbackJavaProxy : JavaProxy
{
    public OnPerformanceCallback? _performCallback;

    public PerformManceCallbackJavaProxy(OnPerformanceCallback? callback) : base("com.halvan.performancereport.PerformGantryCallBack")
    {
        _performCallback = callback;
    }

    public string? onResponseCallback() => _performCallback?.Invoke();
}
