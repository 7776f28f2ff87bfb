/*
 * Holds a light's settings and registers it in the shared RenderObjects.lights list from attach to
 * detach, even while it is disabled.
 */
namespace Engine.Rendering;

/// <summary>A light; a directional one shines along its object's forward direction.</summary>
public sealed class Light : Component
{
    public bool enabled { get; set; } = true;
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public LightShadows shadows { get; set; } = LightShadows.Soft;
    public float shadowStrength { get; set; } = 1f;
    public float range { get; set; } = 10f;

    /// <summary>
    /// Worked out on each read, so switching the light or its object off needs no change to the
    /// list.
    /// </summary>
    public bool isDrawn => enabled && isAlive && sceneObject.activeInHierarchy;

    internal override void OnAttached() => RenderObjects.Add(RenderObjects.lights, this);
    /// <summary>
    /// Must name the list OnAttached used, or the detached light would stay registered.
    /// </summary>
    internal override void OnDetached() => RenderObjects.Remove(RenderObjects.lights, this);
}
