using Engine;
using QDMain;
using TestSupport;

namespace Launcher.Tests.Core;

/// <summary>Compiled "QDCore" code assemblies whose main module the launcher finds and starts.</summary>
internal static class CoreModules
{
    /// <summary>A main module named <paramref name="name"/>, whose Start has the body <paramref name="start"/>.</summary>
    public static byte[] Compile(string name, string start = "{ }") => CodeCompiler.Compile("QDCore", $$"""
        namespace QDCore;
        public sealed class QDCoreModule : QDMain.IMainModule
        {
            public string moduleName => "{{name}}";
            public void Start(object[] list) {{start}}
            public void Quit() { }
            public object? InvokeStaticMethod(string typeName, string method, object[] list) => null;
            public void MonoUpdate() { }
            public void MonoLateUpdate() { }
            public void OnApplicationPause(bool pause) { }
            public void OnApplicationFocus(bool focus) { }
            public void OnApplicationQuit() { }
        }
        """, typeof(IMainModule).Assembly, typeof(Log).Assembly);
}
