using System.Reflection;

namespace Engine.Hosting;

/// <summary>The start-up actions the host runs before the first scene: methods marked <see cref="RunBeforeFirstSceneAttribute"/>.</summary>
public static class StartUpHooks
{
    /// <summary>Runs the marked methods of <paramref name="assemblies"/> in assembly, type and declaration order.</summary>
    public static void RunBeforeFirstScene(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(flags))
                {
                    if (!method.IsDefined(typeof(RunBeforeFirstSceneAttribute))) continue;
                    if (method.GetParameters().Length != 0)
                        throw new InvalidOperationException($"Start-up method {type.FullName}.{method.Name} must take no arguments.");
                    try { method.Invoke(null, null); }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        Log.Error($"[StartUpHooks] {type.FullName}.{method.Name} failed: {e.InnerException}");
                    }
                }
    }
}
