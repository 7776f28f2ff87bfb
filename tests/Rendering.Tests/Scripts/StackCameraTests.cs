/*
 * Checks how StackCamera components agree on one base camera and order the others as overlays in
 * its stack. Tests build cameras with Cam, usually run frames with the fixture's Step, then read
 * the render types and stack contents from each camera's pipeline data, and sometimes the cameras
 * actually drawn. Cameras join in the order they are created, which decides ties. The cases then
 * change the set by disabling, destroying, retargeting or retyping cameras and expect the stack to
 * be rebuilt without leftovers.
 */
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Renders.Scripts;
using TestSupport;

namespace Rendering.Tests.Scripts;

public sealed class StackCameraTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        // One test defines a layer name through the static Layers table, so the table is cleared
        // for the tests that follow.
        Layers.Reset();
    }

    /// <summary>
    /// Target texture and render type are set before StackCamera is added, so they are in place
    /// when it starts. Its depth and neverToBase can only be assigned afterwards, which is why
    /// tests step or call SetRenderType before looking at a stack.
    /// </summary>
    private static StackCamera Cam(string name, int depth = 0, bool tagged = false, bool neverToBase = false,
        CameraRenderType type = CameraRenderType.Base, RenderTexture? target = null)
    {
        var o = new SceneObject(name) { tag = tagged ? "MainCamera" : "Untagged" };
        var camera = o.AddComponent<Camera>();
        camera.targetTexture = target;
        camera.GetPipelineCameraData().renderType = type;
        var s = o.AddComponent<StackCamera>();
        s.depth = depth;
        s.neverToBase = neverToBase;
        return s;
    }

    private static CameraRenderType TypeOf(StackCamera s) => s.thisCamera!.GetPipelineCameraData().renderType;

    /// <summary>A base camera's stack by camera name ("-" for the empty grab-camera entry).</summary>
    private static string[] StackOf(StackCamera s) =>
        s.thisCamera!.GetPipelineCameraData().cameraStack?.Select(c => c?.name ?? "-").ToArray() ?? ["(overlay)"];

    /// <summary>
    /// Names come back in argument order, not by depth, so expected arrays must follow the order of
    /// the call.
    /// </summary>
    private static string[] Bases(params StackCamera[] all) => all.Where(s => TypeOf(s) == CameraRenderType.Base).Select(s => s.name).ToArray();

    /// <summary>
    /// Keeps the frame's "camera " lines and cuts that prefix, leaving the names in drawing order.
    /// </summary>
    private static List<string> DrawnCameras() =>
        Graphics.lastFrame.Describe().Where(l => l.StartsWith("camera ")).Select(l => l["camera ".Length..]).ToList();

    [Fact]
    public void TheTaggedCameraIsTheOnlyBase_TheOthersAreStackedByDepth_AndThePipelineDrawsThatStack()
    {
        var a = Cam("A", depth: 100, tagged: true);
        var b = Cam("B", depth: 0);
        var c = Cam("C", depth: 500);

        _f.Step();

        Assert.Equal(["A"], Bases(a, b, c));
        // The trailing "-" is a null entry that closes the base's stack even though no grab camera
        // exists here.
        Assert.Equal(["B", "C", "-"], StackOf(a));
        Assert.True(a.thisCamera!.allowHDR);
        _f.Step();
        Assert.Equal(["A", "B", "C"], DrawnCameras());
        // One such clear for each of the two overlays, B and C.
        Assert.Equal(2, Graphics.lastFrame.Describe().Count(l => l == "clear depth stencil")); // overlays keep A's colour
    }

    /// <summary>
    /// Each row gives a reason, the cameras in joining order, the expected base and its stack. In
    /// the first row C has the lowest depth but no tag, so it cannot beat A or B; as an overlay it
    /// still sorts ahead of B, 0 before 5.
    /// </summary>
    public static TheoryData<string, (string name, int depth, bool tagged, bool never)[], string, string[]> Choices => new()
    {
        { "equal tagged: the first joined wins", [("A", 5, true, false), ("B", 5, true, false), ("C", 0, false, false)], "A", ["C", "B", "-"] },
        { "tag beats a lower depth", [("U", -10, false, false), ("T", 50, true, false)], "T", ["U", "-"] },
        { "lowest depth among untagged", [("U1", 3, false, false), ("U2", 1, false, false), ("U3", 2, false, false)], "U2", ["U3", "U1", "-"] },
        { "tagged neverToBase becomes an overlay", [("N", 0, true, true), ("X", 9, false, false)], "X", ["N", "-"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheBaseIsChosenByTagThenDepth_NeverToBaseIsSkipped(string why, (string name, int depth, bool tagged, bool never)[] cams, string expectedBase, string[] expectedStack)
    {
        // ToArray creates the cameras once and in row order. A lazy sequence would create new ones
        // at every enumeration, and the joining order decides the tie in the first row.
        var all = cams.Select(c => Cam(c.name, c.depth, c.tagged, c.never)).ToArray();

        _f.Step();

        Assert.True(Bases(all).SequenceEqual([expectedBase]), why);
        Assert.Equal(expectedStack, StackOf(all.Single(s => s.name == expectedBase)));
    }

    [Fact]
    public void WithoutAnyEnabledCamera_NoStackIsTouched()
    {
        var off = Cam("Off");
        off.thisCamera!.enabled = false;
        var stack = off.thisCamera.GetPipelineCameraData().cameraStack!;
        var other = new SceneObject("Other").AddComponent<Camera>();
        // A camera without a StackCamera serves as a marker: any rebuild of the stack would drop
        // it.
        stack.Add(other);

        _f.Step(frames: 3);

        Assert.Same(other, Assert.Single(stack));
        Assert.Equal(CameraRenderType.Base, TypeOf(off));
    }

    /// <summary>
    /// With no candidate for base, cameras keep the type they were given, so N1 and N2 both stay
    /// base and each receives O2 (depth 3) before O1 (depth 10).
    /// </summary>
    [Fact]
    public void WhenEveryCameraIsNeverToBase_TheListsStay_AndEachBaseGetsTheOverlaysByDepth_RebuiltFromEmpty()
    {
        var n1 = Cam("N1", depth: 0, neverToBase: true);
        var n2 = Cam("N2", depth: 5, neverToBase: true);
        var o1 = Cam("O1", depth: 10, neverToBase: true, type: CameraRenderType.Overlay);
        var o2 = Cam("O2", depth: 3, neverToBase: true, type: CameraRenderType.Overlay);

        _f.Step(frames: 2);
        // Switching O1 off and on forces rebuilds; if overlays were appended to the old stack,
        // names would show up twice below.
        o1.thisCamera!.enabled = false;
        _f.Step();
        o1.thisCamera.enabled = true;
        _f.Step();

        Assert.Equal(["N1", "N2"], Bases(n1, n2, o1, o2));
        Assert.Equal(["O2", "O1", "-"], StackOf(n1));
        Assert.Equal(["O2", "O1", "-"], StackOf(n2));
    }

    [Fact]
    public void TextureCameras_StayOut_AreForcedBackToBase_AndAreDroppedOnceTheyStartRenderingIntoATexture()
    {
        var main = Cam("Main", tagged: true);
        var rt = new RenderTexture(new RenderTextureDescriptor(64, 64));
        // Mirror has its target from the start and never enters a stack, whereas Late joins first
        // and gets a target later.
        var mirror = Cam("Mirror", depth: 50, target: rt);
        var late = Cam("Late", depth: 10);
        _f.Step();
        Assert.Equal(["Late", "-"], StackOf(main));
        Assert.Equal(CameraRenderType.Base, TypeOf(mirror));

        // With its data cached, each change of its enabled flag puts it back to base.
        _ = mirror.CameraData;
        // Overlay is planted here so that the return to base can be seen.
        mirror.thisCamera!.GetPipelineCameraData().renderType = CameraRenderType.Overlay;
        mirror.thisCamera!.enabled = false;
        _f.Step();
        Assert.Equal(CameraRenderType.Base, TypeOf(mirror));
        Assert.Equal(["Late", "-"], StackOf(main));

        // Setting the target alone is not what is checked: the SetRenderType call on the base
        // rebuilds the stack at once, without a Step, and leaves Late out.
        late.thisCamera!.targetTexture = rt;
        main.SetRenderType(CameraRenderType.Base, true);
        Assert.Equal(["-"], StackOf(main));
    }

    [Fact]
    public void ASecondComponentOnTheSameCamera_RemovesItself_TheFirstKeepsWorking()
    {
        var main = Cam("Main", tagged: true);
        var second = main.sceneObject.AddComponent<StackCamera>();
        // The duplicate shares the tagged object and has the lower depth, so it would win the base
        // role if it were allowed to join.
        second.depth = -100;
        var ui = Cam("UI", depth: 100);

        _f.Step(frames: 2);

        Assert.False(second.isAlive);
        Assert.Same(main, Assert.Single(main.sceneObject.GetComponents<StackCamera>()));
        Assert.Equal(["UI", "-"], StackOf(main));
        // A later change must still reach the stack, which shows that removing the duplicate did
        // not unhook the first component.
        ui.thisCamera!.enabled = false;
        _f.Step();
        Assert.Equal(["-"], StackOf(main));
    }

    [Fact]
    public void SwitchingACameraOff_TakesItOutWithinOneFrame_AndOnAgainPutsItBack()
    {
        var main = Cam("Main", tagged: true);
        var ui = Cam("UI", depth: 100);
        var top = Cam("Top", depth: 500);
        _f.Step();

        ui.thisCamera!.enabled = false;
        _f.Step();
        Assert.Equal(["Top", "-"], StackOf(main));
        Assert.Equal(["Main", "Top"], DrawnCameras());

        ui.thisCamera.enabled = true;
        _f.Step();
        Assert.Equal(["UI", "Top", "-"], StackOf(main));

        main.thisCamera!.enabled = false; // the base leaves: the lowest remaining takes over
        _f.Step();
        Assert.Equal(["UI"], Bases(ui, top));
        Assert.Equal(["Top", "-"], StackOf(ui));
        Assert.Equal(["UI", "Top"], DrawnCameras());

        // Destroying the base must hand over the role just as disabling it does, leaving Top with
        // only the empty entry.
        SceneObject.Destroy(ui.sceneObject);
        _f.Step(frames: 2);
        Assert.Equal(["Top"], Bases(top));
        Assert.Equal(["-"], StackOf(top));
    }

    [Theory]
    [InlineData(0, 5, "A")]   // still the best candidate: chosen again
    [InlineData(0, 0, "B")]   // equal depth: B stood first in the overlay list
    public void MakingTheBaseAnOverlay_ChoosesAgain(int depthA, int depthB, string expectedBase)
    {
        var a = Cam("A", depthA);
        var b = Cam("B", depthB);
        _f.Step();
        Assert.Equal(["A"], Bases(a, b));

        // Takes effect within the call, with no Step. A moves behind B in the overlay list and a
        // new base is picked: depths 0 and 5 give A again, while 0 and 0 give B because it now
        // stands first.
        a.SetRenderType(CameraRenderType.Overlay, true);

        Assert.Equal([expectedBase], Bases(a, b));
        Assert.Equal([expectedBase == "A" ? "B" : "A", "-"], StackOf(expectedBase == "A" ? a : b));
    }

    [Fact]
    public void FreshAll_PutsTheComponentOnEveryCamera_InactiveOnesToo()
    {
        var main = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Camera>();
        hidden.SetActive(false);
        var ui = new SceneObject("UI").AddComponent<Camera>();
        // This camera already has the component; FreshAll must not add a second one, and Hidden
        // must get one yet stay out of the stack while inactive.
        ui.sceneObject.AddComponent<StackCamera>().depth = 100;

        StackCamera.FreshAll();
        _f.Step();

        Assert.NotNull(hidden.GetComponent<StackCamera>());
        Assert.Single(ui.sceneObject.GetComponents<StackCamera>());
        Assert.Equal(["UI", "-"], StackOf(main.GetComponent<StackCamera>()!));
    }

    [Fact]
    public void OnTheGrabPassLayer_TheComponentRemovesItself()
    {
        // The name must exist and the object must be on layer 9 before StackCamera is added, so
        // that the component can recognise the layer when it starts.
        Layers.Define(9, "GrabPassCamera");
        var main = Cam("Main", tagged: true);
        var grab = new SceneObject("Grab") { layer = 9 };
        grab.AddComponent<Camera>();
        var s = grab.AddComponent<StackCamera>();

        _f.Step(frames: 2);

        Assert.False(s.isAlive);
        Assert.Equal(["-"], StackOf(main));
    }
}
