using QDMain;
using TestSupport;

namespace Launcher.Tests.Core;

/// <summary>A fresh world with the launcher's static ground (environment, configuration, bus) back at process start.</summary>
public abstract class GroundState : IDisposable
{
    protected GroundState()
    {
        fixture = new EngineFixture();
        GameEnv.Reset();
        QDMainConfig.Reset();
        Singleton<Ntfy>.DestroyInstance();
        Singleton<HVModuleManager>.DestroyInstance();
    }

    protected EngineFixture fixture { get; }

    /// <summary>Provides the environment table resource and loads it.</summary>
    protected static void LoadEnvTable(string json)
    {
        Engine.PackagedResources.Provide("GameEnv", System.Text.Encoding.UTF8.GetBytes(json));
        GameEnv.Setup();
    }

    public virtual void Dispose()
    {
        GameEnv.Reset();
        QDMainConfig.Reset();
        Singleton<Ntfy>.DestroyInstance();
        Singleton<HVModuleManager>.DestroyInstance();
        fixture.Dispose();
    }
}
