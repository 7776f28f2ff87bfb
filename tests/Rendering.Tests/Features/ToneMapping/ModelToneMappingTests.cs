/*
 * Checks the pass that bakes a colour grading table and publishes it to the shaders. A test sets
 * the device properties it needs, installs a pipeline through Use, adds a camera and steps one
 * frame. It then reads the pass's part of the trace with PassLines, the inputs of the table with
 * BuilderMaterial, and the published values from the global shader state. Device properties are
 * static and must be set before the frame, because the table format and the tone mapping keyword
 * depend on them; Dispose resets them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features.ToneMapping;
using TestSupport;

namespace Rendering.Tests.Features.ToneMapping;

public sealed class ModelToneMappingTests : IDisposable
{
    private const string Grading = "_CUSTOM_HDR_GRADING";
    /// <summary>
    /// The order matters to the default test, which compares the values read in this order with a
    /// plain list of numbers.
    /// </summary>
    private static readonly string[] FilmFloats =
        ["Tonemap_FilmSlope", "Tonemap_FilmToe", "Tonemap_FilmShoulder", "Tonemap_FilmBlackClip", "Tonemap_FilmWhiteClip"];

    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        GraphicsDevice.Reset();
    }

    /// <summary>
    /// Loads the feature from JSON the way an asset would, so the setting names and enum parsing
    /// are tested too. The settings object is nested twice: the outer one holds the feature's
    /// fields, and its "settings" field takes the given text. The two dollar signs let single
    /// braces stand as JSON, and only double braces are filled in.
    /// </summary>
    private static ModelToneMapping Use(string settings = "{}")
    {
        var asset = RenderPipelineAsset.Parse("ToneMapping", $$"""
            { "renderers": [ { "features": [ { "type": "{{typeof(ModelToneMapping).FullName}}", "name": "ModelToneMapping",
              "settings": { "settings": {{settings}} } } ] } ] }
            """)!;
        GraphicsSettings.renderPipelineAsset = asset;
        return (ModelToneMapping)asset.renderers[0].rendererFeatures[0];
    }

    private static Camera MainCamera(string name = "Main")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        return camera;
    }

    /// <summary>
    /// Sets the graphics API, device name and minimum version together, because the device rule
    /// refuses HDR ACES only for the combination. Call it before the frame is stepped.
    /// </summary>
    private static void PresentAdreno330() => (GraphicsDevice.deviceType, GraphicsDevice.deviceName, GraphicsDevice.minimumOpenGLESVersion) =
        (GraphicsDeviceType.OpenGLES3, "Adreno (TM) 330", 30);

    /// <summary>The builder material of the last frame's LUT draw.</summary>
    private static Material BuilderMaterial()
    {
        // Recognises the draw by its destination, the table's name, and stops at the first match.
        // If there is none, the whole trace becomes the failure message.
        foreach (var c in Graphics.lastFrame.commands)
            if (c.kind == RenderCommandKind.Blit && c.texture2?.name == ModelToneMapping.LutName) return c.material!;
        throw new Xunit.Sdk.XunitException(string.Join("\n", Graphics.lastFrame.Describe()));
    }

    /// <summary>The lines between the pass's profiling scope, plus the grading keyword's later switches.</summary>
    private static List<string> PassLines()
    {
        // Takes the first scope of that name and leaves out its begin and end lines, so a test can
        // compare the content exactly. With several cameras this is the scope of the first one.
        var lines = Graphics.lastFrame.Describe();
        var start = lines.IndexOf("begin ModelToneMapping");
        var end = lines.IndexOf("end ModelToneMapping");
        Assert.True(start >= 0 && end > start, string.Join("\n", lines));
        return lines.GetRange(start + 1, end - start - 1);
    }

    [Fact]
    public void TheDefaultLut_Is1024By32_BuiltByTheHdrBuilder_AndPublishedWithItsParameters()
    {
        var feature = Use();
        MainCamera();
        _f.Step();

        // A table of size 32 is laid out flat as 32 slices side by side, hence 32 x 32 = 1024 wide
        // and 32 high.
        var lut = feature.settings.internalLut!.texture!;
        Assert.Equal((1024, 32, GraphicsFormat.R16G16B16A16_SFloat, 0), (lut.width, lut.height, lut.graphicsFormat, lut.depthBits));
        Assert.Equal((FilterMode.Bilinear, WrapMode.Clamp, 0, false), (lut.filterMode, lut.wrapMode, lut.anisoLevel, lut.isShadowMap));
        Assert.Equal("_InternalGradingLut", lut.name);

        Assert.Equal(
            ["keyword _CUSTOM_HDR_GRADING on", "blit _InternalGradingLut -> _InternalGradingLut Hidden/LutBuilderHdr:LutBuilderHdr",
             "texture _ModelToneMappingLUTMap _InternalGradingLut", "vector _LutParams 0.0009765625 0.03125 31 1"],
            PassLines());
        // The values are 1 / 1024, 1 / 32, 32 - 1 and the tone mapping bounds, which default to 1.
        Assert.Equal(new Vector4(0.0009765625f, 0.03125f, 31f, 1f), Shader.GetGlobalVector("_LutParams"));
        Assert.Same(lut, Shader.GetGlobalTexture("_ModelToneMappingLUTMap"));
        Assert.False(Shader.IsKeywordEnabled(Grading)); // the camera's clean-up switched it off again

        var m = BuilderMaterial();
        var p = m.GetVector("_Lut_Params");
        // The builder gets different parameters from the readers: the size, half a texel in each
        // direction (0.5 / 1024 and 0.5 / 32) and 32 / 31, which stretches the last texel to
        // exactly 1.
        Assert.Equal((32f, 0.00048828125f, 0.015625f), (p.X, p.Y, p.Z));
        Assert.Equal(1.0322580f, p.W, 6);
        Assert.Equal(new Vector4(1f, 0.9999993f, 1.000003f, 0f), m.GetVector("_ColorBalance"));
        // By the way LutReference reads them, these are the hue shift, the saturation factor and
        // the contrast: only the contrast departs from neutral by default.
        Assert.Equal(new Vector4(0f, 1f, 1.1f, 0f), m.GetVector("_HueSatCon"));
        Assert.Equal(new Vector4(0f, 0.3f, 0.55f, 1f), m.GetVector("_ShaHiLimits"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0f), m.GetVector("_SplitHighlights"));
        foreach (var curve in new[] { "_CurveMaster", "_CurveRed", "_CurveGreen", "_CurveBlue", "_CurveHueVsHue", "_CurveHueVsSat", "_CurveLumVsSat", "_CurveSatVsSat" })
            Assert.NotNull(m.GetTexture(curve));
        Assert.Equal(["_CUSTOM_TONEMAP_UNREAL"], m.shaderKeywords);
        // In the order of FilmFloats: slope, toe, shoulder, black clip, white clip.
        Assert.Equal([1.0f, 0.322f, 1.0f, 0f, 0.01f], FilmFloats.Select(m.GetFloat));
    }

    [Fact]
    public void OneLut_IsRebuiltForEveryCamera_AndReallocatedOnlyWhenItsDescriptionChanges()
    {
        var feature = Use();
        MainCamera("A");
        MainCamera("B").depth = 1;
        // Three frames with two cameras build the table six times but allocate it once. The trace
        // covers the last frame only and so shows two builds.
        _f.Step(frames: 3);

        Assert.Equal(2, Graphics.lastFrame.Describe().Count(l => l.StartsWith("blit _InternalGradingLut")));
        Assert.Equal(1, feature.settings.internalLut!.allocations);

        GraphicsSettings.renderPipelineAsset = null;
        var smaller = Use("""{ "lutSize": 16 }""");
        // Handing over the old handle lets its allocation counter continue, so the new size shows
        // as a step from 1 to 2.
        smaller.settings.internalLut = feature.settings.internalLut;
        _f.Step();
        Assert.Equal(2, smaller.settings.internalLut.allocations);
        Assert.Equal((256, 16), (smaller.settings.internalLut.texture!.width, smaller.settings.internalLut.texture.height));
    }

    /// <summary>
    /// Columns are the mode, whether the refused device is present, the expected keywords and
    /// whether the film values are set. On that device ACES and Unreal both fall back to a neutral
    /// curve, though under different keywords, and the film values are then not uploaded. An
    /// undefined mode such as 7 behaves like None.
    /// </summary>
    public static TheoryData<CustomTonemappingMode, bool, string[], bool> Keywords => new()
    {
        { CustomTonemappingMode.None, false, [], false },
        { CustomTonemappingMode.Neutral, false, ["_CUSTOM_TONEMAP_NEUTRAL"], false },
        { CustomTonemappingMode.Neutral, true, ["_CUSTOM_TONEMAP_NEUTRAL"], false },
        { CustomTonemappingMode.ACES, false, ["_CUSTOM_TONEMAP_ACES"], false },
        { CustomTonemappingMode.ACES, true, ["_CUSTOM_TONEMAP_NEUTRAL"], false },
        { CustomTonemappingMode.Unreal, false, ["_CUSTOM_TONEMAP_UNREAL"], true },
        { CustomTonemappingMode.Unreal, true, ["_TONEMAP_NEUTRAL"], false },
        { (CustomTonemappingMode)7, false, [], false },
    };

    [Theory, MemberData(nameof(Keywords))]
    public void TheToneMappingKeyword_FollowsTheModeAndTheDeviceRule(CustomTonemappingMode mode, bool adreno330, string[] keywords, bool filmFloats)
    {
        if (adreno330) PresentAdreno330();
        // The mode is written as a number so that the undefined value 7 can be passed too. A toe
        // of 0.5 differs from the default 0.322, which proves that the uploaded value comes from
        // the settings.
        Use($$"""{ "customTonemappingMode": {{(int)mode}}, "Tonemap_FilmToe": 0.5 }""");
        MainCamera();
        _f.Step();

        var m = BuilderMaterial();
        Assert.Equal(keywords, m.shaderKeywords);
        Assert.Equal(filmFloats, FilmFloats.All(f => m.floats.ContainsKey(Shader.PropertyToID(f))));
        if (filmFloats) Assert.Equal(0.5f, m.GetFloat("Tonemap_FilmToe"));
        Assert.Contains("keyword _CUSTOM_HDR_GRADING on", PassLines());
    }

    /// <summary>
    /// The mode is set to ACES on purpose: the low range builder must still have no keyword,
    /// because tone mapping belongs to the high range path only. The table is published in both
    /// cases.
    /// </summary>
    [Fact]
    public void LowDynamicRange_UsesAn8BitLutAndTheLdrBuilder_AndNeverTouchesTheKeywords()
    {
        var feature = Use("""{ "gradingMode": "LowDynamicRange", "customTonemappingMode": "ACES" }""");
        MainCamera();
        _f.Step();

        Assert.Equal(GraphicsFormat.R8G8B8A8_UNorm, feature.settings.internalLut!.texture!.graphicsFormat);
        var m = BuilderMaterial();
        Assert.Equal("Hidden/LutBuilderLdr", m.name);
        Assert.Empty(m.shaderKeywords);
        Assert.Equal(32f, m.GetVector("_Lut_Params").X);
        Assert.DoesNotContain(Graphics.lastFrame.Describe(), l => l == "keyword _CUSTOM_HDR_GRADING on");
        Assert.Contains("texture _ModelToneMappingLUTMap _InternalGradingLut", PassLines());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BoundsNotAboveZero_StillPublishTheLut_ButSwitchModelGradingOff(float bounds)
    {
        var feature = Use();
        // Set on the object and not through the JSON, since JSON has no way to write NaN.
        feature.settings.Tonemap_Bounds = bounds;
        feature.Create(); // the pass copies the settings when it is made
        MainCamera();
        _f.Step();

        var lines = PassLines();
        // The pass switches the keyword on first and off again after the build, within its own
        // scope, so the later draws of the camera already see it off.
        var on = lines.IndexOf("keyword _CUSTOM_HDR_GRADING on");
        var off = lines.IndexOf("keyword _CUSTOM_HDR_GRADING off");
        Assert.True(on >= 0 && off > lines.FindIndex(l => l.StartsWith("blit ")), string.Join("\n", lines));
        var w = Shader.GetGlobalVector("_LutParams").W;
        // NaN is not equal to itself, so that case needs its own check. The value is published as
        // given, even when it switches the grading off.
        Assert.True(float.IsNaN(bounds) ? float.IsNaN(w) : w == bounds);
    }

    /// <summary>
    /// The preference is half float, then the packed 11-bit format, then 8 bits. The 8-bit format
    /// is listed first in the rows to show that the order of support does not decide.
    /// </summary>
    public static TheoryData<GraphicsFormat[], GraphicsFormat> Formats => new()
    {
        { [GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.R16G16B16A16_SFloat, GraphicsFormat.B10G11R11_UFloatPack32], GraphicsFormat.R16G16B16A16_SFloat },
        { [GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.B10G11R11_UFloatPack32], GraphicsFormat.B10G11R11_UFloatPack32 },
        { [GraphicsFormat.R8G8B8A8_UNorm], GraphicsFormat.R8G8B8A8_UNorm },
    };

    [Theory, MemberData(nameof(Formats))]
    public void TheHdrLutFormat_IsTheBestOneTheDeviceFiltersLinearly(GraphicsFormat[] supported, GraphicsFormat expected)
    {
        // Has to come before the frame, because the format is chosen from what the device supports
        // when the table is made.
        GraphicsDevice.SetSupportedFormats(supported);
        var feature = Use();
        MainCamera();
        _f.Step();
        Assert.Equal(expected, feature.settings.internalLut!.texture!.graphicsFormat);
    }

    /// <summary>
    /// The first two rows are caught. The others change one property of the first row each, namely
    /// the API, the minimum version, the model series and the vendor, and any one of these is
    /// enough to be allowed.
    /// </summary>
    [Theory]
    [InlineData(GraphicsDeviceType.OpenGLES3, "Adreno (TM) 330", 30, false)]
    [InlineData(GraphicsDeviceType.OpenGLES3, "Adreno (TM) 306", 20, false)]
    [InlineData(GraphicsDeviceType.Vulkan, "Adreno (TM) 330", 30, true)]
    [InlineData(GraphicsDeviceType.OpenGLES3, "Adreno (TM) 330", 31, true)]
    [InlineData(GraphicsDeviceType.OpenGLES3, "Adreno (TM) 530", 30, true)]
    [InlineData(GraphicsDeviceType.OpenGLES3, "Mali-G76", 30, true)]
    public void TheDeviceRule_CatchesOnlyAdreno3OnOpenGLES3(GraphicsDeviceType api, string name, int minimumVersion, bool allowed)
    {
        (GraphicsDevice.deviceType, GraphicsDevice.deviceName, GraphicsDevice.minimumOpenGLESVersion) = (api, name, minimumVersion);
        Assert.Equal(allowed, ModelToneMapping.DeviceAllowsAcesHdr());
    }

    /// <summary>
    /// Sizes 0 and 1 are raised to 2, which gives a 4 x 2 table and the parameters 1 / 4, 1 / 2 and
    /// 2 - 1. At size 1 the builder's size / (size - 1) would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALutSizeBelowTwo_BuildsTheSmallestWorkingTable(int size)
    {
        var feature = Use($$"""{ "lutSize": {{size}} }""");
        MainCamera();
        _f.Step();

        Assert.Equal((4, 2), (feature.settings.internalLut!.texture!.width, feature.settings.internalLut.texture.height));
        Assert.Equal(new Vector4(0.25f, 0.5f, 1f, 1f), Shader.GetGlobalVector("_LutParams"));
    }
}
