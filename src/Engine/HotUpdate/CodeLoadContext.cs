using System.Reflection;
using System.Runtime.Loader;

namespace Engine.HotUpdate;

/// <summary>
/// A collectible context for one code assembly. References to the program's own assemblies resolve to the
/// copies already loaded, so an interface of ours is one type on both sides; references to other live code
/// assemblies resolve to the newest of that name.
/// </summary>
internal sealed class CodeLoadContext : AssemblyLoadContext
{
    public CodeLoadContext(string name) : base(name, isCollectible: true) { }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var a in Default.Assemblies)
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName())) return a;
        return HotUpdateRuntime.FindLive(assemblyName);
    }
}
