namespace QDMain;

/// <summary>
/// The SDK module registry: one record per module name, searchable by name, numeric id, SDK-side name and kind.
/// The first registration of a name stays. Main thread only.
/// </summary>
public class HVModuleManager : Singleton<HVModuleManager>
{
    private readonly Dictionary<string, HVModuleInfo> _dictModules = new(StringComparer.Ordinal);
    private readonly Dictionary<eHVModuleType, List<HVModuleInfo>> _dictModuleType = new();
    private readonly List<HVModuleInfo> _lsModules = new();

    public void Reset()
    {
        _dictModuleType.Clear();
        _dictModules.Clear();
        _lsModules.Clear();
    }

    public void AddModule(uint id, string moduleName, string hvModuleName, eHVModuleType moduleType)
    {
        if (_dictModules.ContainsKey(moduleName)) return;
        var info = new HVModuleInfo(id, moduleName, hvModuleName, moduleType);
        _dictModules.Add(moduleName, info);
        _lsModules.Add(info);
        if (!_dictModuleType.TryGetValue(moduleType, out var ofType))
        {
            ofType = new List<HVModuleInfo>();
            _dictModuleType.Add(moduleType, ofType);
        }
        ofType.Add(info);
    }

    public HVModuleInfo[] GetAllModule() => _lsModules.ToArray();

    /// <summary>That kind's records, or null (not an empty array) when none was added since the last reset.</summary>
    public HVModuleInfo[]? GetModules(eHVModuleType moduleType) =>
        _dictModuleType.TryGetValue(moduleType, out var ofType) ? ofType.ToArray() : null;

    public HVModuleInfo? GetModule(string moduleName) => _dictModules.GetValueOrDefault(moduleName);

    public string? GetModuleName(uint moduleId) => GetModule(moduleId)?.moduleName;

    public bool ContainsActivity(string moduleName) =>
        _dictModules.TryGetValue(moduleName, out var info) && info.moduleType == eHVModuleType.activity;

    public HVModuleInfo? GetModuleByHVName(string hvModuleName) => _lsModules.Find(m => m.hvModuleName == hvModuleName);

    /// <summary>The first record registered with that id.</summary>
    public HVModuleInfo? GetModule(uint moduleId) => _lsModules.Find(m => m.id == moduleId);
}
