/*
 * Owns one depth texture for a light's shadow and readies it for each camera the pass is queued
 * for. The feature calls SetUp before queueing; SetUp stores the light matrices and picks the
 * size, and EnsureMap allocates the texture, so that Configure has a target to bind.
 * OnCameraCleanup then resets the shader vector, and Dispose frees the texture when the feature is
 * created again or disposed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Renders.Features;

/// <summary>
/// Keeps the high-quality shadow map (a square 16-bit depth texture, or a 1x1 stand-in when there is nothing
/// to shadow), binds it and has it cleared each time it runs, and zeroes "_HighQualityShadowParams" at the end
/// of each camera. It draws nothing into the map itself.
/// </summary>
public sealed class HighQualityShadowPass : RenderPass
{
    private const string ProfilerID = "HighQualityShadow";

    internal readonly int HightQualityShadowMap;
    internal readonly int HightQualityShadowmapSize;
    internal readonly int HightQualityWorldToShadow;
    internal readonly int HighQualityShadowParams;
    internal readonly int HighQualityShadowOffset0;
    internal readonly int HighQualityShadowOffset1;
    internal readonly int HighQualityShadowOffset2;
    internal readonly int HighQualityShadowOffset3;
    internal int m_shadowMapReslution;
    internal Matrix4x4 m_lightView;
    internal Matrix4x4 m_lightProject;
    internal readonly ProfilingSampler m_ProfilingSampler;
    internal float m_MaxShadowDistanceSq;
    private const int k_ShadowmapBufferBits = 16;
    internal FilteringSettings m_FilteringSettings;
    internal RenderTextureHandle? m_HQShadowmapTexture;
    /// <summary>
    /// True only after a SetUp that ended with the full-size map; the 1x1 fallback sets it to
    /// false.
    /// </summary>
    internal bool m_isValid;
    internal readonly List<ShaderTagId> m_ShaderTagIdList;

    public HighQualityShadowPass(RenderPassEvent passEvent)
    {
        HightQualityShadowMap = Shader.PropertyToID("_HighQualityShadowMap");
        HightQualityShadowmapSize = Shader.PropertyToID("_HighQualityShadowmapSize");
        HightQualityWorldToShadow = Shader.PropertyToID("_HighQualityWorldToShadow");
        HighQualityShadowParams = Shader.PropertyToID("_HighQualityShadowParams");
        HighQualityShadowOffset0 = Shader.PropertyToID("_HighQualityShadowOffset0");
        HighQualityShadowOffset1 = Shader.PropertyToID("_HighQualityShadowOffset1");
        HighQualityShadowOffset2 = Shader.PropertyToID("_HighQualityShadowOffset2");
        HighQualityShadowOffset3 = Shader.PropertyToID("_HighQualityShadowOffset3");
        m_ShaderTagIdList = [new ShaderTagId("ShadowCaster")];
        // Layer mask 0 matches no layer; SetUp puts the caller's mask in its place.
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.all, 0);
        renderPassEvent = passEvent;
        m_ProfilingSampler = new ProfilingSampler(ProfilerID);
    }

    /// <summary>
    /// Takes the full-size path only when the feature is enabled and a main light exists. Both
    /// paths return true, so m_isValid, not the result, tells them apart. HighQualityShadowFeature
    /// passes true and returns early without a main light, so its calls take the full-size path.
    /// </summary>
    public bool SetUp(int shadowMapResolution, int layerMask, bool isFeatureEnable, RenderingData renderingData, Matrix4x4 lightView, Matrix4x4 lightProject)
    {
        if (isFeatureEnable)
        {
            m_shadowMapReslution = shadowMapResolution;
            m_isValid = true;
            m_lightView = lightView;
            m_lightProject = lightProject;
            if (renderingData.lightData.mainLightIndex >= 0)
            {
                m_FilteringSettings = new FilteringSettings(RenderQueueRange.all, layerMask, uint.MaxValue);
                EnsureMap(m_shadowMapReslution, "_HQShadowMap");
                // Stored squared: a distance of 50 becomes 2500.
                m_MaxShadowDistanceSq = renderingData.cameraData.maxShadowDistance * renderingData.cameraData.maxShadowDistance;
                return true;
            }
        }
        return SetupForEmptyRendering(renderingData);
    }

    public bool SetupForEmptyRendering(RenderingData renderingData)
    {
        EnsureMap(1, "_HQEmptyShadowMap");
        // Has to follow SetUp's own assignment, which has already set true when the feature is
        // enabled but there is no main light.
        m_isValid = false;
        return true;
    }

    /// <summary>
    /// Called on every SetUp, but the texture is made again only when its description differs, as
    /// when the size goes from 1024 to 2048. GraphicsFormat.None leaves out a colour buffer; at 16
    /// bits a texel, a 1024 map needs 2 MiB and a 4096 one 32 MiB.
    /// </summary>
    private void EnsureMap(int size, string name)
    {
        var desc = new RenderTextureDescriptor(size, size, GraphicsFormat.None, k_ShadowmapBufferBits) { shadowSampling = true };
        RenderTextureHandle.ReAllocateIfNeeded(ref m_HQShadowmapTexture, desc, FilterMode.Bilinear, WrapMode.Clamp, isShadowMap: true, anisoLevel: 1, mipMapBias: 0, name: name);
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ConfigureTarget(m_HQShadowmapTexture);
        ConfigureClear(ClearFlag.All, Color.black);
    }

    public override void Execute(RenderContext context, RenderingData renderingData) { }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (cmd == null) throw new ArgumentNullException(null, "cmd");
        // A shader global outlives the camera it was set for, so later shaders read zero until
        // something writes the vector again.
        cmd.SetGlobalVector(HighQualityShadowParams, Vector4.Zero);
    }

    public void Dispose()
    {
        // The handle is null until the first SetUp, so a pass replaced before then has nothing to
        // release.
        m_HQShadowmapTexture?.Release();
    }

    private static class LitePostParams
    {
        public static readonly int _ShadowBias = Shader.PropertyToID("_ShadowBias");
    }
}
