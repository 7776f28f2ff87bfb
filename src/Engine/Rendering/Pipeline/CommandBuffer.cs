using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Commands gathered for later: global values and keywords, render targets and clears, blits through a
/// material pass, mesh draws and profiling samples. Nothing happens until a render context executes it;
/// then its commands join the frame's list in order (and the globals take effect). Take one from
/// <see cref="CommandBufferPool"/> and give it back.
/// </summary>
public sealed class CommandBuffer
{
    internal struct Entry
    {
        public RenderCommand command;
        public RenderTarget first;
        public RenderTarget second;
        public bool usesTargets;
    }

    private readonly List<Entry> _entries = [];

    public CommandBuffer(string name = "") => this.name = name;

    public string name { get; set; }
    public int sizeInCommands => _entries.Count;
    internal List<Entry> entries => _entries;
    internal bool pooled;

    public void Clear() => _entries.Clear();

    private void Add(in RenderCommand c) => _entries.Add(new Entry { command = c });

    public void SetGlobalFloat(int id, float value) => Add(RenderCommand.GlobalFloat(id, value));
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);
    public void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);
    public void SetGlobalVector(int id, Vector4 value) => Add(RenderCommand.GlobalVector(id, value));
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);
    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.r, value.g, value.b, value.a));
    public void SetGlobalColor(string name, Color value) => SetGlobalColor(Shader.PropertyToID(name), value);
    public void SetGlobalMatrix(int id, Matrix4x4 value) => Add(RenderCommand.GlobalMatrix(id, value));
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    /// <summary>A global texture: a texture, a handle's texture, or a camera target, as it stands when the buffer runs.</summary>
    public void SetGlobalTexture(int id, RenderTarget texture) =>
        _entries.Add(new Entry { command = RenderCommand.GlobalTexture(id, null), first = texture, usesTargets = true });
    public void SetGlobalTexture(string name, RenderTarget texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    public void EnableShaderKeyword(string keyword) => Add(RenderCommand.Keyword(keyword, true));
    public void DisableShaderKeyword(string keyword) => Add(RenderCommand.Keyword(keyword, false));
    public void EnableKeyword(in GlobalKeyword keyword) => EnableShaderKeyword(keyword.name);
    public void DisableKeyword(in GlobalKeyword keyword) => DisableShaderKeyword(keyword.name);
    public void SetKeyword(in GlobalKeyword keyword, bool value) => Add(RenderCommand.Keyword(keyword.name, value));

    /// <summary>Draws into <paramref name="color"/> with its own depth (a depth-only texture draws depth alone).</summary>
    public void SetRenderTarget(RenderTarget color) => SetRenderTarget(color, color);

    public void SetRenderTarget(RenderTarget color, RenderTarget depth) => _entries.Add(new Entry
    {
        command = new RenderCommand { kind = RenderCommandKind.SetRenderTarget, stateBlock = -1 },
        first = color,
        second = depth,
        usesTargets = true,
    });

    /// <summary>Clears the bound target (within the viewport).</summary>
    public void ClearRenderTarget(ClearFlag flags, Color color, float depth = 1f, int stencil = 0) => Add(new RenderCommand
    {
        kind = RenderCommandKind.Clear, clearFlags = flags, color = color, vector = new Vector4(depth, 0, 0, 0), intValue = stencil, stateBlock = -1,
    });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        ClearRenderTarget((clearDepth ? ClearFlag.Depth | ClearFlag.Stencil : ClearFlag.None) | (clearColor ? ClearFlag.Color : ClearFlag.None), color, depth);

    public void SetViewport(Rect pixelRect) => Add(new RenderCommand { kind = RenderCommandKind.SetViewport, rect = pixelRect, stateBlock = -1 });

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        Add(new RenderCommand { kind = RenderCommandKind.SetViewProjection, matrix = view, matrix2 = projection, stateBlock = -1 });

    public void SetInvertCulling(bool invert) => Add(new RenderCommand { kind = RenderCommandKind.SetInvertCulling, flag = invert, stateBlock = -1 });

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> with pass <paramref name="pass"/> of
    /// <paramref name="material"/> (the built-in blit when null); the shader reads the source as "_BlitTexture".
    /// Leaves <paramref name="destination"/> bound.
    /// </summary>
    public void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = 0)
    {
        var m = material ?? BlitMaterial;
        var sub = m.shader.activeSubShader;
        var p = sub == null || sub.passes.Count == 0 ? null : sub.passes[Math.Clamp(pass, 0, sub.passes.Count - 1)];
        _entries.Add(new Entry
        {
            command = new RenderCommand { kind = RenderCommandKind.Blit, material = m, shaderPass = p, intValue = pass, stateBlock = -1 },
            first = source,
            second = destination,
            usesTargets = true,
        });
    }

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> of a mesh with one pass of a material.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int shaderPass = 0)
    {
        var sub = material.shader.activeSubShader;
        if (sub == null || sub.passes.Count == 0) return;
        Add(new RenderCommand
        {
            kind = RenderCommandKind.DrawMesh, mesh = mesh, matrix = matrix, material = material, intValue = subMesh,
            shaderPass = sub.passes[Math.Clamp(shaderPass, 0, sub.passes.Count - 1)], stateBlock = -1,
        });
    }

    public void BeginSample(string name) => Add(new RenderCommand { kind = RenderCommandKind.BeginSample, text = name, stateBlock = -1 });
    public void EndSample(string name) => Add(new RenderCommand { kind = RenderCommandKind.EndSample, text = name, stateBlock = -1 });

    private static Material? _blit;
    internal static Material BlitMaterial => _blit ??= new Material(Shader.Find(BuiltInShaders.BlitName)) { name = "Blit" };

    public override string ToString() => $"CommandBuffer '{name}' ({_entries.Count} commands)";
}
