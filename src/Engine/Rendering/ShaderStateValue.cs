namespace Engine.Rendering;

/// <summary>A render-state number of a shader pass: fixed, or read from a material property (such as "_ZWrite").</summary>
public readonly struct ShaderStateValue(float constant, int propertyId = -1)
{
    public float constant { get; } = constant;
    /// <summary>The material property that gives the value, or -1 for the constant.</summary>
    public int propertyId { get; } = propertyId;

    public static ShaderStateValue Property(string name, float fallback) => new(fallback, Shader.PropertyToID(name));

    public float Resolve(Material? material) =>
        propertyId >= 0 && material != null && material.HasProperty(propertyId) ? material.GetFloat(propertyId) : constant;

    public override string ToString() => propertyId >= 0 ? $"[{Shader.IDToProperty(propertyId)}]" : constant.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
