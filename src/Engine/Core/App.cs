namespace Engine;

/// <summary>The application: its folders, its platform and quitting.</summary>
public static class App
{
    private static string? _persistentDataPath;

    /// <summary>Writable folder for caches, preferences and logs. Settable by option; defaults beside the user's data.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "HallClient");
        set => _persistentDataPath = System.IO.Path.GetFullPath(value);
    }

    /// <summary>Read-only assets shipped beside the program.</summary>
    public static string builtInAssetsPath { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "BuiltInAssets");

    /// <summary>Packaged resources loaded by name.</summary>
    public static string resourcesPath { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    public static AppPlatform platform { get; set; } = AppPlatform.Desktop;

    /// <summary>The application's own version text.</summary>
    public static string version { get; set; } = "1.0.0";

    public static string identifier { get; set; } = "com.qendo.hall";

    public static bool isPlaying => World.Current?.isPlaying ?? false;

    public static bool quitRequested { get; private set; }

    public static event Action? quitting;

    /// <summary>Asks the host to end after the current frame; the quit callbacks run first, then the preferences are written.</summary>
    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        World.Current?.RaiseQuit();
        quitting?.Invoke();
        PreferenceStore.SaveIfChanged();
    }

    /// <summary>Clears the quit state between runs in one process (tests, a second start).</summary>
    public static void ResetQuit() => quitRequested = false;
}
