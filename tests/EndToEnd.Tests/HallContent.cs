using UpdateService;

namespace EndToEnd.Tests;

/// <summary>The hall's content as built beside this assembly, and the update service over it.</summary>
internal static class HallContent
{
    public static string serviceContent => Path.Combine(AppContext.BaseDirectory, "ServiceContent");

    public static UpdateCatalog Catalog() => UpdateCatalog.Load(Path.Combine(serviceContent, "catalog.json"));

    public static UpdateServer StartService(UpdateCatalog catalog, int port = 0) =>
        UpdateServer.StartAsync(catalog, port).GetAwaiter().GetResult();
}
