namespace Engine;

/// <summary>
/// Resources packaged with the app, loaded by name from the resources folder. A name may carry sub-folders
/// ("PipelineAsset/MainRP"); the file may have any extension (".txt", ".json", ".bytes").
/// </summary>
public static class PackagedResources
{
    private static readonly Dictionary<string, byte[]> _overrides = new(StringComparer.Ordinal);

    /// <summary>Text or bytes by name, or null (with an error logged) when missing.</summary>
    public static TextResource? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes == null ? null : new TextResource(name, bytes);
    }

    public static byte[]? LoadBytes(string name)
    {
        lock (_overrides)
            if (_overrides.TryGetValue(name, out var given)) return given;
        var path = Locate(name);
        if (path == null)
        {
            Log.Warning($"[PackagedResources] resource '{name}' not found");
            return null;
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>A data asset: JSON text read into <typeparamref name="T"/> (public fields and properties by name).</summary>
    public static T? LoadData<T>(string name) where T : class
    {
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<T>(bytes, DataOptions); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"[PackagedResources] data asset '{name}' is not a valid {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions DataOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    public static bool Exists(string name)
    {
        lock (_overrides)
            if (_overrides.ContainsKey(name)) return true;
        return Locate(name) != null;
    }

    /// <summary>Puts a resource in place without a file (tests, resources made at run time).</summary>
    public static void Provide(string name, byte[] bytes)
    {
        lock (_overrides) _overrides[name] = bytes;
    }

    public static void ClearProvided()
    {
        lock (_overrides) _overrides.Clear();
    }

    private static string? Locate(string name)
    {
        if (name.Length == 0 || name.Contains("..") || Path.IsPathRooted(name)) return null;
        var folder = Path.Combine(App.resourcesPath, Path.GetDirectoryName(name) ?? "");
        if (!Directory.Exists(folder)) return null;
        var file = Path.GetFileName(name);
        var exact = Path.Combine(folder, file);
        if (File.Exists(exact)) return exact;
        foreach (var candidate in Directory.EnumerateFiles(folder, file + ".*"))
            if (Path.GetFileNameWithoutExtension(candidate) == file) return candidate;
        return null;
    }
}
