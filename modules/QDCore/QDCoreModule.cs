using Engine;
using QDMain;

namespace QDCore;

/// <summary>The hall: created by the launcher once the code is loaded, started from the loading scene, driven each frame.</summary>
public sealed class QDCoreModule : IMainModule
{
    private QDLobby? _lobby;

    /// <summary>Frames relayed to the hall since it was created.</summary>
    public static int frameCount { get; private set; }

    public string moduleName => "QDCore";

    /// <summary>The version this code was built as, the one of the package it came in.</summary>
    public static string Version => typeof(QDCoreModule).Assembly.GetName().Version!.ToString(3);

    public void Start(object[] list)
    {
        Log.Info("[QDCoreModule] Start, launch:" + (list.Length > 0 ? list[0] : ""));
        _lobby ??= QDLobby.Open();
    }

    public void Quit()
    {
        _lobby?.Close();
        _lobby = null;
    }

    public object? InvokeStaticMethod(string typeName, string method, object[] list) =>
        typeof(QDCoreModule).Assembly.GetType(typeName)?.GetMethod(method)?.Invoke(null, list);

    public void MonoUpdate() => frameCount++;

    public void MonoLateUpdate() { }

    public void OnApplicationPause(bool pause) => Log.Info("[QDCoreModule] OnApplicationPause:" + pause);

    public void OnApplicationFocus(bool focus) { }

    public void OnApplicationQuit()
    {
        Log.Info("[QDCoreModule] OnApplicationQuit");
        Quit();
    }

    public static int GetFrameCount() => frameCount;
}
