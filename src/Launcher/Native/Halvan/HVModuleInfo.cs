namespace QDMain;

/// <summary>A module as the SDK side (numeric id, SDK-side name) and the launcher (module name, kind) know it.</summary>
public class HVModuleInfo
{
    private readonly uint _id;
    private readonly string _hvModuleName;
    private readonly string _moduleName;
    private readonly eHVModuleType _moduleType;

    // The module name comes before the SDK-side name.
    public HVModuleInfo(uint id, string moduleName, string hvModuleName, eHVModuleType moduleType)
    {
        _id = id;
        _hvModuleName = hvModuleName;
        _moduleName = moduleName;
        _moduleType = moduleType;
    }

    public uint id => _id;
    public string hvModuleName => _hvModuleName;
    public string moduleName => _moduleName;
    public eHVModuleType moduleType => _moduleType;
}
