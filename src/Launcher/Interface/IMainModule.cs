namespace QDMain;

/// <summary>The core module: receives the frame and lifecycle events that the setup object relays.</summary>
public interface IMainModule : IModule
{
    void MonoUpdate();

    void MonoLateUpdate();

    void OnApplicationPause(bool pause);

    void OnApplicationFocus(bool focus);

    void OnApplicationQuit();
}
