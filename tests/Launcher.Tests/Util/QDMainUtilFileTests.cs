/*
 * Tests the file helpers of QDMainUtil on real files below the fixture's data folder. Synchronous
 * helpers are checked right after the call; asynchronous reads mostly go through Collect, which
 * steps frames until the callback arrives. Failures surface in different ways: reading a missing
 * file gives null without a log line, CopyFile logs its error, and CopyDirectory throws to its
 * caller.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Util;

public class QDMainUtilFileTests : GroundState
{
    private string PathOf(string name) => Path.Combine(fixture.dataPath, name);

    /// <summary>
    /// Writes exact bytes, so a byte order mark is there only when asked for, and creates parent
    /// folders so that names such as tree/sub/b.txt work.
    /// </summary>
    private string Write(string name, string text, bool bom = false)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. (bom ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. Encoding.UTF8.GetBytes(text)]);
        return path;
    }

    /// <summary>
    /// Returns each value the callback received, so a caller proves "exactly once" by expecting a
    /// list of one. T also selects the overload under test, text, bytes or JSON.
    /// </summary>
    private List<T?> Collect<T>(Action<Action<T?>> start) where T : class
    {
        var got = new List<T?>();
        var onMain = true;
        // The flag is and-ed, so a single call off the main thread is enough to fail the test.
        start(v => { onMain &= fixture.world.isMainThread; got.Add(v); });
        fixture.StepUntil(() => got.Count > 0, maxFrames: 200, what: "callback");
        fixture.Step(0.1, 3); // a second call would land by now
        Assert.True(onMain, "called back off the main thread");
        return got;
    }

    [Fact]
    public void ReadAllText_reads_with_or_without_a_byte_order_mark_and_gives_none_for_no_file()
    {
        // The é takes two bytes in UTF-8, so a wrong decoding would show, and so would a mark left
        // at the start of the text.
        Assert.Equal("héllo", QDMainUtil.File.ReadAllText(Write("a.txt", "héllo", bom: true)));
        Assert.Equal("héllo", QDMainUtil.File.ReadAllText(Write("b.txt", "héllo")));
        Assert.Null(QDMainUtil.File.ReadAllText(PathOf("none.txt")));
        Assert.Empty(fixture.log.Texts);
    }

    [Fact]
    public void The_text_read_calls_back_once_with_the_text()
    {
        // Each line is 9 bytes, 3 of them the ✓, about 450,000 in all. A reader that works in
        // blocks has to rejoin characters cut at a block's edge.
        var text = string.Concat(Enumerable.Repeat("line ✓\n", 50_000));
        var path = Write("big.txt", text, bom: true);
        Assert.Equal([text], Collect<string>(cb => QDMainUtil.File.ReadFileAsync(path, cb)));
    }

    [Fact]
    public void The_byte_read_calls_back_once_with_the_whole_file()
    {
        var bytes = new byte[300_000];
        // The fixed seed repeats the same bytes on each run. Random bytes are not valid text, so a
        // detour through decoding would damage them.
        new Random(3).NextBytes(bytes);
        var path = PathOf("data.bin");
        File.WriteAllBytes(path, bytes);
        var got = Assert.Single(Collect<byte[]>(cb => QDMainUtil.File.ReadFileAsync(path, cb)));
        Assert.Equal(bytes, got);
    }

    [Fact]
    public void Reads_of_a_missing_file_call_back_once_with_none()
    {
        var missing = PathOf("missing.txt");
        Assert.Equal([null], Collect<string>(cb => QDMainUtil.File.ReadFileAsync(missing, cb)));
        Assert.Equal([null], Collect<byte[]>(cb => QDMainUtil.File.ReadFileAsync(missing, cb)));
        Assert.Equal([null], Collect<JsonNode>(cb => QDMainUtil.File.ReadJsonAsync(missing, cb)));
        Assert.Empty(fixture.log.Texts);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_not_called_again()
    {
        var path = Write("a.txt", "x");
        var calls = 0;
        // The typed parameter picks the text overload; without it the call would be ambiguous with
        // the byte read. The exception is reported as a read error, but must not lead to a second
        // call with null.
        QDMainUtil.File.ReadFileAsync(path, (string? s) => { calls++; throw new InvalidOperationException("listener"); });
        fixture.StepUntil(() => calls > 0);
        fixture.Step(0.1, 3);

        Assert.Equal(1, calls);
        Assert.StartsWith("[File] ReadFile error:System.InvalidOperationException: listener", Assert.Single(fixture.log.TextsAt(LogLevel.Warning)));
    }

    /// <summary>
    /// Empty text counts as no document and gives null quietly, while broken text gives null and
    /// one error line. A byte order mark before valid JSON must not make it unreadable.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("{ broken", false, "[FileUtils] ParseJson error:")]
    [InlineData("""{ "k": 1 }""", false, null)]
    [InlineData("""{ "k": 1 }""", true, null)]
    public void The_json_read_calls_back_once(string text, bool bom, string? error)
    {
        var path = Write("doc.json", text, bom);
        var got = Assert.Single(Collect<JsonNode>(cb => QDMainUtil.File.ReadJsonAsync(path, cb)));

        if (text.Contains("\"k\"")) Assert.Equal(1, got!.GetInt("k", 0));
        else Assert.Null(got);
        if (error == null) Assert.Empty(fixture.log.Texts);
        else Assert.StartsWith(error, Assert.Single(fixture.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void CopyFile_creates_the_folder_and_replaces_the_target_and_logs_a_failure()
    {
        var src = Write("src.txt", "new");
        var dst = Write("deep/er/dst.txt", "old");
        // Replaces an existing target; the next call needs a folder that does not exist yet, and
        // the last one has no source and must log instead of throwing.
        QDMainUtil.File.CopyFile(src, dst);
        QDMainUtil.File.CopyFile(src, PathOf("made/here.txt"));
        QDMainUtil.File.CopyFile(PathOf("absent.txt"), PathOf("x.txt"));

        Assert.Equal("new", File.ReadAllText(dst));
        Assert.Equal("new", File.ReadAllText(PathOf("made/here.txt")));
        Assert.StartsWith("[QDMainUtil.File] CopyFile error:System.IO.FileNotFoundException", Assert.Single(fixture.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void CopyDirectory_copies_recursively_and_never_into_itself()
    {
        Write("tree/a.txt", "a");
        Write("tree/sub/b.txt", "b");
        // The target lies inside the source, so a copy that kept listing the live tree would meet
        // its own output and descend again and again.
        QDMainUtil.File.CopyDirectory(PathOf("tree"), PathOf("tree/sub/copy"), true);
        QDMainUtil.File.CopyDirectory(PathOf("tree"), PathOf("flat"), false);

        Assert.Equal("a", File.ReadAllText(PathOf("tree/sub/copy/a.txt")));
        Assert.Equal("b", File.ReadAllText(PathOf("tree/sub/copy/sub/b.txt")));
        Assert.False(Directory.Exists(PathOf("tree/sub/copy/sub/copy")));
        // The tree now holds sub/copy from the first call. That is an ordinary source folder this
        // time and is carried along; only the new target, direct, is left out.
        QDMainUtil.File.CopyDirectory(PathOf("tree"), PathOf("tree/direct"), true);
        Assert.Equal(["copy"], Directory.GetDirectories(PathOf("tree/direct/sub")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(PathOf("tree/direct/direct")));
        Assert.True(File.Exists(PathOf("flat/a.txt")));
        // With false as the last argument only the files at the top are copied.
        Assert.False(Directory.Exists(PathOf("flat/sub")));
    }

    [Fact]
    public void CopyDirectory_failures_reach_the_caller_and_earlier_copies_stay()
    {
        var missing = Assert.Throws<DirectoryNotFoundException>(() => QDMainUtil.File.CopyDirectory(PathOf("nope"), PathOf("to"), true));
        Assert.Equal("Source directory not found: " + Path.GetFullPath(PathOf("nope")), missing.Message);

        Write("src/1.txt", "1");
        Write("src/2.txt", "2");
        Write("src/3.txt", "3");
        Write("dst/2.txt", "kept");
        // Unlike CopyFile, this does not replace an existing file: the clash on 2.txt throws and
        // the old content stays.
        Assert.Throws<IOException>(() => QDMainUtil.File.CopyDirectory(PathOf("src"), PathOf("dst"), false));
        Assert.Equal("kept", File.ReadAllText(PathOf("dst/2.txt")));
        // Files are copied in listing order; the ones listed before the clash are there.
        var listed = new DirectoryInfo(PathOf("src")).GetFiles().Select(f => f.Name).ToList();
        // No listing order is assumed; if it is 1, 2, 3, only 1.txt is checked.
        foreach (var name in listed.TakeWhile(n => n != "2.txt"))
            Assert.True(File.Exists(PathOf("dst/" + name)));
    }
}
