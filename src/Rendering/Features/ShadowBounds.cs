using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Renders.Features;

/// <summary>The world bounds of a renderer list, as both high-quality shadow components publish them.</summary>
internal static class ShadowBounds
{
    /// <summary>
    /// The box around every renderer that is present, enabled and on an active object. With none, the centre is
    /// zero and the extents are negative infinity (the span of the two extreme values overflows), which the
    /// feature reads as unusable.
    /// </summary>
    public static Bounds Of(List<Renderer?> renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var r in renderers)
        {
            if (!Component.IsAlive(r) || !r!.enabled || !r.sceneObject.activeInHierarchy) continue;
            var b = r.bounds;
            min = Vector3.Min(min, b.center - b.extents);
            max = Vector3.Max(max, b.center + b.extents);
        }
        return new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };
    }
}
