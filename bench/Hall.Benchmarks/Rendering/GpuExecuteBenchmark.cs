/*
 * Draws one recorded frame in two ways: by replaying its command list, and by a hand-written GL
 * loop, Direct. SetUp opens the window, steps the world twice and keeps the last command list;
 * Extract then turns that list into one CameraWork per camera, which Direct reads. Frame wraps
 * both ways in the same begin, flush, finish and end calls, so that they carry equal overhead. The
 * window, programs and meshes live from SetUp to TearDown.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Window;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Hall.Benchmarks.Rendering;

/// <summary>
/// The recorded frame of <see cref="RecordingBenchmark"/>'s scene executed on the GPU in a hidden window, against a
/// hand-written direct draw of the same work (same meshes, shader programs, shadow maps, targets and draw order),
/// side by side in one run. Each frame ends with glFinish, so the rasteriser's work is inside the measurement.
/// Needs a display (Xvfb). The setup also reports the first frame's cost and the shader variants compiled, and times
/// the recording of the same frame between the executions (recording must cost under 2% of executing).
/// </summary>
public unsafe class GpuExecuteBenchmark
{
    private World _world = null!;
    private WindowHost _host = null!;
    private CommandList _frame = null!;
    /// <summary>
    /// One entry per recorded camera, in recorded order. Extract fills it once; Direct only reads
    /// it, so repeated frames do the same work.
    /// </summary>
    private readonly List<CameraWork> _work = [];
    /// <summary>
    /// Handed to GpuMesh.For on each direct draw; this class owns the entries and disposes them in
    /// TearDown.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    private GpuProgram _lit = null!, _depth = null!, _blit = null!;
    private Mesh _quad = null!;
    private RawTexture _white = null!;

    private sealed class CameraWork
    {
        /// <summary>
        /// Both stay null until a SetRenderTarget command names them. Direct uses them without a
        /// check, so each camera must have drawn a shadow map and a target, which is why the scene
        /// is built with shadows on.
        /// </summary>
        public RenderTexture? shadowMap;
        public RenderTexture? target;
        public Rect viewport;
        public Rect screenRect;
        public Matrix4x4 lightViewProjection, cameraViewProjection, worldToShadow;
        /// <summary>
        /// Keyed by property id; a later write replaces an earlier one, so the camera's last
        /// recorded value is the one drawn with.
        /// </summary>
        public readonly Dictionary<int, Vector4> vectors = [];
        public readonly List<(Mesh mesh, Matrix4x4 matrix)> casters = [];
        public readonly List<(Mesh mesh, Matrix4x4 matrix, Vector4 color, bool blended)> draws = [];
    }

    [GlobalSetup]
    public void SetUp()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) throw new InvalidOperationException("a display is needed: " + reason);
        _world = RenderScene.Build(renderers: 1000, cameras: 3, shadows: true);
        _host = new WindowHost(_world, new WindowOptions { width = 1280, height = 720, hidden = true, targetFps = 0 });
        if (!_host.Open()) throw new InvalidOperationException("the window did not open");

        var started = Stopwatch.GetTimestamp();
        Frame(() => _world.Step(1.0 / 60)); // records and replays in the world's rendering phase
        var first = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Read before the second step, so the numbers belong to the first frame. The counter is
        // printed again after the second step to show whether that one compiled more.
        var variants = ShaderVariantStats.compiled;
        var compile = ShaderVariantStats.compileMilliseconds;
        started = Stopwatch.GetTimestamp();
        Frame(() => _world.Step(1.0 / 60));
        var second = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Console.WriteLine($"// [RenderBench] first frame {first:F1} ms ({variants} shader variants compiled in {compile:F1} ms), second frame {second:F1} ms, variants after it {ShaderVariantStats.compiled}");

        _frame = Graphics.lastFrame; // stays as it is: nothing steps the world from here on
        Extract();
        var lit = Shader.Find(BuiltInShaders.LitName)!.subShaders[0];
        // Pass 0 shades the objects and is built with the shadow keyword because Direct feeds it
        // the shadow map; pass 1 serves for the casters' depth.
        _lit = GpuProgram.Build(lit.passes[0].vertexSource, lit.passes[0].fragmentSource, ["_MAIN_LIGHT_SHADOWS"], out _)!;
        _depth = GpuProgram.Build(lit.passes[1].vertexSource, lit.passes[1].fragmentSource, [], out _)!;
        var blit = Shader.Find(BuiltInShaders.BlitName)!.subShaders[0].passes[0];
        _blit = GpuProgram.Build(blit.vertexSource, blit.fragmentSource, [], out _)!;
        // Spans -1 to 1 on both axes, the whole of clip space, with two triangles that share the
        // edge from vertex 1 to vertex 2.
        _quad = new Mesh("Quad") { vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)], uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)] };
        _quad.triangles = [0, 1, 2, 2, 1, 3];
        // One opaque white texel, which Direct binds as _BaseMap for the objects it draws.
        _white = new RawTexture(1, 1, [255, 255, 255, 255]);
        _white.Apply();
        Interleaved();
    }

    // Both ways frame by frame in turn, and the frame's recording beside them, so a busy machine slows them alike;
    // minimums and medians of each.
    private void Interleaved()
    {
        var direct = new List<double>();
        var pipeline = new List<double>();
        var recording = new List<double>();
        for (var i = 0; i < 200; i++) // recording's code compiled at its final tier first
        {
            Graphics.RenderFrame();
            Graphics.currentFrame.Reuse();
        }
        // The first 10 rounds are warm-up and go unrecorded, which leaves 100 samples in each
        // list.
        for (var i = 0; i < 110; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Frame(Direct);
            if (i >= 10) direct.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            Frame(() => _host.replayer!.Replay(_frame));
            if (i >= 10) pipeline.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            Graphics.RenderFrame(); // the pipeline's recording alone, into the list after _frame
            if (i >= 10) recording.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Comes after the timestamp is read, so resetting the list is not part of the
            // recording time.
            Graphics.currentFrame.Reuse();
        }
        direct.Sort();
        pipeline.Sort();
        recording.Sort();
        // Needs a sorted list: for 100 samples it takes index 50, the upper of the two middle
        // ones. Sorting also makes index 0 the minimum used below.
        double Median(List<double> l) => l[l.Count / 2];
        var d = Median(direct);
        var p = Median(pipeline);
        var r = Median(recording);
        Console.WriteLine($"// [RenderBench] interleaved medians: direct {d:F2} ms, pipeline {p:F2} ms, ratio {p / d:F3}; minimums: direct {direct[0]:F2} ms, pipeline {pipeline[0]:F2} ms, ratio {pipeline[0] / direct[0]:F3}");
        // Times are in milliseconds, so the factor 1000 gives microseconds: 0.05 ms of recording
        // against 5 ms of executing prints 50 us and 1.00%.
        Console.WriteLine($"// [RenderBench] recording {_frame.count} commands: median {r * 1000:F0} us ({100 * r / p:F2}% of executing), minimum {recording[0] * 1000:F0} us ({100 * recording[0] / pipeline[0]:F2}% of the fastest execution)");
    }

    [GlobalCleanup]
    public void TearDown()
    {
        // GPU objects go first, while the window and its GL context still exist; Shutdown follows.
        foreach (var m in _meshes.Values) m.Dispose();
        _lit.Dispose(); _depth.Dispose(); _blit.Dispose();
        _host.Shutdown();
        _world.Dispose();
        Graphics.ResetAll();
    }

    [Benchmark(Baseline = true)]
    public void DirectDraw() => Frame(Direct);

    [Benchmark]
    public void PipelineExecute() => Frame(() => _host.replayer!.Replay(_frame));

    /// <summary>
    /// Flushes what raylib has batched, then waits in glFinish until the GPU is done. Without that
    /// wait the timers would mostly see the cost of submitting commands. The finish comes before
    /// EndDrawing, which presents the frame.
    /// </summary>
    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        Gl.glFinish();
        Raylib.EndDrawing();
    }

    // What each camera of the recorded frame did, as plain lists a hand-written loop can draw.
    private void Extract()
    {
        // Null until the first BeginCamera; the guards on the cases below skip commands recorded
        // before it.
        CameraWork? work = null;
        // Tells whether the latest render target is a shadow map, and so whether the matrices and
        // draws that follow belong to the light or to the camera.
        var inShadow = false;
        Rect lastViewport = default;
        var worldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
        foreach (var c in _frame.commands)
        {
            switch (c.kind)
            {
                case RenderCommandKind.BeginCamera:
                    work = new CameraWork();
                    _work.Add(work);
                    break;
                case RenderCommandKind.SetRenderTarget when work != null:
                    // A null texture ends the shadow pass but leaves work.target alone, so the
                    // camera's own target is still known when the blit comes.
                    inShadow = c.texture is RenderTexture { isShadowMap: true };
                    if (inShadow) work.shadowMap = (RenderTexture)c.texture!;
                    else if (c.texture != null) work.target = (RenderTexture)c.texture;
                    break;
                case RenderCommandKind.SetViewport:
                    lastViewport = c.rect;
                    if (work != null && !inShadow && work.target != null) work.viewport = c.rect;
                    break;
                case RenderCommandKind.SetViewProjection when work != null:
                    // The two matrices are multiplied once here, so Direct has a single upload per
                    // pass.
                    if (inShadow) work.lightViewProjection = c.matrix * c.matrix2;
                    else work.cameraViewProjection = c.matrix * c.matrix2;
                    break;
                case RenderCommandKind.SetGlobalMatrix when work != null && c.propertyId == worldToShadow:
                    work.worldToShadow = c.matrix;
                    break;
                case RenderCommandKind.SetGlobalVector when work != null:
                    work.vectors[c.propertyId] = c.vector;
                    break;
                // Draws without a renderer are left out. Outside the shadow pass, a material queue
                // above GeometryLast marks the draw as blended, and the base colour is read now
                // instead of on each frame.
                case RenderCommandKind.DrawMesh when work != null && c.renderer != null:
                    if (inShadow) work.casters.Add((c.mesh!, c.matrix));
                    else work.draws.Add((c.mesh!, c.matrix, c.material!.GetVector("_BaseColor"), c.material.renderQueue > RenderQueue.GeometryLast));
                    break;
                // The viewport in force at the blit is where the camera's image lands on the
                // screen.
                case RenderCommandKind.Blit when work != null && c.texture2 == null:
                    work.screenRect = lastViewport;
                    break;
            }
        }
    }

    /// <summary>
    /// For each camera in turn, draws the casters into the shadow map, the objects into the
    /// camera's target, and that target onto the screen. GL state carries over between passes and
    /// cameras, so each pass sets what it depends on.
    /// </summary>
    private void Direct()
    {
        var shadowGpu = default(GpuTexture);
        foreach (var w in _work)
        {
            // The shadow map: casters' depth from the light.
            shadowGpu = GpuTexture.For(_host, w.shadowMap!)!;
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, shadowGpu.framebuffer);
            Gl.glViewport(0, 0, shadowGpu.width, shadowGpu.height);
            // Must precede the clear: glClear leaves depth untouched while the mask is off, and a
            // blended draw of the previous camera may have turned it off.
            Gl.glDepthMask(true);
            Gl.glClear(Gl.DEPTH_BUFFER_BIT);
            // The previous camera's blit disabled depth testing and culling, so both are enabled
            // again here.
            Gl.glEnable(Gl.DEPTH_TEST);
            Gl.glDepthFunc(Gl.LEQUAL);
            Gl.glEnable(Gl.CULL_FACE);
            Gl.glCullFace(Gl.BACK);
            Gl.glFrontFace(Gl.CW);
            Gl.glDisable(Gl.BLEND);
            // The shadow pass writes depth alone. The mask is lifted after the casters, since it
            // would also block the colour clear of the camera's target.
            Gl.glColorMask(false, false, false, false);
            Gl.glUseProgram(_depth.id);
            var vp = w.lightViewProjection;
            // Passed untransposed: System.Numerics stores matrices by row for row vectors, which
            // is the same memory layout as GL's columns for column vectors.
            Gl.glUniformMatrix4fv(Location(_depth, "_MatrixVP"), 1, false, (float*)&vp);
            var model = Location(_depth, "_ObjectToWorld");
            foreach (var (mesh, matrix) in w.casters)
            {
                var m = matrix;
                Gl.glUniformMatrix4fv(model, 1, false, (float*)&m);
                GpuMesh.For(_meshes, mesh).Draw(0);
            }
            Gl.glColorMask(true, true, true, true);

            // The camera's target: lit objects in recorded order.
            var target = GpuTexture.For(_host, w.target!)!;
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, target.framebuffer);
            Gl.glViewport((int)w.viewport.x, (int)w.viewport.y, (int)w.viewport.width, (int)w.viewport.height);
            Gl.glClearColor(0.19f, 0.3f, 0.47f, 0);
            // Clears the whole target, as a viewport does not limit glClear. The depth mask is
            // still on from the shadow pass.
            Gl.glClear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
            Gl.glUseProgram(_lit.id);
            vp = w.cameraViewProjection;
            Gl.glUniformMatrix4fv(Location(_lit, "_MatrixVP"), 1, false, (float*)&vp);
            var toShadow = w.worldToShadow;
            Gl.glUniformMatrix4fv(Location(_lit, "_MainLightWorldToShadow"), 1, false, (float*)&toShadow);
            foreach (var name in new[] { "_MainLightPosition", "_MainLightColor", "_AmbientColor", "_MainLightShadowParams", "_MainLightShadowmapSize" })
            {
                // A vector the camera never recorded comes out as zero.
                var v = w.vectors.GetValueOrDefault(Shader.PropertyToID(name));
                Gl.glUniform4f(Location(_lit, name), v.X, v.Y, v.Z, v.W);
            }
            // The framebuffer was switched above, so the shadow map is no longer the draw target
            // when it is sampled.
            Bind(_lit, "_MainLightShadowmapTexture", shadowGpu.sampled);
            Bind(_lit, "_BaseMap", GpuTexture.For(_host, _white)!.sampled);
            model = Location(_lit, "_ObjectToWorld");
            var colour = Location(_lit, "_BaseColor");
            foreach (var (mesh, matrix, color, blended) in w.draws)
            {
                // State is chosen per object because the recorded order has to be kept. Blended
                // objects are still tested against depth but don't write it, so they can't hide
                // what is drawn after them.
                if (blended)
                {
                    Gl.glEnable(Gl.BLEND);
                    Gl.glBlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
                    Gl.glDepthMask(false);
                }
                else
                {
                    Gl.glDisable(Gl.BLEND);
                    Gl.glDepthMask(true);
                }
                var m = matrix;
                Gl.glUniformMatrix4fv(model, 1, false, (float*)&m);
                Gl.glUniform4f(colour, color.X, color.Y, color.Z, color.W);
                GpuMesh.For(_meshes, mesh).Draw(0);
            }

            // Onto the screen.
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
            // Each camera has its own rectangle on the screen, so the blits need not cover one
            // another.
            Gl.glViewport((int)w.screenRect.x, (int)w.screenRect.y, (int)w.screenRect.width, (int)w.screenRect.height);
            // With depth testing, blending and culling off, the quad replaces the pixels in its
            // rectangle whatever its winding or depth.
            Gl.glDisable(Gl.DEPTH_TEST);
            Gl.glDisable(Gl.BLEND);
            Gl.glDisable(Gl.CULL_FACE);
            Gl.glUseProgram(_blit.id);
            Bind(_blit, "_BlitTexture", target.sampled);
            GpuMesh.For(_meshes, _quad).Draw(0);
        }
        // Leaves GL in the state raylib's batch expects, with alpha blending on and
        // counterclockwise front faces, because Frame flushes that batch straight afterwards.
        Gl.glUseProgram(0);
        Gl.glBindVertexArray(0);
        Gl.glActiveTexture(Gl.TEXTURE0);
        Gl.glEnable(Gl.BLEND);
        Gl.glBlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.glDepthMask(true);
        Gl.glFrontFace(Gl.CCW);
        Gl.glEnable(Gl.CULL_FACE);
    }

    /// <summary>
    /// Asks the driver by name on each call, so the lookup is part of the direct time. An absent
    /// uniform gives -1, which the glUniform calls silently ignore.
    /// </summary>
    private static int Location(GpuProgram program, string name) => Gl.glGetUniformLocation(program.id, name);

    /// <summary>
    /// Finds the sampler by property id and binds the texture to the unit the program gave it: unit
    /// 2 selects TEXTURE0 + 2. If the program has no such sampler, nothing is bound.
    /// </summary>
    private static void Bind(GpuProgram program, string name, uint texture)
    {
        var id = Shader.PropertyToID(name);
        foreach (var u in program.uniforms)
            if (u.propertyId == id)
            {
                Gl.glActiveTexture(Gl.TEXTURE0 + u.unit);
                Gl.glBindTexture(Gl.TEXTURE_2D, texture);
            }
    }
}
