using System.Reflection;
using Engine.Rendering;

namespace Renders.Shaders;

/// <summary>
/// The shaders the features need before any content is loaded: the LUT builders "Hidden/LutBuilderLdr" and
/// "Hidden/LutBuilderHdr", one source built with and without LUT_HDR.
/// </summary>
internal static class FeatureShaders
{
    private const string HdrVariantSuffix = "Hdr.frag";
    private static readonly Lazy<bool> Registered = new(Register);

    public static void EnsureRegistered() => _ = Registered.Value;

    private static bool Register()
    {
        foreach (var file in new[] { "LutBuilderLdr.json", "LutBuilderHdr.json" })
            Shader.Register(ShaderDefinition.Parse(Read(file), Include));
        return true;
    }

    // "LutBuilderHdr.frag" is LutBuilder.frag with LUT_HDR defined, "LutBuilderLdr.frag" the plain source.
    private static string Include(string file)
    {
        if (!file.StartsWith("LutBuilder", StringComparison.Ordinal) || !file.EndsWith(".frag", StringComparison.Ordinal)) return Read(file);
        var source = Read("LutBuilder.frag");
        if (!file.EndsWith(HdrVariantSuffix, StringComparison.Ordinal)) return source;
        var endOfVersion = source.IndexOf('\n') + 1;
        return source[..endOfVersion] + "#define LUT_HDR\n" + source[endOfVersion..];
    }

    private static string Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new FileNotFoundException($"feature shader file {file} is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
