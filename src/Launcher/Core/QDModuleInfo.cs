namespace QDMain;

/// <summary>A module group as the hall code describes it; the launcher itself neither makes nor reads one.</summary>
public class QDModuleInfo
{
    public string? GroupName;
    public eUpdateType UpdateType;
    public List<string>? DependModules;
}
