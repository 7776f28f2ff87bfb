namespace KezAsset;

/// <summary>How a package finds its files. The names are logged as they are.</summary>
public enum ePlayMode
{
    /// <summary>Assets read straight from a module's unbuilt asset folder.</summary>
    EditorSimulateMode = 0,
    /// <summary>Only the files built into the app.</summary>
    OfflinePlayMode = 1,
    /// <summary>Built-in files, the sandbox cache and downloads from the module's host.</summary>
    HostPlayMode = 2,
    /// <summary>Like host mode without files delivered outside the app.</summary>
    WebPlayMode = 3,
}
