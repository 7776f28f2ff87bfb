using System.Diagnostics;
using System.Text;

namespace Hall.Desktop.Tests;

/// <summary>
/// The built program, run as `dotnet Hall.Desktop.dll` with its own data folder; its embedded service on a port the
/// system picks unless the arguments say otherwise.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly List<string> _stdout = [];

    // A test host started by a shell without job control (a script's `&`) inherits SIGINT ignored, and the program
    // would inherit that too; a user's terminal gives it the default, so the program starts with the default here.
    static DesktopRun()
    {
        const int SIGINT = 2;
        nint SIG_DFL = 0, SIG_IGN = 1;
        var previous = SetSignalHandler(SIGINT, SIG_DFL);
        if (previous != SIG_IGN) SetSignalHandler(SIGINT, previous);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetSignalHandler(int signal, nint handler);

    public DesktopRun(string dataPath, string? display, params string[] args)
    {
        this.dataPath = dataPath;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (!args.Contains("--service") && !args.Contains("--port")) { start.ArgumentList.Add("--port"); start.ArgumentList.Add("0"); }
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataPath);
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string dataPath { get; }

    /// <summary>
    /// The program in its own output folder, where its build put the hall's content (service content, built-in
    /// packages) beside it; the copy in the test's folder lacks that content.
    /// </summary>
    public static string ProgramPath
    {
        get
        {
            var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var (framework, configuration) = (bin.Name, bin.Parent!.Name);
            var root = bin;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "HallClient.slnx"))) root = root.Parent;
            return Path.Combine(root!.FullName, "src", "Hall.Desktop", "bin", configuration, framework, "Hall.Desktop.dll");
        }
    }
    public string logPath => Path.Combine(dataPath, "hall.log");
    public string stderr { get { lock (_stderr) return _stderr.ToString(); } }
    /// <summary>What this process printed: the log lines it wrote (info and warnings), whatever else shares its log file.</summary>
    public string[] stdout { get { lock (_stdout) return _stdout.ToArray(); } }

    /// <summary>For a failure message: whether it still runs, its errors (standard error) and the last lines it printed.</summary>
    public string Tail() => $"{(_process.HasExited ? $"exited {_process.ExitCode}" : "running")}; stderr: {stderr}\nlast lines printed:\n{string.Join("\n", stdout.TakeLast(20))}";

    /// <summary>The log's texts without their time and level.</summary>
    public string[] LogTexts()
    {
        if (!File.Exists(logPath)) return [];
        using var reader = new StreamReader(new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(": ", 2) is [_, var text] ? text.TrimEnd('\r') : l).ToArray();
    }

    /// <summary>The log's texts of this run: the log file is shared by the starts, so from its last start line on.</summary>
    public string[] LastStartLog()
    {
        var log = LogTexts();
        return log[Array.FindLastIndex(log, t => t.StartsWith("[Hall] starting", StringComparison.Ordinal))..];
    }

    /// <summary>Waits (up to <paramref name="seconds"/>) for a log line starting with <paramref name="prefix"/>.</summary>
    public string? WaitForLog(string prefix, double seconds = 20)
    {
        string? Found() => LogTexts().FirstOrDefault(t => t.StartsWith(prefix, StringComparison.Ordinal));
        WaitUntil(() => _process.HasExited || Found() != null, seconds);
        return Found();
    }

    /// <summary>Waits (up to <paramref name="seconds"/>) for this process to print a line starting with <paramref name="prefix"/>.</summary>
    public bool WaitForOutput(string prefix, double seconds = 30)
    {
        bool Printed() => stdout.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
        WaitUntil(() => _process.HasExited || Printed(), seconds);
        return Printed();
    }

    /// <summary>Polls <paramref name="done"/> on the real clock, a real process being on the other side; false at the limit.</summary>
    public static bool WaitUntil(Func<bool> done, double seconds)
    {
        var time = TimeProvider.System;
        var until = time.GetUtcNow().AddSeconds(seconds);
        while (!done())
        {
            if (time.GetUtcNow() >= until) return false;
            Task.Delay(TimeSpan.FromMilliseconds(20), time).Wait();
        }
        return true;
    }

    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"Hall.Desktop still running after {seconds} s; {Tail()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends <paramref name="signal"/> (SIGINT 2, SIGTERM 15) to the program.</summary>
    public void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Ends the program at once (SIGKILL), as a crash or a power cut would.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        _process.Dispose();
    }
}
