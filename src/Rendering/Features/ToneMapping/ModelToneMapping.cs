/*
 * Renders a small lookup table on the GPU for each camera and hands it to later shaders through
 * globals. Create builds the pass, which copies the settings, so a changed setting reaches it only
 * when Create runs again. For each camera, AddRenderPasses sizes the shared table from the pass's
 * own copies, gives it to the pass through Setup and enqueues the pass. Execute then fills the
 * builder material, picks the tone curve by keyword, draws the table and publishes it. The HDR
 * grading keyword is global state: Execute switches it on and OnCameraCleanup switches it off.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Shaders;

namespace Renders.Features.ToneMapping;

/// <summary>
/// Bakes a colour-grading LUT early in every camera's frame and publishes it as "_ModelToneMappingLUTMap" with
/// "_LutParams", so model shaders tone-map on their own, apart from post-processing. The grading is neutral; the
/// table carries the chosen tone-mapping curve.
/// </summary>
public sealed class ModelToneMapping : RendererFeature
{
    public const string LdrBuilderName = "Hidden/LutBuilderLdr";
    public const string HdrBuilderName = "Hidden/LutBuilderHdr";
    public const string LutName = "_InternalGradingLut";

    /// <summary>
    /// The pass constructor looks shaders up by name, so they are registered here, before the first
    /// instance of the feature can exist.
    /// </summary>
    static ModelToneMapping() => FeatureShaders.EnsureRegistered();

    public ModelToneMappingSettings settings = new();
    /// <summary>
    /// This is null until Create runs, and AddRenderPasses relies on Create having run first.
    /// </summary>
    private CustomRenderPass? m_ScriptablePass;

    public override void Create()
    {
        m_ScriptablePass = new CustomRenderPass(settings) { renderPassEvent = settings.evt };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        var pass = m_ScriptablePass!;
        // The cube is laid out flat as a strip of square slices, one slice per blue step in the
        // usual layout: edge 32 gives a texture 1024 wide and 32 high. Size and format come from
        // the pass, not the settings, so the texture matches the numbers the pass sends to the
        // shaders.
        var descriptor = new RenderTextureDescriptor(pass.m_lutSize * pass.m_lutSize, pass.m_lutSize,
            pass.m_gradingMode == ColorGradingMode.HighDynamicRange ? pass.m_HdrLutFormat : pass.m_LdrLutFormat, 0);
        // The handle lives in the settings and is passed by reference, so the same texture serves
        // camera after camera until the descriptor differs. Bilinear filtering lets shaders blend
        // between neighbouring entries.
        RenderTextureHandle.ReAllocateIfNeeded(ref settings.internalLut, descriptor, FilterMode.Bilinear, WrapMode.Clamp,
            isShadowMap: false, anisoLevel: 0, mipMapBias: 0, name: LutName);
        pass.Setup(settings.internalLut!);
        renderer.EnqueuePass(pass);
    }

    /// <summary>The device rule: old Adreno 3xx GPUs on OpenGL ES 3 get the neutral curve in place of ACES and filmic.</summary>
    internal static bool DeviceAllowsAcesHdr() =>
        !(GraphicsDevice.deviceType == GraphicsDeviceType.OpenGLES3
          && GraphicsDevice.minimumOpenGLESVersion <= 30
          && GraphicsDevice.deviceName.StartsWith("Adreno (TM) 3", StringComparison.Ordinal));

    /// <summary>
    /// It holds the values it was built with. The members marked internal are those the feature
    /// reads to describe the table's texture.
    /// </summary>
    private sealed class CustomRenderPass : RenderPass
    {
        private const string HdrGradingKeyword = "_CUSTOM_HDR_GRADING";

        private static readonly ProfilingSampler Scope = new("ModelToneMapping");
        private static readonly int LutMapId = Shader.PropertyToID("_ModelToneMappingLUTMap");
        private static readonly int LutParamsId = Shader.PropertyToID("_LutParams");

        private Material? m_LutBuilderLdr;
        private Material? m_LutBuilderHdr;
        internal readonly GraphicsFormat m_HdrLutFormat;
        internal readonly GraphicsFormat m_LdrLutFormat;
        private RenderTextureHandle? m_InternalLut;
        private readonly CustomTonemappingMode m_customTonemappingMode;
        internal readonly ColorGradingMode m_gradingMode;
        internal readonly int m_lutSize;
        /// <summary>
        /// Decided once in the constructor from the device check, and read by Execute for both the
        /// ACES and the Unreal curve.
        /// </summary>
        private readonly bool m_AllowColorGradingACESHDR;
        private readonly CustomColorCurve m_curves;
        private readonly float m_tonemap_FilmSlope;
        private readonly float m_tonemap_FilmToe;
        private readonly float m_tonemap_FilmShoulder;
        private readonly float m_tonemap_FilmBlackClip;
        private readonly float m_tonemap_FilmWhiteClip;
        private readonly float m_tonemap_Bounds;
        private GlobalKeyword m_customHdrKeyword;

        public CustomRenderPass(ModelToneMappingSettings settings)
        {
            profilingSampler = new ProfilingSampler("ColorGradingLutPass");
            renderPassEvent = settings.evt;
            m_AllowColorGradingACESHDR = true;

            // The shader found here is written back into the settings. A later pass built from the
            // same settings therefore skips this block, and its material is made in Execute
            // instead. The HDR block below works the same way.
            if (settings.lutBuilderLdrShader == null)
            {
                settings.lutBuilderLdrShader = Shader.Find(LdrBuilderName);
                m_LutBuilderLdr = new Material(settings.lutBuilderLdrShader) { name = LdrBuilderName };
            }
            if (settings.lutBuilderHdrShader == null)
            {
                settings.lutBuilderHdrShader = Shader.Find(HdrBuilderName);
                m_LutBuilderHdr = new Material(settings.lutBuilderHdrShader) { name = HdrBuilderName };
            }

            // Below 2 texels per edge the strip parameters divide by zero; the smallest table that works is used instead.
            m_lutSize = Math.Max(2, settings.lutSize);
            m_gradingMode = settings.gradingMode;
            m_customTonemappingMode = settings.customTonemappingMode;
            m_tonemap_FilmSlope = settings.Tonemap_FilmSlope;
            m_tonemap_FilmToe = settings.Tonemap_FilmToe;
            m_tonemap_FilmShoulder = settings.Tonemap_FilmShoulder;
            m_tonemap_FilmBlackClip = settings.Tonemap_FilmBlackClip;
            m_tonemap_FilmWhiteClip = settings.Tonemap_FilmWhiteClip;
            m_tonemap_Bounds = settings.Tonemap_Bounds;
            m_curves = new CustomColorCurve();

            // The table is sampled with bilinear filtering, so a format qualifies only if the
            // device can filter it. Half floats come first, then the packed float format, and
            // 8-bit colour is the last resort.
            m_HdrLutFormat = GraphicsDevice.SupportsLinearFiltering(GraphicsFormat.R16G16B16A16_SFloat) ? GraphicsFormat.R16G16B16A16_SFloat
                : GraphicsDevice.SupportsLinearFiltering(GraphicsFormat.B10G11R11_UFloatPack32) ? GraphicsFormat.B10G11R11_UFloatPack32
                : GraphicsFormat.R8G8B8A8_UNorm;
            m_LdrLutFormat = GraphicsFormat.R8G8B8A8_UNorm;

            if (!DeviceAllowsAcesHdr()) m_AllowColorGradingACESHDR = false;
        }

        public void Setup(RenderTextureHandle internalLut)
        {
            // The keyword handle is made here rather than in the constructor, so Setup must come
            // before Execute, which uses both the keyword and the table.
            m_customHdrKeyword = GlobalKeyword.Create(HdrGradingKeyword);
            m_InternalLut = internalLut;
        }

        /// <summary>
        /// Keywords set through a command buffer are global and outlast the pass, so this stops the
        /// HDR grading keyword from carrying over to the next camera. It is harmless when Execute
        /// left the keyword off.
        /// </summary>
        public override void OnCameraCleanup(CommandBuffer cmd) => cmd.DisableShaderKeyword(HdrGradingKeyword);

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get();
            // Covers materials the constructor did not make. Both are created on the first run,
            // though the grading mode picks only one of them.
            m_LutBuilderLdr ??= new Material(Shader.Find(LdrBuilderName)) { name = LdrBuilderName };
            m_LutBuilderHdr ??= new Material(Shader.Find(HdrBuilderName)) { name = HdrBuilderName };
            var hdr = m_gradingMode == ColorGradingMode.HighDynamicRange;
            var material = hdr ? m_LutBuilderHdr : m_LutBuilderLdr;

            using (new ProfilingScope(cmd, Scope))
            {
                // Floats are taken here so that the divisions below keep their fractions; with
                // integers, 1 / 1024 would be 0.
                var size = (float)m_lutSize;
                var size2 = (float)(m_lutSize * m_lutSize);
                SetNeutralGrading(material, size, size2);

                if (hdr)
                {
                    // The command is only recorded here and takes effect in order when the buffer
                    // runs, so the keyword is on for the bake that follows.
                    cmd.EnableKeyword(m_customHdrKeyword);
                    // The material is reused from frame to frame, so its old keywords are dropped
                    // before one tone curve is chosen. The mode None matches no case and leaves
                    // the material without a curve keyword.
                    material.shaderKeywords = [];
                    switch (m_customTonemappingMode)
                    {
                        case CustomTonemappingMode.Neutral:
                            material.EnableKeyword("_CUSTOM_TONEMAP_NEUTRAL");
                            break;
                        case CustomTonemappingMode.ACES:
                            // A device that fails the check gets the neutral curve here, though
                            // the settings still say ACES.
                            material.EnableKeyword(m_AllowColorGradingACESHDR ? "_CUSTOM_TONEMAP_ACES" : "_CUSTOM_TONEMAP_NEUTRAL");
                            break;
                        // The guarded case must stand before the plain Unreal case, which takes
                        // the devices the guard turns away. The film values are needed by this
                        // curve only, so no other case sends them.
                        case CustomTonemappingMode.Unreal when m_AllowColorGradingACESHDR:
                            material.EnableKeyword("_CUSTOM_TONEMAP_UNREAL");
                            material.SetFloat(ShaderConstants.Tonemap_FilmSlope, m_tonemap_FilmSlope);
                            material.SetFloat(ShaderConstants.Tonemap_FilmToe, m_tonemap_FilmToe);
                            material.SetFloat(ShaderConstants.Tonemap_FilmShoulder, m_tonemap_FilmShoulder);
                            material.SetFloat(ShaderConstants.Tonemap_FilmBlackClip, m_tonemap_FilmBlackClip);
                            material.SetFloat(ShaderConstants.Tonemap_FilmWhiteClip, m_tonemap_FilmWhiteClip);
                            break;
                        case CustomTonemappingMode.Unreal:
                            material.EnableKeyword("_TONEMAP_NEUTRAL");
                            break;
                    }
                    // The hall has no HDR displays, so there is no colour-gamut conversion to prepare.
                }

                // The bake is recorded after the keyword is enabled and before the bounds test can
                // disable it. In HDR mode the table is therefore built with the keyword on, even
                // if the bounds then turn model grading off for the shaders that follow.
                cmd.Blit(m_InternalLut, m_InternalLut, material, 0);

                // "Not greater than 0" so that NaN switches model grading off too.
                if (!(m_tonemap_Bounds > 0f)) cmd.DisableKeyword(m_customHdrKeyword);

                cmd.SetGlobalTexture(LutMapId, m_InternalLut);
                // These are the numbers for reading the strip: texel width, texel height, the last
                // slice index and the bounds. For edge 32 and bounds 1 that is (1/1024, 1/32, 31,
                // 1).
                cmd.SetGlobalVector(LutParamsId, new Vector4(1f / size2, 1f / size, size - 1f, m_tonemap_Bounds));
            }
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        /// <summary>
        /// Only the first vector depends on the table's size; the rest are constants and the curve
        /// textures. It runs before the blit is submitted, because the blit draws with whatever
        /// values the material then holds.
        /// </summary>
        private void SetNeutralGrading(Material material, float size, float size2)
        {
            // These are the numbers for writing the strip: edge length, half a texel across, half
            // a texel down, and a scale. For edge 32 they are 32, 0.5/1024, 0.5/32 and 32/31. The
            // scale takes 31/32, the distance from the first texel centre to the last, to exactly
            // 1, so the table covers the full range from 0 to 1. An edge of 1 would divide by
            // zero, which the constructor's minimum of 2 rules out.
            material.SetVector(ShaderConstants._Lut_Params, new Vector4(size, 0.5f / size2, 0.5f / size, size / (size - 1f)));
            material.SetVector(ShaderConstants._ColorBalance, new Vector4(1f, 0.9999993f, 1.000003f, 0f));
            material.SetVector(ShaderConstants._ColorFilter, new Vector4(1f, 1f, 1f, 1f));
            // The three mixer rows form an identity matrix, so each output channel takes its own
            // input and nothing from the other two.
            material.SetVector(ShaderConstants._ChannelMixerRed, new Vector4(1f, 0f, 0f, 0f));
            material.SetVector(ShaderConstants._ChannelMixerGreen, new Vector4(0f, 1f, 0f, 0f));
            material.SetVector(ShaderConstants._ChannelMixerBlue, new Vector4(0f, 0f, 1f, 0f));
            material.SetVector(ShaderConstants._HueSatCon, new Vector4(0f, 1f, 1.1f, 0f));
            material.SetVector(ShaderConstants._Lift, new Vector4(0f, 0f, 0f, 0f));
            material.SetVector(ShaderConstants._Gamma, new Vector4(1f, 1f, 1f, 0f));
            material.SetVector(ShaderConstants._Gain, new Vector4(0.9999999f, 0.9999999f, 0.9999999f, 0f));
            material.SetVector(ShaderConstants._Shadows, new Vector4(1f, 1f, 1f, 0f));
            material.SetVector(ShaderConstants._Midtones, new Vector4(1f, 1f, 1f, 0f));
            material.SetVector(ShaderConstants._Highlights, new Vector4(1f, 1f, 1f, 0f));
            // In order: start and end of the shadow range, then start and end of the highlight
            // range.
            material.SetVector(ShaderConstants._ShaHiLimits, new Vector4(0f, 0.3f, 0.55f, 1f));
            // Mid-grey is the value at which a soft-light split tint changes nothing, hence 0.5
            // here and not 0 or 1.
            material.SetVector(ShaderConstants._SplitShadows, new Vector4(0.5f, 0.5f, 0.5f, 0f));
            material.SetVector(ShaderConstants._SplitHighlights, new Vector4(0.5f, 0.5f, 0.5f, 0f));
            material.SetTexture(ShaderConstants._CurveMaster, m_curves.master.GetTexture());
            material.SetTexture(ShaderConstants._CurveRed, m_curves.red.GetTexture());
            material.SetTexture(ShaderConstants._CurveGreen, m_curves.green.GetTexture());
            material.SetTexture(ShaderConstants._CurveBlue, m_curves.blue.GetTexture());
            material.SetTexture(ShaderConstants._CurveHueVsHue, m_curves.hueVsHue.GetTexture());
            material.SetTexture(ShaderConstants._CurveHueVsSat, m_curves.hueVsSat.GetTexture());
            material.SetTexture(ShaderConstants._CurveLumVsSat, m_curves.lumVsSat.GetTexture());
            material.SetTexture(ShaderConstants._CurveSatVsSat, m_curves.satVsSat.GetTexture());
        }

        /// <summary>
        /// Property ids are looked up by name once, when this class is first used, and then reused
        /// on each Execute. The strings must match the shader's property names exactly.
        /// </summary>
        private static class ShaderConstants
        {
            /// <summary>
            /// Not to be confused with "_LutParams" in the pass: this one feeds the builder that
            /// writes the table, the other goes to the shaders that read it.
            /// </summary>
            public static readonly int _Lut_Params = Shader.PropertyToID("_Lut_Params");
            public static readonly int _ColorBalance = Shader.PropertyToID("_ColorBalance");
            public static readonly int _ColorFilter = Shader.PropertyToID("_ColorFilter");
            public static readonly int _ChannelMixerRed = Shader.PropertyToID("_ChannelMixerRed");
            public static readonly int _ChannelMixerGreen = Shader.PropertyToID("_ChannelMixerGreen");
            public static readonly int _ChannelMixerBlue = Shader.PropertyToID("_ChannelMixerBlue");
            public static readonly int _HueSatCon = Shader.PropertyToID("_HueSatCon");
            public static readonly int _Lift = Shader.PropertyToID("_Lift");
            public static readonly int _Gamma = Shader.PropertyToID("_Gamma");
            public static readonly int _Gain = Shader.PropertyToID("_Gain");
            public static readonly int _Shadows = Shader.PropertyToID("_Shadows");
            public static readonly int _Midtones = Shader.PropertyToID("_Midtones");
            public static readonly int _Highlights = Shader.PropertyToID("_Highlights");
            public static readonly int _ShaHiLimits = Shader.PropertyToID("_ShaHiLimits");
            public static readonly int _SplitShadows = Shader.PropertyToID("_SplitShadows");
            public static readonly int _SplitHighlights = Shader.PropertyToID("_SplitHighlights");
            public static readonly int _CurveMaster = Shader.PropertyToID("_CurveMaster");
            public static readonly int _CurveRed = Shader.PropertyToID("_CurveRed");
            public static readonly int _CurveGreen = Shader.PropertyToID("_CurveGreen");
            public static readonly int _CurveBlue = Shader.PropertyToID("_CurveBlue");
            public static readonly int _CurveHueVsHue = Shader.PropertyToID("_CurveHueVsHue");
            public static readonly int _CurveHueVsSat = Shader.PropertyToID("_CurveHueVsSat");
            public static readonly int _CurveLumVsSat = Shader.PropertyToID("_CurveLumVsSat");
            public static readonly int _CurveSatVsSat = Shader.PropertyToID("_CurveSatVsSat");
            /// <summary>
            /// The film properties have no leading underscore, unlike the others in this class.
            /// </summary>
            public static readonly int Tonemap_FilmSlope = Shader.PropertyToID("Tonemap_FilmSlope");
            public static readonly int Tonemap_FilmToe = Shader.PropertyToID("Tonemap_FilmToe");
            public static readonly int Tonemap_FilmShoulder = Shader.PropertyToID("Tonemap_FilmShoulder");
            public static readonly int Tonemap_FilmBlackClip = Shader.PropertyToID("Tonemap_FilmBlackClip");
            public static readonly int Tonemap_FilmWhiteClip = Shader.PropertyToID("Tonemap_FilmWhiteClip");
        }
    }
}
