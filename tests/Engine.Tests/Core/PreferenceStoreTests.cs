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
        var complete = File.ReadAllBytes(PreferenceStore.filePath);
        PreferenceStore.SetString("k", "old");
        PreferenceStore.Save();

        // A crash mid-save leaves only a temporary file beside the real one.
        var partial = writtenBytes < 0 ? complete : complete[..Math.Min(writtenBytes, complete.Length)];
        File.WriteAllBytes(PreferenceStore.filePath + ".4242.tmp", partial);
        PreferenceStore.Reload();
        Assert.Equal("old", PreferenceStore.GetString("k"));
        Assert.Empty(_f.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void DamagedFile_IsKeptAsideReportedAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(_f.dataPath);
        File.WriteAllText(PreferenceStore.filePath, "{\"k\": {\"string\": \"v\"");
        Assert.False(PreferenceStore.HasKey("k"));
        var error = Assert.Single(_f.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("[PreferenceStore] damaged preference file, kept as '", error);
        var aside = Directory.GetFiles(_f.dataPath, "preferences.json.damaged-*");
        Assert.Equal("{\"k\": {\"string\": \"v\"", File.ReadAllText(Assert.Single(aside)));
        PreferenceStore.SetInt("n", 1);
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(1, PreferenceStore.GetInt("n"));
    }
}
