/*
 * Validates the init text field by field and stops at the first fault, whose description
 * NativeApi.initialize sends back as errmsg. The record is built only after the last check, so
 * init stays null whenever an error is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace JavaSide.Qendo;

/// <summary>The SDK init JSON as the native API checks it: productid, cpid, channelid, logEnable, baseUrls.</summary>
internal sealed record SdkInit(string productId, string? cpId, uint channelId, bool logEnable, IReadOnlyList<string> baseUrls)
{
    /// <summary>Reads <paramref name="json"/>; answers null when it is well formed, else what is wrong.</summary>
    public static string? TryRead(string? json, out SdkInit? init)
    {
        init = null;
        if (json == null) return "init json is null";
        JsonObject? o;
        try { o = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException e) { return "init json is not JSON: " + e.Message; }
        // Valid JSON of another kind lands here too, such as an array or a bare null.
        if (o == null) return "init json is not an object";

        if (!IsKind(o["productid"], JsonValueKind.String) || string.IsNullOrEmpty(o["productid"]!.GetValue<string>()))
            return "productid must be a non-empty string";
        // A missing cpid and an explicit null both read as null and pass.
        if (o["cpid"] is { } cp && !IsKind(cp, JsonValueKind.String)) return "cpid must be a string or null";
        // Accepts 7 but refuses -1, 1.5, the string "7" and 4294967296, which is one above the
        // uint range.
        if (!IsKind(o["channelid"], JsonValueKind.Number) || !o["channelid"]!.AsValue().TryGetValue<uint>(out var channel))
            return "channelid must be an unsigned integer";
        if (!IsKind(o["logEnable"], JsonValueKind.True) && !IsKind(o["logEnable"], JsonValueKind.False))
            return "logEnable must be a boolean";
        // An empty array passes.
        if (o["baseUrls"] is not JsonArray urls) return "baseUrls must be an array";
        var list = new List<string>();
        foreach (var u in urls)
        {
            if (!IsKind(u, JsonValueKind.String)) return "baseUrls must hold strings";
            list.Add(u!.GetValue<string>());
        }
        init = new SdkInit(o["productid"]!.GetValue<string>(), o["cpid"]?.GetValue<string>(), channel, o["logEnable"]!.GetValue<bool>(), list);
        return null;
    }

    /// <summary>
    /// A missing node has no kind, so it matches none and fails the check.
    /// </summary>
    private static bool IsKind(JsonNode? node, JsonValueKind kind) => node?.GetValueKind() == kind;
}
