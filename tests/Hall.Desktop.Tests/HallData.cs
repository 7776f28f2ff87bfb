using System.Globalization;
using System.Text.RegularExpressions;

namespace Hall.Desktop.Tests;

/// <summary>What a run of the program left: the partial downloads in its sandbox and the module downloads it logged.</summary>
internal static partial class HallData
{
    /// <summary>The bytes of the sandbox's partial files.</summary>
    public static long PartialBytes(string sandbox) =>
        Directory.Exists(sandbox) ? Directory.GetFiles(sandbox, "*.part", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f)).Sum(f => f.Exists ? f.Length : 0) : 0; // a small one may be renamed meanwhile

    /// <summary>Each module download of the run with its size, as the version check logs it.</summary>
    public static (string module, long bytes)[] Downloaded(string[] log) =>
        log.Select(t => DownloadLine().Match(t)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();

    [GeneratedRegex(@"^\[QDVersionCheck\] UpdateModule:(\w+), TotalDownloadBytes:(\d+)$")]
    private static partial Regex DownloadLine();
}
