using Engine;

namespace QDMain;

/// <summary>The process-wide registry of module code assemblies, by exact module name. Entries are never removed.</summary>
public class AssemblyManager : Singleton<AssemblyManager>
{
    private readonly Dictionary<string, AssemblyInfo> _dict;

    public AssemblyManager() => _dict = new Dictionary<string, AssemblyInfo>(StringComparer.Ordinal);

    /// <summary>A copy of the registered names.</summary>
    public List<string> keys => [.. _dict.Keys];

    /// <summary>Loads the bytes under that name; the entry is registered even when the bytes are missing or do not load.</summary>
    public AssemblyInfo Load(string name, byte[]? data, bool bEnableReload)
    {
        Log.Info("[AssemblyManager] Load:" + name);
        if (!_dict.TryGetValue(name, out var info))
        {
            info = new AssemblyInfo(name);
            _dict.Add(name, info);
        }
        info.Load(data, bEnableReload);
        return info;
    }

    public AssemblyInfo? Get(string name) => _dict.GetValueOrDefault(name);
}
