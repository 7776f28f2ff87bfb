using System.Text.Json;

namespace UpdateService;

/// <summary>
/// What the service offers: the application record (optional) and the modules. Stored as JSON:
/// {"app":{"version":"1.2.0","uri":"..."},"modules":[{"id":101,"name":"QDCore","version":"1.0.3","folder":"QDCore"}]}.
/// Relative module folders are taken from the catalogue file's own folder.
/// </summary>
public sealed class UpdateCatalog
{
    public UpdateCatalogApp? app;
    public List<UpdateCatalogModule> modules = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static UpdateCatalog Load(string path)
    {
        UpdateCatalog? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize<UpdateCatalog>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Update catalogue '{path}' is not valid JSON: {e.Message}", e);
        }
        if (catalog == null) throw new InvalidDataException($"Update catalogue '{path}' is empty");
        var root = Path.GetDirectoryName(Path.GetFullPath(path))!;
        foreach (var m in catalog.modules)
            if (m != null && !string.IsNullOrEmpty(m.folder))
                m.folder = Path.GetFullPath(m.folder, root);
        return catalog;
    }

    /// <summary>Throws a clear error for anything the service could not answer soundly.</summary>
    public void Validate()
    {
        if (modules == null) throw new InvalidDataException("Update catalogue: \"modules\" is missing");
        var ids = new HashSet<uint>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in modules)
        {
            if (m == null) throw new InvalidDataException("Update catalogue: a module entry is null");
            // The client treats game id 0 as a failed answer, and the name becomes a URL path segment.
            if (m.id == 0) throw new InvalidDataException($"Update catalogue: module '{m.name}' has id 0");
            if (!IsPlainSegment(m.name)) throw new InvalidDataException($"Update catalogue: module name '{m.name}' is not a plain name");
            if (string.IsNullOrEmpty(m.version)) throw new InvalidDataException($"Update catalogue: module '{m.name}' has no version");
            if (string.IsNullOrEmpty(m.folder) || !Directory.Exists(m.folder))
                throw new InvalidDataException($"Update catalogue: folder '{m.folder}' of module '{m.name}' does not exist");
            if (!ids.Add(m.id)) throw new InvalidDataException($"Update catalogue: module id {m.id} is listed twice");
            if (!names.Add(m.name)) throw new InvalidDataException($"Update catalogue: module name '{m.name}' is listed twice");
        }
        if (app != null && string.IsNullOrEmpty(app.version))
            throw new InvalidDataException("Update catalogue: the application record has no version");
    }

    /// <summary>A single path segment: no separators, no dot segments, no control or drive characters.</summary>
    internal static bool IsPlainSegment(string? s) =>
        !string.IsNullOrEmpty(s) && s != "." && s != ".."
        && s.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !s.Any(char.IsControl);
}
