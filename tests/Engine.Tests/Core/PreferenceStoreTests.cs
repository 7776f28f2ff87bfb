/*
 * Exercises the static preference store against real files in the fixture's data folder. Changes
 * are held in memory and reach the file by an explicit Save, at the end of a stepped frame, or
 * when the app quits, pauses, loses focus or its world ends. Reload drops the memory copy, so a
 * value read after it must come from the file. The remaining tests put leftover, damaged, foreign
 * or unwritable files in the store's way and check both the values and the log.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Values_SurviveSaveAndReload_ByType()
    {
        PreferenceStore.SetInt("i", 7);
        PreferenceStore.SetFloat("f", 1.5f);
        PreferenceStore.SetString("s", "中文");
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(7, PreferenceStore.GetInt("i"));
        Assert.Equal(1.5f, PreferenceStore.GetFloat("f"));
        Assert.Equal("中文", PreferenceStore.GetString("s"));
        Assert.Equal(3, PreferenceStore.GetInt("s", 3)); // wrong type reads as the default
        PreferenceStore.DeleteKey("i");
        Assert.False(PreferenceStore.HasKey("i"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsWithoutAJsonNumber_AreWrittenByTheFrameAndReadBack(float value)
    {
        PreferenceStore.SetFloat("f", value);
        _f.Step(); // the frame's own write must not throw
        // The flag is cleared by a completed write, so this shows that the frame saved the value
        // and did not merely skip it.
        Assert.False(PreferenceStore.hasUnsavedChanges);
        PreferenceStore.Reload();
        // The default 1 differs from the three tested values, so a lost entry cannot pass as a
        // correct one.
        Assert.Equal(value, PreferenceStore.GetFloat("f", 1f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(-1)] // the whole new file written, rename not done
    public void SaveInterruptedAtAnyPoint_LeavesTheOldContents(int writtenBytes)
    {
        PreferenceStore.SetString("k", "old");
        PreferenceStore.Save();
        PreferenceStore.SetString("k", "new");
        PreferenceStore.Save();
        // These bytes hold "new" while the real file goes back to "old" below. If a load took a
        // leftover temporary file for the real one, the last case would read "new".
        var complete = File.ReadAllBytes(PreferenceStore.filePath);
        PreferenceStore.SetString("k", "old");
        PreferenceStore.Save();

        // A crash mid-save leaves only a temporary file beside the real one, named for the writer's process; the
        // next load removes it unless that process still runs (another instance writing right now; pid 1 always runs).
        var partial = writtenBytes < 0 ? complete : complete[..Math.Min(writtenBytes, complete.Length)];
        var dead = PreferenceStore.filePath + $".{int.MaxValue}.tmp";
        var running = PreferenceStore.filePath + ".1.tmp";
        File.WriteAllBytes(dead, partial);
        File.WriteAllBytes(running, partial);
        PreferenceStore.Reload();
        Assert.Equal("old", PreferenceStore.GetString("k"));
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
    }

    /// <summary>
    /// The first case is cut off inside the object, so the cause is the JSON parser's own message,
    /// which gives a line number. The next three parse but hold a value of the wrong kind, and the
    /// last names the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{\"k\": {\"string\": \"v\"", "LineNumber")]
    [InlineData("{\"k\": {\"int\": null}}", "entry 'k' holds no int value")]
    [InlineData("{\"k\": {\"int\": \"7\"}}", "entry 'k' holds no int value")]
    [InlineData("{\"k\": {\"string\": {}}}", "entry 'k' holds no string value")]
    [InlineData("{\"k\": {\"int\": 1}, \"k\": {\"int\": 2}}", "Duplicate property 'k'")]
    public void DamagedFile_IsKeptAsideReportedAndTheStoreStartsEmpty(string contents, string cause)
    {
        Directory.CreateDirectory(_f.dataPath);
        File.WriteAllText(PreferenceStore.filePath, contents);
        // The first read loads the file, so the damage is found and logged here without a Reload.
        Assert.False(PreferenceStore.HasKey("k"));
        var error = Assert.Single(_f.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("[PreferenceStore] damaged preference file, kept as '", error);
        Assert.Contains(cause, error);
        var aside = Directory.GetFiles(_f.dataPath, "preferences.json.damaged-*");
        // The damaged text must survive unchanged in exactly one file set aside, so that its
        // contents can still be recovered by hand.
        Assert.Equal(contents, File.ReadAllText(Assert.Single(aside)));
        // A damaged file must not block later saves: the store takes new values and writes a
        // readable file.
        PreferenceStore.SetInt("n", 1);
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(1, PreferenceStore.GetInt("n"));
    }

    [Fact]
    public void TheEngineWritesChanges_AtAFramesEnd_AtMostOnceASecond()
    {
        var written = new List<double>();
        PreferenceStore.SetInt("n", 0);
        for (var frame = 1; frame <= 30; frame++)
        {
            // A new value in each frame keeps a change pending throughout, so the interval alone
            // decides when the file is written. Comparing the text before and after the step shows
            // in which frame that happened.
            PreferenceStore.SetInt("n", frame);
            var before = File.Exists(PreferenceStore.filePath) ? File.ReadAllText(PreferenceStore.filePath) : null;
            _f.Step(0.1);
            if (File.ReadAllText(PreferenceStore.filePath) != before) written.Add(Math.Round(_f.world.clock.realTime, 1));
        }
        // The first change is written at once, later ones at most a second apart; a kill loses under a second.
        Assert.Equal([0.1, 1.1, 2.1], written);
        // The last write was at 2.1 and the next is due at 3.1, so the changes of frames 22 to 30
        // are still waiting when the loop ends at 3.0.
        Assert.True(PreferenceStore.hasUnsavedChanges);

        // A frame without a change writes nothing, even when a write is due.
        PreferenceStore.Save();
        var at = File.GetLastWriteTimeUtc(PreferenceStore.filePath);
        // Moving the time stamp back an hour makes a rewrite visible even if it would fall within
        // the file system's time resolution.
        File.SetLastWriteTimeUtc(PreferenceStore.filePath, at.AddHours(-1));
        // Two seconds pass the one-second limit, so a write would be allowed here; it stays away
        // because nothing has changed.
        _f.Step(2.0);
        PreferenceStore.SetInt("n", 30); // the same value is no change
        _f.Step(0.1);
        Assert.Equal(at.AddHours(-1), File.GetLastWriteTimeUtc(PreferenceStore.filePath));
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    [InlineData("focus lost")]
    [InlineData("world ended")]
    public void PendingChanges_AreWrittenAtOnce_WhenTheAppMayNotComeBack(string how)
    {
        PreferenceStore.SetInt("n", 1);
        // This frame writes the value 1 and starts the one-second interval that holds back the
        // value 2.
        _f.Step(0.1);
        PreferenceStore.SetInt("n", 2); // inside the second: left pending by the frame
        _f.Step(0.1);
        Assert.True(PreferenceStore.hasUnsavedChanges);
        switch (how)
        {
            case "quit": App.Quit(); break;
            case "pause": _f.world.SetPaused(true); break;
            case "focus lost": _f.world.SetFocused(false); break;
            default: _f.world.Dispose(); break;
        }
        // Reload discards the value in memory, so reading 2 proves that the event itself wrote the
        // file.
        PreferenceStore.Reload();
        Assert.Equal(2, PreferenceStore.GetInt("n"));
    }

    [Fact]
    public void ASave_KeepsWhatAnotherInstanceWroteMeanwhile_AndWinsOnlyForItsOwnChanges()
    {
        Directory.CreateDirectory(_f.dataPath);
        File.WriteAllText(PreferenceStore.filePath, Entries(("mine", 1), ("both", 1), ("gone", 1), ("theirs", 1), ("dropped", 1)));
        // This read loads the file before the other instance writes to it, so the store starts
        // from the first set of values.
        Assert.Equal(1, PreferenceStore.GetInt("mine"));
        PreferenceStore.SetInt("mine", 2);
        PreferenceStore.SetInt("both", 2);
        PreferenceStore.DeleteKey("gone");

        // Another instance on the same folder saves in between: it changed two keys, added one and removed one.
        File.WriteAllText(PreferenceStore.filePath, Entries(("mine", 1), ("both", 3), ("gone", 1), ("theirs", 3), ("new", 3)));
        PreferenceStore.Save();

        // "mine" and "both" keep this store's 2, even over the other's 3, and "gone" stays deleted
        // although the file still has it. "theirs" and "new" come from the file. "dropped" was not
        // touched here, so its removal by the other instance stands.
        var expected = new Dictionary<string, int> { ["mine"] = 2, ["both"] = 2, ["theirs"] = 3, ["new"] = 3 };
        // Checked before and after Reload: Save must bring the merged entries into memory as well
        // as into the file.
        Assert.Equal(expected, PreferenceStore.Keys.ToDictionary(k => k, k => PreferenceStore.GetInt(k)));
        PreferenceStore.Reload();
        Assert.Equal(expected, PreferenceStore.Keys.ToDictionary(k => k, k => PreferenceStore.GetInt(k)));
    }

    /// <summary>
    /// Builds the store's file format by hand: ("mine", 1) becomes "mine": {"int": 1}. Keys are not
    /// escaped, so they must be plain text.
    /// </summary>
    private static string Entries(params (string key, int value)[] entries) =>
        "{" + string.Join(",", entries.Select(e => $"\"{e.key}\": {{\"int\": {e.value}}}")) + "}";

    [Fact]
    public void AFailingWrite_IsLoggedOnce_AndNeverStopsAFrame()
    {
        // The data folder is a file: nothing can be written under it.
        var blocked = Path.Combine(_f.dataPath, "blocked");
        File.WriteAllText(blocked, "");
        App.persistentDataPath = blocked;
        PreferenceStore.SetInt("n", 1);
        // The value starts at 2, so it differs from the 1 set above and changes in each of the 30
        // frames. Three seconds of frames and the quit give the failing write repeated chances to
        // log, yet one error is allowed.
        for (var i = 0; i < 30; i++) { PreferenceStore.SetInt("n", i + 2); _f.Step(0.1); }
        App.Quit();
        var error = Assert.Single(_f.log.TextsAt(LogLevel.Error));
        Assert.StartsWith($"[PreferenceStore] preferences could not be written to '{Path.Combine(blocked, "preferences.json")}':", error);
        // A failed write must leave the change pending, otherwise it would be lost even if the
        // folder became writable later.
        Assert.True(PreferenceStore.hasUnsavedChanges);
        Assert.Throws<IOException>(PreferenceStore.Save); // an explicit save still reports
    }
}
