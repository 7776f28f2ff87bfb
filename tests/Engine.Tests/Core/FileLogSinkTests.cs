/*
 * Checks FileLogSink on real files: two sinks appending to one file from many threads, and one
 * sink whose target accepts no data.
 */
namespace Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SinksOnOneFile_EachLineLandsWholeAtTheEnd()
    {
        // Two sinks hold the file open at once, as two processes do; each writes from its own threads.
        var path = Path.Combine(_folder, "hall.log");
        // An existing line shows that opening a sink appends and does not truncate.
        File.WriteAllText(path, "earlier run\n");
        using var a = new FileLogSink(path);
        using var b = new FileLogSink(path);
        var text = new string('x', 3000); // longer than one small write buffer
        Parallel.For(0, 400, i => (i % 2 == 0 ? a : b).Write(LogLevel.Info, $"{i} {text} 中文"));

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        // A line ends in " Info: 7 xxx… 中文", so its third part by spaces is the number. Threads
        // finish in any order, hence the sort; a lost, doubled or torn line breaks the match with
        // 0 to 399.
        Assert.Equal(Enumerable.Range(0, 400), lines.Skip(1).Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).Order());
        Assert.All(lines.Skip(1), l => Assert.EndsWith($" Info: {l.Split(' ')[2]} {text} 中文", l));
    }

    [Fact]
    public void AFullDisk_LosesLinesButNeverThrows()
    {
        var path = Path.Combine(_folder, "full.log");
        // On Linux this device can be opened, but writes to it fail as on a full disk.
        File.CreateSymbolicLink(path, "/dev/full");
        var sink = new FileLogSink(path);
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error belongs to the whole process, so it is put back even when a call throws.
        Console.SetError(error);
        try
        {
            for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, "lost");
            sink.Dispose();
            sink.Dispose();
            sink.Write(LogLevel.Info, "after the end");
        }
        finally { Console.SetError(saved); }
        // Three failed writes, a second Dispose and a late write together give exactly one
        // message.
        Assert.Equal($"[FileLogSink] {path}: log lines are being lost: No space left on device{Environment.NewLine}", error.ToString());
    }
}
