using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>
/// Fits an orthographic light-space projection around the bounds that the high-quality shadow components
/// publish, and queues <see cref="HighQualityShadowPass"/> after the pipeline's shadows, for every camera
/// while at least one user is counted in and the scene has a main light.
/// </summary>
public sealed class HighQualityShadowFeature : RendererFeature
{
    /// <summary>World bounds of the shadowed models; written each frame by the scene components.</summary>
    public static Bounds m_renderBounds;
    private static int _usedCount;

    internal HighQualityShadowPass? m_pass;
    internal List<Vector3>? m_renderBoundVertexs;
    internal Matrix4x4 m_lightViewMatrix;
    internal Matrix4x4 m_shadowProjectMatrix;
    public LayerMask LayerMask;
    public ShadowResolution ShadowResolution;

    public HighQualityShadowFeature() => ShadowResolution = ShadowResolution.Medium;

    public static bool IsFeatureEnable => _usedCount > 0;

    public static void AddUsedCount() => _usedCount++;

    public static void SubUsedCount() => _usedCount--;

    public override void Create()
    {
        m_pass?.Dispose(); // made again: the previous pass's map is not used any more
        m_pass = new HighQualityShadowPass(RenderPassEvent.AfterRenderingShadows);
        m_renderBoundVertexs = [];
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        if (_usedCount <= 0 || renderingData.lightData.mainLightIndex < 0 || m_pass == null) return;
        var size = m_renderBounds.size;
        if (size.Z > 0 && size.X > 0 && size.Y > 0) UpdateShadowMatrices(renderingData);
        var mapSize = ShadowResolution switch
        {
            ShadowResolution.Low => 512,
            ShadowResolution.Medium => 1024,
            ShadowResolution.High => 2048,
            ShadowResolution.VeryHigh => 4096,
            _ => 1024,
        };
        m_pass.SetUp(mapSize, LayerMask.value, true, renderingData, m_lightViewMatrix, m_shadowProjectMatrix);
        renderer.EnqueuePass(m_pass);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        m_pass?.Dispose();
    }

    private void UpdateShadowMatrices(RenderingData renderingData)
    {
        var main = renderingData.lightData.mainLightIndex;
        if (main < 0) return;
        var light = renderingData.lightData.visibleLights[main].light.transform;
        m_lightViewMatrix = light.worldToLocalMatrix;

        var c = m_renderBounds.center;
        var e = m_renderBounds.extents;
        var min = c - e;
        var size = 2f * e;
        var corners = m_renderBoundVertexs ??= [];
        corners.Clear();
        corners.Add(min);
        corners.Add(c + e);
        corners.Add(min + new Vector3(size.X, 0, 0));
        corners.Add(min + new Vector3(0, size.Y, 0));
        corners.Add(min + new Vector3(0, 0, size.Z));
        corners.Add(min + new Vector3(size.X, 0, size.Z));
        corners.Add(min + new Vector3(size.X, size.Y, 0));
        corners.Add(min + new Vector3(0, size.Y, size.Z));

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(-float.MaxValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, m_lightViewMatrix);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var w = hi.X - lo.X;
        var h = hi.Y - lo.Y;
        var depth = hi.Z - lo.Z;
        var far = depth + 0.1f + 100f;
        m_shadowProjectMatrix = Projection.Orthographic(-w / 2, w / 2, -h / 2, h / 2, 0.1f, far);

        // The view looks along the light from just in front of the bounds' near face.
        var position = c - light.forward * (depth * 0.5f + 0.1f);
        var lightToWorld = Matrix4x4.CreateFromQuaternion(light.rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(lightToWorld, out var worldToLight);
        m_lightViewMatrix = worldToLight * Projection.flipZ;
    }
}
