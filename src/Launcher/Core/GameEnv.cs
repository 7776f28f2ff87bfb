/*
 * Setup reads the packaged GameEnv text into a table of named sections, and SetEnv picks one, lays
 * it over "default" and copies the known settings into QDMainConfig and the static properties.
 * SetEnv then drops the section table, so GetAllEnv and GetEnv answer only between the two calls,
 * and another SetEnv needs another Setup. GetProperty keeps reading the merged section through
 * _data. The prev-update modules have a table of their own, which stays until
 * ClearPrevUpdateModuleDictionary or Reset.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>
/// The environment table: one named set of settings selected for the whole run, laid over the "default"
/// section, and the table of modules updated before start.
/// </summary>
public static class GameEnv
{
    public static int frameworkVersion = 2;

    /// <summary>
    /// The section GetProperty reads: the "default" node itself after an overlay, otherwise the
    /// chosen node. While it is null, lookups return their defaults.
    /// </summary>
    private static JsonNode? _data;
    private static string? _currEnv;
    private static string? _localURI;
    private static string? _domain;
    private static string? _webApi;
    private static OrderedDictionary<string, JsonNode?>? _dictEnv;
    /// <summary>
    /// Keyed by module_name, in the order of the configured array; null until a non-empty array has
    /// been read.
    /// </summary>
    private static OrderedDictionary<string, JsonNode?>? _dictPrevUpdate;

    public static string? currEnv => _currEnv;
    public static string? localURI => _localURI;
    public static string? domain => _domain;
    public static string? webApi => _webApi;
    public static JsonNode? data => _data;

    public static void Setup()
    {
        var text = PackagedResources.LoadText("GameEnv")?.text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("[GameEnv] Init error, GameEnv.txt not found");
            return;
        }
        var table = QDMainUtil.Json.Parse(text);
        if (table == null)
        {
            Log.Error("[GameEnv] Init error, parse GameEnv fail");
            return;
        }
        // A second Setup before SetEnv adds to the same table, and a section of the same name
        // replaces the earlier one.
        _dictEnv ??= new OrderedDictionary<string, JsonNode?>();
        // Only an object has members; any other document adds nothing.
        if (table is JsonObject obj)
            foreach (var (name, node) in obj) _dictEnv[name] = node;
    }

    public static void SetEnv(string env)
    {
        if (_dictEnv == null)
        {
            Log.Error("[GameEnv] SetEnv fail, _dictEnv is null");
            return;
        }
        if (_dictEnv.TryGetValue(env, out var chosen))
        {
            _currEnv = env;
            // Choosing "default" itself, or having no "default" section, skips the overlay and
            // uses the chosen node alone.
            if (_dictEnv.TryGetValue("default", out var defaults) && env != "default")
            {
                var baseObj = AsObject(defaults, "default");
                var envObj = AsObject(chosen, env);
                // The chosen values move over to the base section: the same nodes, not copies.
                var members = envObj.ToList();
                // A JsonNode can have only one parent, so the nodes must be detached here before
                // baseObj accepts them; the list above keeps them reachable. The overlay is one
                // level deep: default {a:1, b:2} under {b:3} gives {a:1, b:3}, while a nested
                // object is replaced whole.
                envObj.Clear();
                foreach (var (key, value) in members) baseObj[key] = value;
                _data = defaults;
            }
            else
            {
                _data = chosen;
            }
        }
        else
        {
            Log.Error("[GameEnv] SetEnv fail, env:" + env + " not found");
            // GetProperty now falls back to its defaults, and InitConfig is skipped, so
            // QDMainConfig keeps its values.
            _data = null;
        }
        if (_data != null) InitConfig();
        _dictEnv.Clear();
        _dictEnv = null;
    }

    /// <summary>
    /// Typed lookup in the selected environment. The default is used only when the member is absent;
    /// a text that does not convert raises a format or overflow error.
    /// </summary>
    public static T GetProperty<T>(string name, T defaultValue)
    {
        if (_data is not JsonObject obj || !obj.TryGetPropertyValue(name, out var member)) return defaultValue;
        var text = _data.GetString(name, "");
        // Numbers must read the same on every device: "1.5" would parse differently under a
        // culture with a decimal comma.
        var inv = CultureInfo.InvariantCulture;
        var t = typeof(T);
        if (t == typeof(string)) return (T)(object)text;
        if (t == typeof(bool)) return (T)(object)bool.Parse(text);
        if (t == typeof(int)) return (T)(object)int.Parse(text, NumberStyles.Integer, inv);
        if (t == typeof(float)) return (T)(object)float.Parse(text, NumberStyles.Float, inv);
        if (t == typeof(double)) return (T)(object)double.Parse(text, NumberStyles.Float, inv);
        if (t == typeof(long)) return (T)(object)long.Parse(text, NumberStyles.Integer, inv);
        // Hands out the live node, not a copy. A member that is present but JSON null gives null
        // here, not the default.
        if (t == typeof(JsonNode)) return (T)(object?)member!;
        // A type outside the list above gets the default even when the member is present.
        return defaultValue;
    }

    public static List<string>? GetAllEnv() => _dictEnv == null ? null : [.. _dictEnv.Keys];

    public static JsonNode? GetEnv(string env) =>
        _dictEnv != null && _dictEnv.TryGetValue(env, out var node) ? node : null;

    /// <summary>
    /// The list is a snapshot of the keys, so it stays usable after the table is cleared. Callers
    /// must handle null, which means no modules were read.
    /// </summary>
    public static List<string>? GetAllPrevUpdateModuls() => _dictPrevUpdate == null ? null : [.. _dictPrevUpdate.Keys];

    public static JsonNode? GetPrevUpdateModule(string moduleName) =>
        _dictPrevUpdate != null && _dictPrevUpdate.TryGetValue(moduleName, out var node) ? node : null;

    /// <summary>
    /// Call it only after code loading has finished, because CodeLoading reads module_dll through
    /// GetPrevUpdateModule, which returns null for any name from here on.
    /// </summary>
    public static void ClearPrevUpdateModuleDictionary()
    {
        _dictPrevUpdate?.Clear();
        _dictPrevUpdate = null;
    }

    /// <summary>Back to the state at process start (tests run many start-ups in one process).</summary>
    internal static void Reset()
    {
        frameworkVersion = 2;
        _data = null;
        _currEnv = _localURI = _domain = _webApi = null;
        _dictEnv = null;
        _dictPrevUpdate = null;
    }

    private static JsonObject AsObject(JsonNode? node, string env) =>
        node as JsonObject ?? throw new InvalidOperationException("[GameEnv] environment " + env + " is not a JSON object");

    private static void InitConfig()
    {
        QDMainConfig.hvLog = GetProperty("hv_log", true);
        QDMainConfig.cpId = GetProperty("hv_cpid", "");
        QDMainConfig.hallName = GetProperty("hall_module_name", "");
        QDMainConfig.region_api = GetProperty("region_api", "");
        QDMainConfig.assetsFolder = GetProperty("assets_dir", "");
        var hvUrl = GetProperty("hv_url", "");
        // Left untouched when hv_url is empty: Launcher.ApplyChannelConfig takes the channel's own
        // list only while hvUrls is null, so a value set here wins.
        if (!string.IsNullOrEmpty(hvUrl)) QDMainConfig.hvUrls = [hvUrl];
        _localURI = GetProperty("local_uri", "");
        _domain = GetProperty("domain", "");
        _webApi = GetProperty("web_api", "");
        InitPrevUpdateModules();
    }

    private static void InitPrevUpdateModules()
    {
        var modules = GetProperty<JsonNode?>("prev_update_modules", null);
        if (modules == null)
        {
            Log.Error("[GameEnv] InitPrevUpdateModules error, prev_update_modules not found");
            return;
        }
        if (modules is not JsonArray arr)
        {
            Log.Error("[GameEnv] InitPrevUpdateModules error, prev_update_modules is not array");
            return;
        }
        if (arr.Count == 0) return;
        // A repeated name keeps its first position and takes the later element.
        _dictPrevUpdate = new OrderedDictionary<string, JsonNode?>(arr.Count);
        foreach (var element in arr)
            _dictPrevUpdate[element!.GetString("module_name", "")] = element;
    }
}
