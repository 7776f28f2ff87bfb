using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// The pipeline's own shaders, shipped inside the engine: "Hall/Lit" (main light, shadows, fog; passes
/// tagged ForwardLit, ShadowCaster and DepthOnly at level 300, no shadows at level 100), "Hall/Unlit",
/// "Hidden/Blit", "Hidden/Background" (the gradient behind cameras that clear to it) and "Hidden/Error" (plain magenta, drawn for a missing shader).
/// </summary>
public static class BuiltInShaders
{
    public const string LitName = "Hall/Lit";
    public const string UnlitName = "Hall/Unlit";
    public const string BlitName = "Hidden/Blit";
    public const string ErrorName = "Hidden/Error";
    public const string BackgroundName = "Hidden/Background";

    private static readonly object _gate = new();
    private static bool _registered;

    internal static void EnsureRegistered()
    {
        if (Volatile.Read(ref _registered)) return;
        lock (_gate)
        {
            if (_registered) return;
            foreach (var file in new[] { "Error", "Blit", "Background", "Unlit", "Lit" })
                Shader.Register(ShaderDefinition.Parse(Read(file + ".json"), Read));
            Volatile.Write(ref _registered, true);
        }
    }

    private static string Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new FileNotFoundException($"built-in shader file {file} is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
