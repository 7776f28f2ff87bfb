/*
 * Base for tests of the launcher's start-up that need the static state reset around each test. The
 * constructor resets that state and then installs a FakeStartupServices; Dispose resets again
 * before the base class cleans up. The fake writes each call as text into one list, so a test can
 * check both arguments and order. Its coroutines advance only when something steps them.
 */
using System.Collections;
using System.Text;
using Engine;
using JavaSide;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Core;

/// <summary>The launcher's whole process state back at start, with recording start-up services.</summary>
public abstract class StartupState : GroundState
{
    protected StartupState()
    {
        ResetProcess();
        // Must follow ResetProcess, which puts a different fake in place; in the other order the
        // test would watch a list that nobody writes to.
        QDMainSetup.services = services;
    }

    protected FakeStartupServices services { get; } = new();

    protected static void Provide(string name, string text) => PackagedResources.Provide(name, Encoding.UTF8.GetBytes(text));

    public override void Dispose()
    {
        ResetProcess();
        base.Dispose();
    }

    private static void ResetProcess()
    {
        Singleton<QDMainNative>.DestroyInstance();
        QDMainSetup.ResetForRestart();
        QDMainSetup.services = new FakeStartupServices();
        App.platform = AppPlatform.Desktop;
        JavaSideClasses.Reset();
    }

    /// <summary>Records what the set-up asks of the package side; loads and checks finish when the test says.</summary>
    public sealed class FakeStartupServices : IStartupServices
    {
        public readonly List<string> calls = [];
        public readonly Dictionary<string, string> texts = [];
        public int initModulesFrames;

        public string sandboxRoot => System.IO.Path.Combine(App.persistentDataPath, "Sandbox");
        public bool isEditorSimulation => false;
        public void SetHostPlayMode() => calls.Add("SetHostPlayMode");
        public void InitPackageManager() => calls.Add("InitPackageManager");
        public void SetupAssets() => calls.Add("SetupAssets");
        public void ResetModules() => calls.Add("ResetModules");
        public void StartVersionCheck(bool bReconnect) => calls.Add($"StartVersionCheck:{bReconnect}");

        public IEnumerator InitModules(List<string> modules, bool bLocal, float timeLimit)
        {
            // Iterator bodies start at the first step, so the call is recorded then and not when
            // InitModules is called. With initModulesFrames = 2 it yields twice and ends on the
            // third step; with 0 it ends on the first.
            calls.Add($"InitModules:{string.Join(",", modules)}:{bLocal}:{timeLimit}");
            for (var i = 0; i < initModulesFrames; i++) yield return null;
        }

        public IEnumerator LoadText(string location, Action<string?> done)
        {
            calls.Add($"LoadText:{location}");
            yield return null;
            // The lookup happens after the yielded frame, so a text added in between is still
            // found. An unknown location passes null to done.
            done(texts.GetValueOrDefault(location));
        }

        public IEnumerator LoadSceneAdditive(string location, int priority)
        {
            calls.Add($"LoadScene:{location}:{priority}");
            yield return null;
        }
    }
}
