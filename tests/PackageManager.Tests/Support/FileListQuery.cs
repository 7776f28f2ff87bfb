/*
 * Answers built-in file queries from the BuildinFiles array of a JSON list, read once on
 * construction; a missing list means that no file is built in.
 */
using System.Text.Json.Nodes;
using KezAsset;

namespace PackageManager.Tests.Support;

/// <summary>Built-in file query over the list a build wrote.</summary>
internal sealed class FileListQuery(string listPath) : IBuildinQueryServices
{
    private readonly HashSet<string> _files = File.Exists(listPath)
        ? JsonNode.Parse(File.ReadAllText(listPath))!["BuildinFiles"]!.AsArray().Select(n => (string)n!).ToHashSet()
        : [];

    /// <summary>
    /// The package name plays no part in the answer.
    /// </summary>
    public bool QueryStreamingAssets(string packageName, string fileName) => _files.Contains(fileName);
}
