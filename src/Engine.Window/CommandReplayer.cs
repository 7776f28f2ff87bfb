/*
 * Turns recorded render commands into OpenGL calls between Raylib's own drawing. Replay flushes
 * Raylib's batch, forgets the cached bindings, binds the window and walks the commands in order;
 * setters mostly just store values, and Draw reads them when it picks a program, fills its
 * uniforms and applies the pass state. The caches of program, texture units and render state skip
 * repeated GL calls, so code that changes GL behind them has to reset them, as Clear and DrawUI
 * do. Global values, matrices and keywords are not reset between replays. Meshes, programs and
 * mixed framebuffers are created on first use and kept by key.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Window;

/// <summary>
/// Runs a frame's command list on the GPU: targets, clears, viewports, the global shader state as the
/// list changes it, mesh draws with the variant of their pass for the keywords on at that point, and blits.
/// Afterwards the state Raylib's 2D drawing expects is put back.
/// </summary>
internal sealed unsafe class CommandReplayer : IDisposable
{
    private readonly WindowHost _host;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    /// <summary>
    /// Scratch list for FreeUnusedMeshes, empty between calls.
    /// </summary>
    private readonly List<Mesh> _unusedMeshes = [];
    /// <summary>
    /// Counts the replays that had commands; an empty list returns before the count, so it does not
    /// age the meshes.
    /// </summary>
    private int _replays;
    /// <summary>
    /// Keyed by pass and keyword bits. A null value records a variant that failed to build, so it
    /// is not compiled again on later draws.
    /// </summary>
    private readonly Dictionary<(ShaderPass pass, ulong keywords), GpuProgram?> _programs = [];
    private readonly HashSet<string> _failedShaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Framebuffers made by Mixed, one for each pair of colour and depth textures, kept until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<(GpuTexture color, GpuTexture depth), uint> _mixedTargets = [];
    /// <summary>
    /// Scratch list of the keywords for the variant being built; Program refills it before each
    /// build.
    /// </summary>
    private readonly List<string> _defines = [];

    // The global shader state as the list has set it so far.
    private readonly Dictionary<int, float> _floats = [];
    /// <summary>
    /// A float and a vector set under one id are both kept, and SetUniform asks the vectors first,
    /// so the vector wins even when the float was set later.
    /// </summary>
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Matrix4x4> _matrices = [];
    private readonly Dictionary<int, Texture?> _textures = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    private readonly RawTexture _white = Solid(255, 255, 255, 255, "white");
    private readonly RawTexture _black = Solid(0, 0, 0, 255, "black");
    private readonly RawTexture _grey = Solid(128, 128, 128, 255, "grey");
    /// <summary>
    /// Read as a normal (value times 2 minus 1), 128, 128, 255 gives about 0.004, 0.004, 1: a flat
    /// surface.
    /// </summary>
    private readonly RawTexture _bump = Solid(128, 128, 255, 255, "bump");
    /// <summary>
    /// A shadow sampler needs a depth texture with comparison on, so none of the plain colour
    /// textures above can stand in when no shadow map is set.
    /// </summary>
    private readonly RenderTexture _noShadow = new(new RenderTextureDescriptor(1, 1, GraphicsFormat.None, 16) { shadowSampling = true }) { name = "NoShadow" };
    private readonly Mesh _blitQuad;

    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private bool _invertCulling;
    /// <summary>
    /// The colour texture passed to the last Bind, or its depth texture when there was no colour;
    /// null for the window. Blit compares its destination with this.
    /// </summary>
    private Texture? _boundColor;
    /// <summary>
    /// The GL program in use as far as this class knows; 0 means unknown, which makes the next Draw
    /// call glUseProgram.
    /// </summary>
    private uint _program;
    /// <summary>
    /// The texture name last bound to each unit, so SetUniform can skip a bind. Units from 32 up
    /// are not tracked and are bound each time.
    /// </summary>
    private readonly uint[] _units = new uint[32];
    /// <summary>
    /// The state last sent by ApplyState; null means unknown and forces the next one to be sent in
    /// full.
    /// </summary>
    private RenderState? _state;
    private bool _boundScreen = true;
    // The last plain draw's program, material and pass while only draws have followed it.
    private (GpuProgram? program, Material? material, ShaderPass? pass) _last;
    private int _targetWidth, _targetHeight;

    /// <summary>
    /// A mesh not drawn in this many replays gives its GPU buffers back (checked as often): nothing says when a mesh
    /// is destroyed or replaced, it is just never drawn again. One drawn again later is uploaded again.
    /// </summary>
    internal const int UnusedMeshReplays = 120;

    /// <summary>Whether <paramref name="mesh"/> has GPU buffers here now.</summary>
    internal bool HoldsGpuMesh(Mesh mesh) => _meshes.ContainsKey(mesh);

    public CommandReplayer(WindowHost host)
    {
        _host = host;
        // The corners already span clip space from -1 to 1, so with identity matrices the quad
        // covers the whole viewport, with uv 0,0 at the lower left and 1,1 at the upper right.
        _blitQuad = new Mesh("Blit") { vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)], uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)] };
        _blitQuad.triangles = [0, 1, 2, 2, 1, 3];
    }

    public void Replay(CommandList list)
    {
        if (list.count == 0) return;
        // Raylib collects its vertices and draws them later. What is pending has to be drawn now,
        // before the target and state change under it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Raylib has drawn since the last replay: what is bound now is not known.
        _program = 0;
        Array.Clear(_units);
        _state = null;
        _last = default;
        BindScreen();
        var commands = list.commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // Any other command may change a target, matrix, global or keyword, so the short path
            // in Draw is open only to draws that follow one another directly.
            if (c.kind != RenderCommandKind.DrawMesh) _last = default;
            switch (c.kind)
            {
                case RenderCommandKind.SetRenderTarget: Bind(c.texture, c.texture2); break;
                case RenderCommandKind.Clear: Clear(c); break;
                case RenderCommandKind.SetViewport: Gl.glViewport((int)c.rect.x, (int)c.rect.y, (int)c.rect.width, (int)c.rect.height); break;
                // Stored only; the next Draw multiplies the two. Blit swaps them out for its own
                // draw and puts them back.
                case RenderCommandKind.SetViewProjection: _view = c.matrix; _projection = c.matrix2; break;
                // Takes effect at the next full draw, where ApplyState sets the front face from
                // it.
                case RenderCommandKind.SetInvertCulling: _invertCulling = c.flag; break;
                case RenderCommandKind.SetGlobalFloat: _floats[c.propertyId] = c.vector.X; break;
                case RenderCommandKind.SetGlobalVector: _vectors[c.propertyId] = c.vector; break;
                case RenderCommandKind.SetGlobalMatrix: _matrices[c.propertyId] = c.matrix; break;
                case RenderCommandKind.SetGlobalTexture: _textures[c.propertyId] = c.texture; break;
                case RenderCommandKind.SetKeyword:
                    if (c.flag) _keywords.Add(c.text!); else _keywords.Remove(c.text!);
                    break;
                case RenderCommandKind.DrawMesh:
                    // A draw that lacks its mesh, material or pass is skipped. A negative
                    // stateBlock index means that the pass's own state applies unchanged.
                    if (c.mesh != null && c.material != null && c.shaderPass != null)
                        Draw(c.mesh, c.intValue, c.matrix, c.material, c.shaderPass, c.stateBlock >= 0 ? list.stateBlocks[c.stateBlock] : null, null);
                    break;
                case RenderCommandKind.Blit: Blit(c); break;
                case RenderCommandKind.DrawUI: if (c.camera != null) DrawUI(c.camera); break;
            }
        }
        RestoreForRaylib();
        // Runs after the draws, so meshes drawn in this replay carry the count from before the
        // increment and are never more than one behind here.
        if (++_replays % UnusedMeshReplays == 0) FreeUnusedMeshes();
    }

    /// <summary>
    /// A mesh goes at the first check where its age is above 120. One last drawn at count 5 has age
    /// 115 at check 120 and stays, then age 235 at check 240 and is freed. Buffers therefore
    /// outlive their last draw by 121 to 240 replays.
    /// </summary>
    private void FreeUnusedMeshes()
    {
        foreach (var (mesh, gpu) in _meshes)
            if (_replays - gpu.lastDrawn > UnusedMeshReplays) _unusedMeshes.Add(mesh);
        // A second pass, so that the dictionary is not changed while it is being walked.
        foreach (var mesh in _unusedMeshes)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        _unusedMeshes.Clear();
    }

    // ---- targets ----

    private void BindScreen()
    {
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        // The window gets colours as the shaders write them; an sRGB target bound earlier may have
        // left the encoding on.
        Gl.glDisable(Gl.FRAMEBUFFER_SRGB);
        _boundScreen = true;
        _boundColor = null;
        _targetWidth = Raylib_cs.Raylib.GetRenderWidth();
        _targetHeight = Raylib_cs.Raylib.GetRenderHeight();
        Gl.glViewport(0, 0, _targetWidth, _targetHeight);
    }

    /// <summary>
    /// Binds a target and resets the viewport to its full size, so a SetViewport has to come after
    /// it. Two nulls, or textures that GpuTexture.For gives nothing for, mean the window.
    /// </summary>
    private void Bind(Texture? color, Texture? depth)
    {
        if (color == null && depth == null) { BindScreen(); return; }
        var c = color == null ? null : GpuTexture.For(_host, color);
        // With no separate depth texture, the colour texture's own framebuffer serves for both.
        var d = depth == null || depth == color ? c : GpuTexture.For(_host, depth);
        var main = c ?? d;
        if (main == null) { BindScreen(); return; }
        // Colour A alone uses A's framebuffer, depth D alone uses D's, and A with a different D
        // needs one from Mixed.
        var fbo = c == null || d == null || c == d ? main.framebuffer : Mixed(c, d);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fbo);
        // An sRGB target stores what is drawn encoded and gives it back decoded when sampled: colours come back as drawn.
        if (color is RenderTexture { graphicsFormat: GraphicsFormat.R8G8B8A8_SRGB }) Gl.glEnable(Gl.FRAMEBUFFER_SRGB);
        else Gl.glDisable(Gl.FRAMEBUFFER_SRGB);
        _boundScreen = false;
        _boundColor = color ?? depth;
        _targetWidth = main.width;
        _targetHeight = main.height;
        Gl.glViewport(0, 0, _targetWidth, _targetHeight);
    }

    // A colour texture of one render texture with the depth of another.
    private uint Mixed(GpuTexture color, GpuTexture depth)
    {
        // On a miss, the new framebuffer is left bound when this returns; Bind binds the result in
        // either case.
        if (_mixedTargets.TryGetValue((color, depth), out var fbo)) return fbo;
        Gl.glGenFramebuffers(1, &fbo);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.glFramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, color.colorId, 0);
        var (id, isTexture, stencil) = depth.depthAttachment;
        // Depth that shares its storage with stencil has to be attached at the combined point, or
        // stencil tests would have no buffer to work on.
        var attachment = stencil ? Gl.DEPTH_STENCIL_ATTACHMENT : Gl.DEPTH_ATTACHMENT;
        if (isTexture) Gl.glFramebufferTexture2D(Gl.FRAMEBUFFER, attachment, Gl.TEXTURE_2D, id, 0);
        else if (id != 0) Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, attachment, Gl.RENDERBUFFER, id);
        _mixedTargets[(color, depth)] = fbo;
        return fbo;
    }

    private void Clear(in RenderCommand c)
    {
        var mask = 0;
        if ((c.clearFlags & ClearFlag.Color) != 0)
        {
            // glClear obeys the write masks. Without this, a clear after a pass that masks colour
            // would leave those channels as they were; depth and stencil below open their masks
            // for the same reason.
            Gl.glColorMask(true, true, true, true);
            Gl.glClearColor(c.color.r, c.color.g, c.color.b, c.color.a);
            mask |= Gl.COLOR_BUFFER_BIT;
        }
        if ((c.clearFlags & ClearFlag.Depth) != 0)
        {
            Gl.glDepthMask(true);
            Gl.glClearDepth(c.vector.X);
            mask |= Gl.DEPTH_BUFFER_BIT;
        }
        if ((c.clearFlags & ClearFlag.Stencil) != 0)
        {
            Gl.glStencilMask(0xFF);
            Gl.glClearStencil(c.intValue);
            mask |= Gl.STENCIL_BUFFER_BIT;
        }
        if (mask == 0) return;
        _state = null; // the clear changed the write masks
        // A clear ignores the viewport: the scissor keeps it inside (an overlay's sub-viewport).
        int* vp = stackalloc int[4];
        // The viewport is asked from GL because SetViewport does not store it here. With a
        // viewport of 100, 50, 200, 150 only that rectangle is cleared.
        Gl.glGetIntegerv(Gl.VIEWPORT, vp);
        Gl.glEnable(Gl.SCISSOR_TEST);
        Gl.glScissor(vp[0], vp[1], vp[2], vp[3]);
        Gl.glClear(mask);
        // Left on, the scissor would also clip the draws that follow.
        Gl.glDisable(Gl.SCISSOR_TEST);
    }

    // ---- draws ----

    private void Blit(in RenderCommand c)
    {
        if (c.material == null || c.shaderPass == null) return;
        // Bind would widen the viewport to the whole target. When the destination is already bound
        // it is left alone, so a viewport set by the list also limits the blit.
        var keepViewport = c.texture2 == null ? _boundScreen : _boundColor == c.texture2 && !_boundScreen;
        if (!keepViewport) Bind(c.texture2, c.texture2);
        // Reading the texture being drawn into is undefined: such a blit reads a plain texture instead.
        var source = c.texture == null || c.texture == c.texture2 ? _black : c.texture;
        // The quad is already in clip space, so the camera's matrices must not move it; they are
        // put back for the draws that follow.
        var saved = (_view, _projection);
        (_view, _projection) = (Matrix4x4.Identity, Matrix4x4.Identity);
        Draw(_blitQuad, 0, Matrix4x4.Identity, c.material, c.shaderPass, null, source);
        (_view, _projection) = saved;
    }

    private void Draw(Mesh mesh, int subMesh, in Matrix4x4 objectToWorld, Material material, ShaderPass pass, RenderStateBlock? block, Texture? blitSource)
    {
        var program = Program(pass, material);
        // Null only when the error shader has no program either; the draw is then dropped.
        if (program == null) return;
        if (_program != program.id)
        {
            Gl.glUseProgram(program.id);
            _program = program.id;
        }
        // Vectors are rows here, so the view comes first in the product.
        var viewProjection = _view * _projection;
        var again = (program, material, pass);
        var plain = blitSource == null && block == null;
        if (plain && _last == again)
        {
            // Nothing but draws since one of the same material and pass (without a state block): only the object's
            // matrix can differ.
            if (program.objectToWorldIndex >= 0) SetUniform(program, program.objectToWorldIndex, material, objectToWorld, viewProjection, null);
        }
        else
        {
            var uniforms = program.uniforms;
            for (var i = 0; i < uniforms.Length; i++) SetUniform(program, i, material, objectToWorld, viewProjection, blitSource);
            ApplyState(pass.state, material, block);
            // A state block or blit source leaves GL with values that are not the material's own.
            // The next draw must then take the full path, even with the same material and pass.
            _last = plain ? again : default;
        }
        var gpu = GpuMesh.For(_meshes, mesh);
        // Marks the mesh as in use for FreeUnusedMeshes.
        gpu.lastDrawn = _replays;
        gpu.Draw(subMesh);
    }

    /// <summary>
    /// Each keyword of the pass takes one bit, set when the keyword is on globally or in the
    /// material. For keywords A, B, C with A and C on, the mask is 1 + 4 = 5 and the defines are A
    /// and C. Keywords past the 64th have no bit and do not affect the choice.
    /// </summary>
    private GpuProgram? Program(ShaderPass pass, Material material)
    {
        // Only keywords the pass's sources mention make a different program.
        ulong mask = 0;
        var keywords = pass.variantKeywords;
        for (var i = 0; i < keywords.Count && i < 64; i++)
            if (_keywords.Contains(keywords[i]) || material.IsKeywordEnabled(keywords[i])) mask |= 1UL << i;
        if (_programs.TryGetValue((pass, mask), out var program)) return program ?? ErrorProgram();
        _defines.Clear();
        for (var i = 0; i < keywords.Count && i < 64; i++)
            if ((mask & (1UL << i)) != 0) _defines.Add(keywords[i]);
        var started = Stopwatch.GetTimestamp();
        program = GpuProgram.Build(pass.vertexSource, pass.fragmentSource, _defines, out var error);
        ShaderVariantStats.compileMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        ShaderVariantStats.compiled++;
        // Logged once for each pass name, not for each variant, so a broken shader does not fill
        // the log as keywords change.
        if (program == null && _failedShaders.Add($"{pass}"))
            Log.Error($"[WindowHost] shader {pass} [{string.Join(" ", _defines)}] does not compile; drawn with {BuiltInShaders.ErrorName}: {error}");
        _programs[(pass, mask)] = program;
        return program ?? ErrorProgram();
    }

    /// <summary>
    /// Shares the program cache under mask 0, and a failed build is stored as null too, so it is
    /// tried once. The draw still uses the uniforms and render state of its own material and pass.
    /// </summary>
    private GpuProgram? ErrorProgram()
    {
        var pass = Shader.error.subShaders[0].passes[0];
        if (_programs.TryGetValue((pass, 0), out var p)) return p;
        p = GpuProgram.Build(pass.vertexSource, pass.fragmentSource, [], out _);
        _programs[(pass, 0)] = p;
        return p;
    }

    /// <summary>
    /// Finds one uniform's value, from the most specific source to the most general, and uploads it
    /// if it changed. Uniform values belong to the GL program and survive a switch to another, so
    /// what Holds reports stays true after Raylib has drawn, unlike the texture units.
    /// </summary>
    private void SetUniform(GpuProgram program, int index, Material material, in Matrix4x4 objectToWorld, in Matrix4x4 viewProjection, Texture? blitSource)
    {
        ref readonly var u = ref program.uniforms[index];
        var id = u.propertyId;
        if (u.type == Gl.FLOAT_MAT4)
        {
            // The object and camera matrices come first, so a material or global matrix under the
            // same id is not used.
            var m = id == GpuProgram.ObjectToWorld ? objectToWorld
                : id == GpuProgram.MatrixVP ? viewProjection
                : id == GpuProgram.MatrixV ? _view
                : id == GpuProgram.MatrixP ? _projection
                : material.matrices.TryGetValue(id, out var mm) ? mm
                : _matrices.TryGetValue(id, out var gm) ? gm : Matrix4x4.Identity;
            if (program.Holds(index, m)) return;
            Gl.glUniformMatrix4fv(u.location, 1, false, (float*)&m); // row-vector memory read column by column: the transposed form GLSL wants
            return;
        }
        if (u.unit >= 0)
        {
            // A null texture in the material does not hide the global one; the search goes on past
            // it.
            var texture = id == GpuProgram.BlitTexture && blitSource != null ? blitSource
                : material.textures.TryGetValue(id, out var mt) && mt != null ? mt
                : _textures.TryGetValue(id, out var gt) && gt != null ? gt : null;
            var shadow = u.type == Gl.SAMPLER_2D_SHADOW;
            texture ??= shadow ? _noShadow : Default(material.shader.GetProperty(id)?.defaultTexture);
            var gpu = GpuTexture.For(_host, texture) ?? GpuTexture.For(_host, shadow ? _noShadow : _white);
            var name = gpu?.sampled ?? 0;
            if (u.unit < _units.Length && _units[u.unit] == name) return;
            if (u.unit < _units.Length) _units[u.unit] = name;
            Gl.glActiveTexture(Gl.TEXTURE0 + u.unit);
            Gl.glBindTexture(Gl.TEXTURE_2D, name);
            return;
        }
        // Material values win over globals, and globals over the shader's default. A material
        // float of 0.5 beats a global of 2 and becomes (0.5, 0, 0, 0), of which a float uniform
        // takes X.
        var v = material.vectors.TryGetValue(id, out var mv) ? mv
            : material.floats.TryGetValue(id, out var mf) ? new Vector4(mf, 0, 0, 0)
            : material.ints.TryGetValue(id, out var mi) ? new Vector4(mi, 0, 0, 0)
            : _vectors.TryGetValue(id, out var gv) ? gv
            : _floats.TryGetValue(id, out var gf) ? new Vector4(gf, 0, 0, 0)
            : material.shader.GetProperty(id)?.defaultValue ?? Vector4.Zero;
        if (program.Holds(index, v)) return;
        switch (u.type)
        {
            case Gl.FLOAT: Gl.glUniform1f(u.location, v.X); break;
            case Gl.FLOAT_VEC2: Gl.glUniform2f(u.location, v.X, v.Y); break;
            case Gl.FLOAT_VEC3: Gl.glUniform3f(u.location, v.X, v.Y, v.Z); break;
            case Gl.FLOAT_VEC4: Gl.glUniform4f(u.location, v.X, v.Y, v.Z, v.W); break;
            case Gl.INT: Gl.glUniform1i(u.location, (int)v.X); break;
        }
    }

    /// <summary>
    /// White also covers a null or unknown name, so a sampler multiplied into a colour leaves it
    /// unchanged.
    /// </summary>
    private Texture Default(string? name) => name switch { "black" => _black, "grey" or "gray" => _grey, "bump" => _bump, _ => _white };

    /// <summary>
    /// Works out the full state from the pass and the material's values, lets the block override
    /// the groups named in its mask, and sends it to GL only if it differs from the last one.
    /// </summary>
    private void ApplyState(PassRenderState s, Material m, RenderStateBlock? block)
    {
        var src = (BlendFactor)(int)s.srcBlend.Resolve(m);
        var dst = (BlendFactor)(int)s.dstBlend.Resolve(m);
        var zWrite = s.zWrite.Resolve(m) > 0.5f;
        var zTest = (CompareFunction)(int)s.zTest.Resolve(m);
        var cull = (CullMode)(int)s.cull.Resolve(m);
        var stencilOn = s.stencilEnabled;
        int stencilRef = (int)s.stencilRef.Resolve(m), readMask = (int)s.stencilReadMask.Resolve(m), writeMask = (int)s.stencilWriteMask.Resolve(m);
        // A pass has one set of stencil settings for both faces; only a block can make front and
        // back differ.
        CompareFunction compFront = (CompareFunction)(int)s.stencilCompare.Resolve(m), compBack = compFront;
        StencilOp passF = (StencilOp)(int)s.stencilPass.Resolve(m), failF = (StencilOp)(int)s.stencilFail.Resolve(m), zFailF = (StencilOp)(int)s.stencilZFail.Resolve(m);
        StencilOp passB = passF, failB = failF, zFailB = zFailF;
        if (block is { } b)
        {
            if ((b.mask & RenderStateMask.Depth) != 0) { zWrite = b.depthState.writeEnabled; zTest = b.depthState.compareFunction; }
            if ((b.mask & RenderStateMask.Raster) != 0) cull = b.cullMode;
            if ((b.mask & RenderStateMask.Stencil) != 0)
            {
                var st = b.stencilState;
                stencilOn = st.enabled;
                stencilRef = b.stencilReference; readMask = st.readMask; writeMask = st.writeMask;
                (compFront, compBack) = (st.compareFunctionFront, st.compareFunctionBack);
                (passF, failF, zFailF) = (st.passOperationFront, st.failOperationFront, st.zFailOperationFront);
                (passB, failB, zFailB) = (st.passOperationBack, st.failOperationBack, st.zFailOperationBack);
            }
        }
        // Holds the inverted flag as well, since the front face set below depends on it.
        var want = new RenderState(src, dst, zWrite, zTest, cull, _invertCulling, (int)s.colorMask.Resolve(m), stencilOn, stencilRef, readMask, writeMask,
            compFront, compBack, passF, failF, zFailF, passB, failB, zFailB);
        if (_state == want) return;
        _state = want;
        // One and Zero give the source unchanged, which is the same as no blending.
        if (src == BlendFactor.One && dst == BlendFactor.Zero) Gl.glDisable(Gl.BLEND);
        else
        {
            Gl.glEnable(Gl.BLEND);
            Gl.glBlendEquation(Gl.FUNC_ADD);
            Gl.glBlendFunc(Blend(src), Blend(dst));
        }
        // With the depth test off, GL writes no depth either, whatever zWrite says. A pass that
        // must write depth unconditionally needs Always instead.
        if (zTest == CompareFunction.Disabled) Gl.glDisable(Gl.DEPTH_TEST);
        else
        {
            Gl.glEnable(Gl.DEPTH_TEST);
            Gl.glDepthFunc(Compare(zTest));
        }
        Gl.glDepthMask(zWrite);
        if (cull == CullMode.Off) Gl.glDisable(Gl.CULL_FACE);
        else
        {
            Gl.glEnable(Gl.CULL_FACE);
            Gl.glCullFace(cull == CullMode.Front ? Gl.FRONT : Gl.BACK);
        }
        // Front faces wind clockwise in this world; a mirrored camera swaps them.
        Gl.glFrontFace(_invertCulling ? Gl.CCW : Gl.CW);
        // Bits from high to low are red, green, blue, alpha: 15 writes all four, 14 leaves alpha
        // alone.
        var mask = (int)s.colorMask.Resolve(m);
        Gl.glColorMask((mask & 8) != 0, (mask & 4) != 0, (mask & 2) != 0, (mask & 1) != 0);
        if (!stencilOn) { Gl.glDisable(Gl.STENCIL_TEST); return; }
        Gl.glEnable(Gl.STENCIL_TEST);
        Gl.glStencilMask((uint)writeMask);
        Gl.glStencilFuncSeparate(Gl.FRONT, Compare(compFront), stencilRef, (uint)readMask);
        Gl.glStencilFuncSeparate(Gl.BACK, Compare(compBack), stencilRef, (uint)readMask);
        Gl.glStencilOpSeparate(Gl.FRONT, Op(failF), Op(zFailF), Op(passF));
        Gl.glStencilOpSeparate(Gl.BACK, Op(failB), Op(zFailB), Op(passB));
    }

    /// <summary>
    /// Compared by value in ApplyState. A new piece of state sent there needs a field here, or a
    /// change in it alone would be skipped.
    /// </summary>
    private readonly record struct RenderState(BlendFactor src, BlendFactor dst, bool zWrite, CompareFunction zTest, CullMode cull, bool inverted, int colorMask,
        bool stencil, int stencilRef, int readMask, int writeMask, CompareFunction compFront, CompareFunction compBack,
        StencilOp passF, StencilOp failF, StencilOp zFailF, StencilOp passB, StencilOp failB, StencilOp zFailB);

    /// <summary>
    /// Disabled falls to ALWAYS here. That matters for stencil, since ApplyState handles a disabled
    /// depth test before it calls this.
    /// </summary>
    private static int Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => Gl.NEVER, CompareFunction.Less => Gl.LESS, CompareFunction.Equal => Gl.EQUAL,
        CompareFunction.LessEqual => Gl.LEQUAL, CompareFunction.Greater => Gl.GREATER, CompareFunction.NotEqual => Gl.NOTEQUAL,
        CompareFunction.GreaterEqual => Gl.GEQUAL, _ => Gl.ALWAYS,
    };

    private static int Op(StencilOp o) => o switch
    {
        StencilOp.Zero => Gl.ZERO, StencilOp.Replace => Gl.REPLACE, StencilOp.IncrementSaturate => Gl.INCR, StencilOp.DecrementSaturate => Gl.DECR,
        StencilOp.Invert => Gl.INVERT, StencilOp.IncrementWrap => Gl.INCR_WRAP, StencilOp.DecrementWrap => Gl.DECR_WRAP, _ => Gl.KEEP,
    };

    private static int Blend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Gl.ZERO, BlendFactor.One => Gl.ONE, BlendFactor.DstColor => Gl.DST_COLOR, BlendFactor.SrcColor => Gl.SRC_COLOR,
        BlendFactor.OneMinusDstColor => Gl.ONE_MINUS_DST_COLOR, BlendFactor.SrcAlpha => Gl.SRC_ALPHA, BlendFactor.OneMinusSrcColor => Gl.ONE_MINUS_SRC_COLOR,
        BlendFactor.DstAlpha => Gl.DST_ALPHA, BlendFactor.OneMinusDstAlpha => Gl.ONE_MINUS_DST_ALPHA, BlendFactor.SrcAlphaSaturate => Gl.SRC_ALPHA_SATURATE,
        _ => Gl.ONE_MINUS_SRC_ALPHA,
    };

    // A camera's canvases, drawn by Raylib into the target and viewport bound now.
    private void DrawUI(Camera camera)
    {
        if (_host.drawer is not { } drawer) return;
        int* vp = stackalloc int[4];
        // The drawer may change the viewport and framebuffer, so both are read first and put back;
        // _boundScreen and _boundColor thus stay true.
        Gl.glGetIntegerv(Gl.VIEWPORT, vp);
        int fbo;
        Gl.glGetIntegerv(Gl.FRAMEBUFFER_BINDING, &fbo);
        StateForRaylib();
        drawer.Draw(camera, (vp[0], vp[1], vp[2], vp[3]));
        // The canvases must leave Raylib's batch while their own target is still bound, or they
        // would land in whatever is bound later.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableScissorTest();
        // Raylib has drawn: what is bound now is not known.
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, (uint)fbo);
        Gl.glViewport(vp[0], vp[1], vp[2], vp[3]);
        _program = 0;
        Array.Clear(_units);
        _state = null;
    }

    // Raylib's 2D drawing assumes: the window bound, alpha blending, no depth test, back faces culled counter-clockwise, no stencil.
    private void RestoreForRaylib()
    {
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.glViewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Gl.glDisable(Gl.FRAMEBUFFER_SRGB);
        StateForRaylib();
        _boundScreen = true;
        _boundColor = null;
        _program = 0;
        _state = null;
    }

    /// <summary>
    /// Changes GL without touching the caches, so both callers clear _program and _state
    /// afterwards.
    /// </summary>
    private static void StateForRaylib()
    {
        Gl.glBindVertexArray(0);
        Gl.glUseProgram(0);
        // SetUniform leaves the last unit it used active, and a later texture bind by Raylib would
        // go to that unit.
        Gl.glActiveTexture(Gl.TEXTURE0);
        Gl.glEnable(Gl.BLEND);
        Gl.glBlendEquation(Gl.FUNC_ADD);
        Gl.glBlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.glDisable(Gl.DEPTH_TEST);
        Gl.glDepthMask(true);
        Gl.glDisable(Gl.STENCIL_TEST);
        Gl.glStencilMask(0xFF);
        Gl.glColorMask(true, true, true, true);
        Gl.glFrontFace(Gl.CCW);
        Gl.glCullFace(Gl.BACK);
        Gl.glEnable(Gl.CULL_FACE);
    }

    private static RawTexture Solid(byte r, byte g, byte b, byte a, string name)
    {
        var t = new RawTexture(1, 1, [r, g, b, a]) { name = name };
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        // Deleting GL objects needs the window's context, so nothing is deleted once the window is
        // closed.
        if (!_host.isOpen) return;
        foreach (var m in _meshes.Values) m.Dispose();
        // Variants that failed to build are stored as null.
        foreach (var p in _programs.Values) p?.Dispose();
        foreach (var fbo in _mixedTargets.Values) { var f = fbo; Gl.glDeleteFramebuffers(1, &f); }
        _meshes.Clear();
        _programs.Clear();
        _mixedTargets.Clear();
    }
}
