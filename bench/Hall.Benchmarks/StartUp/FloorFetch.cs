using System.Diagnostics;
using UpdateService;

namespace Hall.Benchmarks.StartUp;

/// <summary>
/// The start-up floor's downloads: curl fetching every file the service serves for some modules, 10 at a time,
/// into a folder emptied before each run.
/// </summary>
internal sealed class FloorFetch(UpdateServer service, IEnumerable<UpdateCatalogModule> modules, string folder)
{
    public string[] urls { get; } = modules.SelectMany(m => Directory.GetFiles(m.folder).Order(StringComparer.Ordinal)
        .Select(f => $"{service.ResourceUrl}/{m.name}/android/{Path.GetFileName(f)}")).ToArray();

    public void EmptyFolder()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    public void Run()
    {
        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "10", "-s", "--fail"]) { UseShellExecute = false };
        for (var i = 0; i < urls.Length; i++)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            start.ArgumentList.Add(urls[i]);
        }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }
}
