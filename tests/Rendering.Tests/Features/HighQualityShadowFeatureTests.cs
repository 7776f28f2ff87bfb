/*
 * Tests the feature that renders a separate main-light shadow map, "_HQShadowMap", fitted to
 * shared static bounds. Stage builds camera, optional sun and ground, registers users and installs
 * the feature; a step then computes the light matrices from m_renderBounds and records the pass,
 * whose matrices, texture and commands are inspected. Bounds and resolution must be in place
 * before the step that is to use them. User count and bounds are static, and the base class resets
 * them between tests.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Features;
using static TestSupport.TestScene;

namespace Rendering.Tests.Features;

public sealed class HighQualityShadowFeatureTests : FeatureStage
{
    private const string Params = "_HighQualityShadowParams";

    /// <summary>
    /// The scene has no component that registers itself, so the user count comes from these
    /// AddUsedCount calls alone.
    /// </summary>
    private HighQualityShadowFeature Stage(int users = 1, bool sun = true)
    {
        Camera();
        if (sun) Sun(new Vector3(0, -1, 0));
        Cube("Ground", Vector3.Zero);
        for (var i = 0; i < users; i++) HighQualityShadowFeature.AddUsedCount();
        return Use(new HighQualityShadowFeature());
    }

    /// <summary>
    /// Allows 1e-4 per element, since the fitted matrix comes from float arithmetic, and prints
    /// both matrices on failure.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] {expected[r, c]} != {actual[r, c]}\n{expected}\n{actual}");
    }

    [Fact]
    public void TheProjection_FitsTheBoundsInLightSpace_AndTheViewLooksFromJustBeforeThem()
    {
        var feature = Stage();
        feature.LayerMask = 1 << CharacterLayer;
        HighQualityShadowFeature.m_renderBounds = new Bounds { center = new Vector3(0, 1, 0), extents = new Vector3(0.5f, 1, 0.5f) };

        f.Step();

        // With the light straight down, the box from y = 0 to 2 is 1 wide and 1 deep, giving 0.5
        // to each side. The eye sits at 2.1, the near distance 0.1 above the top, and the far
        // plane 102.1 is the 2.1 down to the box's bottom plus 100.
        AssertClose(Projection.Orthographic(-0.5f, 0.5f, -0.5f, 0.5f, 0.1f, 102.1f), feature.m_shadowProjectMatrix);
        Assert.True(Matrix4x4.Invert(feature.m_lightViewMatrix, out var viewToWorld));
        var eye = Vector3.Transform(Vector3.Zero, viewToWorld);
        Assert.True(Vector3.Distance(new Vector3(0, 2.1f, 0), eye) < 1e-5f, eye.ToString());
        // Camera space looks down -z: the bounds' centre is 1.1 ahead, straight down the light.
        var centre = Vector3.Transform(new Vector3(0, 1, 0), feature.m_lightViewMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1.1f), centre) < 1e-5f, centre.ToString());
        Assert.Equal(8, feature.m_renderBoundVertexs!.Count);
        Assert.Equal(feature.m_lightViewMatrix, feature.m_pass!.m_lightView);
        Assert.Equal(feature.m_shadowProjectMatrix, feature.m_pass.m_lightProject);
        var filter = feature.m_pass.m_FilteringSettings;
        Assert.Equal((RenderQueueRange.all, 1 << CharacterLayer, uint.MaxValue, false),
            (filter.renderQueueRange, filter.layerMask, filter.renderingLayerMask, filter.excludeMotionVectorObjects));
        var reach = GraphicsSettings.currentRenderPipeline.shadowDistance;
        Assert.Equal(reach * reach, feature.m_pass.m_MaxShadowDistanceSq);
    }

    /// <summary>
    /// Flat extents, and the negative infinity published when no renderer qualifies, must both be
    /// kept out of the projection; the frame still targets the map, with the last good projection.
    /// </summary>
    [Fact]
    public void BoundsWithoutVolume_LeaveThePreviousMatrices_ButThePassRuns()
    {
        var feature = Stage();
        HighQualityShadowFeature.m_renderBounds = new Bounds { center = new Vector3(0, 1, 0), extents = new Vector3(0.5f, 1, 0.5f) };
        f.Step();
        var projection = feature.m_shadowProjectMatrix;

        foreach (var extents in new[] { new Vector3(3, 0, 3), new Vector3(float.NegativeInfinity) })
        {
            HighQualityShadowFeature.m_renderBounds = new Bounds { center = Vector3.One, extents = extents };
            f.Step();
            Assert.Equal(projection, feature.m_shadowProjectMatrix);
            Assert.Contains("target _HQShadowMap", CameraLines());
        }
    }

    /// <summary>
    /// Levels 0 to 3 give 512 &lt;&lt; level, so 3 gives 4096; the values 4 and -1 give 1024, the
    /// same as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 512)]
    [InlineData(1, 1024)]
    [InlineData(2, 2048)]
    [InlineData(3, 4096)]
    [InlineData(4, 1024)]
    [InlineData(-1, 1024)]
    public void TheMapSize_FollowsTheResolutionLevel(int level, int size)
    {
        var feature = Stage();
        feature.ShadowResolution = (ShadowResolution)level;
        f.Step();
        var map = feature.m_pass!.m_HQShadowmapTexture!.texture!;
        Assert.Equal((size, size, 16, true, "_HQShadowMap"), (map.width, map.height, map.descriptor.depthBufferBits, map.descriptor.shadowSampling, map.name));
    }

    [Fact]
    public void TheMap_IsBoundAndClearedAfterTheShadows_KeptAcrossFrames_AndParamsZeroedAtCleanUp()
    {
        var feature = Stage();
        f.Step(frames: 2);

        var lines = CameraLines();
        var target = lines.IndexOf("target _HQShadowMap");
        Assert.Equal("clear color depth stencil", lines[target + 1]);
        Assert.True(target > lines.IndexOf("end MainLightShadow") && target < lines.IndexOf("begin DrawOpaqueObjects"));
        // The zeroing comes after the transparent objects, so everything drawn up to then can
        // still read the parameters.
        Assert.True(lines.IndexOf("vector _HighQualityShadowParams 0 0 0 0") > lines.IndexOf("end DrawTransparentObjects"));
        var clear = Graphics.lastFrame.commands.ToArray().First(c => c.kind == RenderCommandKind.Clear && c.texture == null && c.color == Color.black);
        Assert.Equal(1f, clear.color.a);
        // Two frames at one size cost one allocation; the change of resolution below causes the
        // second.
        Assert.Equal(1, feature.m_pass!.m_HQShadowmapTexture!.allocations);

        feature.ShadowResolution = ShadowResolution.High;
        f.Step();
        Assert.Equal(2, feature.m_pass.m_HQShadowmapTexture.allocations);

        var map = feature.m_pass.m_HQShadowmapTexture.texture!;
        feature.Create(); // made again: the previous map goes
        Assert.True(map.isDisposed);
        f.Step();
        map = feature.m_pass.m_HQShadowmapTexture!.texture!;
        GraphicsSettings.renderPipelineAsset = RenderPipelineAsset.builtInDefault; // disposal releases the map
        f.Step();
        Assert.True(map.isDisposed);
    }

    /// <summary>
    /// The count of -1 is reached by one SubUsedCount before Stage, which then adds none. The
    /// parameters must stay out of the frame altogether: even the zero vector of a cleanup would
    /// show that the pass had been queued.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void NoPassWithoutUsersOrMainLight_TheMapIsNeverMade_AndParamsNeverWritten(int users, bool sun)
    {
        if (users < 0) HighQualityShadowFeature.SubUsedCount();
        var feature = Stage(Math.Max(users, 0), sun);
        f.Step(frames: 2);
        Assert.Null(feature.m_pass!.m_HQShadowmapTexture);
        Assert.DoesNotContain(Lines(), l => l.Contains(Params));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector(Params));
    }

    [Fact]
    public void AnEmptySetUp_MakesTheOneTexelMap_AndSwitchingBackRemakesTheFullOne()
    {
        var feature = Stage();
        f.Step();
        var pass = feature.m_pass!;
        var data = new RenderingData();

        // Calling SetUp by hand with the feature disabled swaps the full map for the 1 by 1 one,
        // while the requested size of 1024 is still remembered.
        pass.SetUp(1024, 0, isFeatureEnable: false, data, Matrix4x4.Identity, Matrix4x4.Identity);
        var empty = pass.m_HQShadowmapTexture!.texture!;
        Assert.Equal((1, 1, 16, "_HQEmptyShadowMap"), (empty.width, empty.height, empty.descriptor.depthBufferBits, empty.name));
        Assert.False(pass.m_isValid);
        Assert.Equal(1024, pass.m_shadowMapReslution);

        f.Step();
        Assert.True(pass.m_isValid);
        Assert.Equal("_HQShadowMap", pass.m_HQShadowmapTexture.name);
        // Three allocations: the full map, the one-texel map and the full map again.
        Assert.Equal(3, pass.m_HQShadowmapTexture.allocations);
    }

    [Fact]
    public void CameraCleanUp_WithoutABuffer_FailsWithCmd()
    {
        // The message must be exactly "cmd". The framework's one-argument constructor and
        // ThrowIfNull wrap the name in a longer sentence, so switching to either would fail this
        // test.
        var e = Assert.Throws<ArgumentNullException>(() => new HighQualityShadowPass(RenderPassEvent.AfterRenderingShadows).OnCameraCleanup(null!));
        Assert.Equal("cmd", e.Message);
    }
}
