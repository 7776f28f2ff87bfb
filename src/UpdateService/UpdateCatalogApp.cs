namespace UpdateService;

/// <summary>The application's current version record, handed to clients whose version differs.</summary>
public sealed class UpdateCatalogApp
{
    public string version = "";
    public string uri = "";
}
