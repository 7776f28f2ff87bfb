namespace Engine.Rendering;

/// <summary>The kinds of value a shader or material property holds.</summary>
public enum ShaderPropertyType
{
    Float,
    Int,
    Color,
    Vector,
    Matrix,
    Texture,
}
