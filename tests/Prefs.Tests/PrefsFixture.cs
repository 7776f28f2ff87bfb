using Engine;
using Prefs;
using TestSupport;

namespace Prefs.Tests;

/// <summary>An engine fixture with the preference layer's static state reset, as at a process start.</summary>
public sealed class PrefsFixture : IDisposable
{
    public PrefsFixture()
    {
        engine = new EngineFixture();
        LocalPrefsEx.ResetState();
        AutoLocalPrefs.ResetState();
        LocalPrefsEx.uid = 0;
    }

    public EngineFixture engine { get; }

    public IReadOnlyList<string> errors => engine.log.TextsAt(LogLevel.Error);

    /// <summary>Writes the store to its file and starts over from it, as a second run of the app does.</summary>
    public void RestartProcess()
    {
        PreferenceStore.Save();
        PreferenceStore.Reload();
        LocalPrefsEx.ResetState();
        AutoLocalPrefs.ResetState();
    }

    public static byte[] StoredBytes(string key) => Convert.FromBase64String(PreferenceStore.GetString(key));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    public void Dispose()
    {
        LocalPrefsEx.ResetState();
        LocalPrefsEx.uid = 0;
        engine.Dispose();
    }
}
