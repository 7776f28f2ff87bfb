/*
 * Puts this run's service address into the packaged GameEnv table, which must happen before the
 * first scene loads and reads it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Hall.Desktop;

/// <summary>Points the packaged environment table's "release" environment at the update service of this run.</summary>
public static class ServiceEnvironment
{
    public static void Use(string serviceUrl)
    {
        var packaged = PackagedResources.LoadText("GameEnv");
        if (packaged == null || JsonNode.Parse(packaged.text) is not JsonObject table || table["release"] is not JsonObject release)
        {
            Log.Error("[Hall] the packaged environment table has no \"release\" environment; the service URL is not set");
            return;
        }
        // The match is exact, so a differing trailing slash still rewrites the table; a missing
        // hv_url compares as null and is added.
        if (release["hv_url"]?.GetValue<string>() == serviceUrl) return;
        release["hv_url"] = serviceUrl;
        PackagedResources.Provide("GameEnv", Encoding.UTF8.GetBytes(table.ToJsonString()));
    }
}
