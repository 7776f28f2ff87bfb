using Engine.Rendering;

namespace Rendering.Tests.Window;

/// <summary>The lobby stage's shaders, read from the hall's content with their sources from beside them, as the package builder takes them in.</summary>
internal static class StageContent
{
    public static Shader Shader(string file)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "HallClient.slnx"))) root = Path.GetDirectoryName(root)!;
        var folder = Path.Combine(root, "modules/QDCore/assets/Assets/QDCore/Stage");
        var shader = ShaderDefinition.Parse(File.ReadAllText(Path.Combine(folder, file)), name => File.ReadAllText(Path.Combine(folder, name)));
        Engine.Rendering.Shader.Register(shader);
        return shader;
    }
}
