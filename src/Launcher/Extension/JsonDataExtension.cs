using System.Globalization;
using System.Text.Json;

namespace System.Text.Json.Nodes;

/// <summary>
/// Reads settings from a JSON document with a fallback. The fallback is used only for a missing or null member;
/// a member that is present but does not parse as the asked type gives 0 or false.
/// </summary>
public static class JsonDataExtension
{
    public static bool IsNull(this JsonNode target, string key)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target is not JsonObject obj || !obj.TryGetPropertyValue(key, out var value) || value is null;
    }

    public static string GetString(this JsonNode target, string key, string defultValue) =>
        target.IsNull(key) ? defultValue : TextOf(target[key]);

    public static int GetInt(this JsonNode target, string key, int defultValue) =>
        target.IsNull(key) ? defultValue
        : int.TryParse(TextOf(target[key]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long GetLong(this JsonNode target, string key, long defultValue) =>
        target.IsNull(key) ? defultValue
        : long.TryParse(TextOf(target[key]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static bool GetBool(this JsonNode target, string key, bool defultValue) =>
        target.IsNull(key) ? defultValue : bool.TryParse(TextOf(target[key]), out var v) && v;

    public static float GetFloat(this JsonNode target, string key, float defultValue) =>
        target.IsNull(key) ? defultValue : ParseFloat(TextOf(target[key]));

    /// <summary>The element at <paramref name="index"/> of an array (or the member at that position of an object).</summary>
    public static float GetFloat(this JsonNode target, int index, float defultValue)
    {
        ArgumentNullException.ThrowIfNull(target);
        JsonNode? element;
        switch (target)
        {
            case JsonArray arr when arr.Count > index: element = arr[index]; break;
            case JsonObject obj when obj.Count > index: element = obj.GetAt(index).Value; break;
            case JsonArray or JsonObject: return defultValue;
            default: throw new InvalidOperationException("Instance of JsonNode is not a list or an object.");
        }
        return element is null ? 0 : ParseFloat(TextOf(element));
    }

    /// <summary>
    /// The document's text form: a string's content, a number's decimal text, "True" or "False";
    /// arrays and objects as JSON.
    /// </summary>
    internal static string TextOf(JsonNode? node)
    {
        if (node is null) return "";
        switch (node.GetValueKind())
        {
            case JsonValueKind.String: return node.GetValue<string>();
            case JsonValueKind.True: return "True";
            case JsonValueKind.False: return "False";
            case JsonValueKind.Number:
                // Integers keep their digits; other numbers print as their double value ("12.0" reads as "12").
                var raw = node.ToJsonString();
                if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                    return l.ToString(CultureInfo.InvariantCulture);
                if (ulong.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var ul))
                    return ul.ToString(CultureInfo.InvariantCulture);
                return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            default: return node.ToJsonString();
        }
    }

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
