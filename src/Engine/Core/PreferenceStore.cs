using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in one file in the persistent data folder.
/// Saves are atomic: a temporary file is written, flushed and renamed over the old one. Besides explicit saves,
/// the engine writes changes itself (<see cref="SaveIfChanged"/>): at the end of a frame that changed a value (at most
/// about once a second), when the app is paused, loses focus or quits.
/// Several instances may share the file: a save writes this instance's own changes over what is in the file then,
/// so keys that only another instance set or removed are kept as it left them.
/// </summary>
public static class PreferenceStore
{
    public const string FileName = "preferences.json";

    // NaN and the infinities are valid floats for callers; JSON has no numbers for them, so they are stored by name.
    private static readonly JsonSerializerOptions _floatNames = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    private static readonly Lock _gate = new();
    private static Dictionary<string, object>? _values;
    // The values as the file held them at the last read or write; what differs from them is this instance's change.
    private static Dictionary<string, object> _synced = new(StringComparer.Ordinal);
    private static string? _loadedRoot;
    private static bool _changed;
    private static bool _saveFailing;

    public static string filePath => Path.Combine(App.persistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public static bool HasKey(string key)
    {
        lock (_gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (_gate) _changed |= Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            _changed |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>True when a value changed since the file was last written or read.</summary>
    public static bool hasUnsavedChanges => Volatile.Read(ref _changed);

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return Values.Keys.ToArray(); }
    }

    /// <summary>Writes this instance's changes to the file. Until then changes live in memory only.</summary>
    public static void Save()
    {
        lock (_gate)
        {
            var path = filePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Held from reading the file to renaming the new one, so another instance's save cannot fall in between.
            using var held = FileLock.HoldExclusive(path + ".lock");
            var merged = Merge(Values, File.Exists(path) ? Load(path, "writing this instance's values") : null);
            var root = new JsonObject();
            foreach (var (key, value) in merged)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }
            var temp = LeftoverTemporaryFiles.NameFor(path);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream)) root.WriteTo(writer, _floatNames);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _values = merged;
            _synced = new Dictionary<string, object>(merged, StringComparer.Ordinal);
            _changed = false;
        }
    }

    /// <summary>
    /// The file's values (none read: the ones last synced, as no other instance has written) with this instance's
    /// sets and removals since then applied.
    /// </summary>
    private static Dictionary<string, object> Merge(Dictionary<string, object> mine, Dictionary<string, object>? onDisk)
    {
        var merged = onDisk ?? new Dictionary<string, object>(_synced, StringComparer.Ordinal);
        foreach (var (key, value) in mine)
            if (!_synced.TryGetValue(key, out var was) || !was.Equals(value)) merged[key] = value;
        foreach (var key in _synced.Keys)
            if (!mine.ContainsKey(key)) merged.Remove(key);
        return merged;
    }

    /// <summary>
    /// The engine's own write: saves when something changed. A failure is logged (once until a save succeeds) and
    /// the changes stay pending, so frames and quitting never fail on a full or read-only disk.
    /// </summary>
    public static void SaveIfChanged()
    {
        if (!hasUnsavedChanges) return;
        try
        {
            Save();
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailing) return;
            _saveFailing = true;
            Log.Error($"[PreferenceStore] preferences could not be written to '{filePath}': {e.Message}");
        }
    }

    /// <summary>Forgets the in-memory values so the next access reads the file again (a new process start).</summary>
    public static void Reload()
    {
        lock (_gate) { _values = null; _loadedRoot = null; _changed = false; _synced = new(StringComparer.Ordinal); }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // One lookup finds the entry to compare and to write.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out var existed);
            if (existed && slot!.Equals(value)) return;
            slot = value;
            _changed = true;
        }
    }

    private static object? Get(string key)
    {
        lock (_gate) return Values.GetValueOrDefault(key);
    }

    private static Dictionary<string, object> Values
    {
        get
        {
            // Compared by reference: the data folder's text only changes when it is set, and reads stay allocation-free.
            var root = App.persistentDataPath;
            if (_values == null || !ReferenceEquals(root, _loadedRoot))
            {
                var path = Path.Combine(root, FileName);
                LeftoverTemporaryFiles.Delete(root, FileName);
                _values = (File.Exists(path) ? Load(path, "starting empty") : null) ?? new Dictionary<string, object>(StringComparer.Ordinal);
                _synced = new Dictionary<string, object>(_values, StringComparer.Ordinal);
                _loadedRoot = root;
                _changed = false;
            }
            return _values;
        }
    }

    /// <summary>The file's values; null when it was damaged (it is then kept aside and reported).</summary>
    private static Dictionary<string, object>? Load(string path, string instead)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root) values[key] = Entry(key, node);
            return values;
        }
        catch (JsonException e)
        {
            // Keep the damaged file for inspection and start empty rather than lose it or crash.
            var aside = $"{path}.damaged-{(World.Current?.time ?? TimeProvider.System).GetUtcNow():yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { aside = path; }
            Log.Error($"[PreferenceStore] damaged preference file, kept as '{aside}', {instead}: {e.Message}");
            return null;
        }
    }

    /// <summary>One stored entry, {"int"|"float"|"string": value}, checked member by member.</summary>
    private static object Entry(string key, JsonNode? node)
    {
        if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry '{key}' is malformed");
        var (kind, value) = entry.First();
        var scalar = value as JsonValue;
        object? read = kind switch
        {
            "int" => scalar != null && scalar.TryGetValue<int>(out var i) ? i : null,
            "float" => scalar != null && scalar.TryGetValue<float>(out var f) ? f : NamedFloat(scalar),
            "string" => scalar != null && scalar.TryGetValue<string>(out var t) ? t : null,
            _ => throw new JsonException($"entry '{key}' has unknown kind '{kind}'"),
        };
        return read ?? throw new JsonException($"entry '{key}' holds no {kind} value");
    }

    private static object? NamedFloat(JsonValue? scalar) =>
        scalar != null && scalar.TryGetValue<string>(out var name) ? name switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        } : null;
}
