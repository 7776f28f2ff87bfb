namespace UpdateService;

/// <summary>One module the service answers for: its id, name, current version and the folder of its built package files.</summary>
public sealed class UpdateCatalogModule
{
    public uint id;
    public string name = "";
    public string version = "";
    public string folder = "";
}
