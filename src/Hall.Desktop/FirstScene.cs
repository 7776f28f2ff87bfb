using System.Reflection;
using Engine;

namespace Hall.Desktop;

/// <summary>The scene the program opens with: the launcher's scene, stored as data among the packaged resources.</summary>
public static class FirstScene
{
    public const string Name = "Launcher";

    /// <summary>
    /// The system's assemblies whose components scenes and downloaded code place by type name. Naming them
    /// loads them before the first scene is built, and their start-up hooks run from here.
    /// </summary>
    public static readonly Assembly[] ComponentAssemblies =
    [
        typeof(QDMain.Launcher).Assembly,
        typeof(Halvan.HalvanSdkDriver).Assembly,
        typeof(UnScaledTime).Assembly,
        typeof(Renders.Scripts.StackCamera).Assembly,
    ];

    public static void Load()
    {
        var res = PackagedResources.LoadText($"Scenes/{Name}") ?? throw new FileNotFoundException($"the first scene '{Name}' is not packaged");
        Scenes.LoadNow(SceneData.Parse(res.text));
    }
}
