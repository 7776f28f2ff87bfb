using System.Numerics;

namespace Engine.Rendering;

/// <summary>A property a shader declares, with the value a material has until it sets its own.</summary>
public sealed class ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue, string? defaultTexture = null)
{
    public string name { get; } = name;
    public int id { get; } = Shader.PropertyToID(name);
    public ShaderPropertyType type { get; } = type;
    /// <summary>Floats and ints in x; colours and vectors in all four.</summary>
    public Vector4 defaultValue { get; } = defaultValue;
    /// <summary>For textures: "white", "black", "grey" or "bump" (flat normal), or null.</summary>
    public string? defaultTexture { get; } = defaultTexture;
}
