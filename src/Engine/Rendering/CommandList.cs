using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// The commands of one frame, in the order the GPU must run them, with the render-state overrides the
/// draws refer to. Reused from frame to frame: clearing keeps the storage.
/// </summary>
public sealed class CommandList
{
    private RenderCommand[] _items = new RenderCommand[256];
    private readonly List<RenderStateBlock> _blocks = [];
    // Slots from here on hold nothing; below it and past count, an earlier frame's commands wait to be overwritten.
    private int _dirty;

    public int count { get; private set; }
    public ReadOnlySpan<RenderCommand> commands => _items.AsSpan(0, count);
    public IReadOnlyList<RenderStateBlock> stateBlocks => _blocks;

    public ref readonly RenderCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
            return ref _items[index];
        }
    }

    public void Add(in RenderCommand command)
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[count++] = command;
    }

    /// <summary>A new command at the end, all default, to be filled in place (no copy of the large value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref RenderCommand AddBlank()
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[count++];
        if (count <= _dirty) c = default;
        return ref c;
    }

    internal int AddStateBlock(in RenderStateBlock block)
    {
        _blocks.Add(block);
        return _blocks.Count - 1;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Math.Max(count, _dirty)); // drop references to textures, meshes and materials
        count = 0;
        _dirty = 0;
        _blocks.Clear();
    }

    /// <summary>
    /// Empty for the next frame, which overwrites the old commands as it records (wiping them all first costs
    /// as much again as recording); <see cref="DropLeftovers"/> lets go of those it did not reach.
    /// </summary>
    internal void Reuse()
    {
        _dirty = Math.Max(_dirty, count);
        count = 0;
        _blocks.Clear();
    }

    /// <summary>Drops what an earlier frame left past the end of this one.</summary>
    internal void DropLeftovers()
    {
        if (_dirty > count) Array.Clear(_items, count, _dirty - count);
        _dirty = count;
    }

    /// <summary>One line per command (see <see cref="Describe(in RenderCommand)"/>); for tests and logs.</summary>
    public List<string> Describe()
    {
        var lines = new List<string>(count);
        for (var i = 0; i < count; i++) lines.Add(Describe(_items[i]));
        return lines;
    }

    /// <summary>A short text: "camera Main", "target _CameraColor", "clear color depth", "float _X 0.5", "keyword _K on", "draw Cube Hall/Lit:ForwardLit", "blit A -> screen Hidden/Blit:Blit".</summary>
    public static string Describe(in RenderCommand c)
    {
        var inv = CultureInfo.InvariantCulture;
        return c.kind switch
        {
            RenderCommandKind.BeginCamera => $"camera {c.camera?.name}",
            RenderCommandKind.EndCamera => $"end camera {c.camera?.name}",
            RenderCommandKind.SetRenderTarget => c.texture2 == null || c.texture2 == c.texture ? $"target {Name(c.texture)}" : $"target {Name(c.texture)} depth {Name(c.texture2)}",
            RenderCommandKind.Clear => $"clear{((c.clearFlags & ClearFlag.Color) != 0 ? " color" : "")}{((c.clearFlags & ClearFlag.Depth) != 0 ? " depth" : "")}{((c.clearFlags & ClearFlag.Stencil) != 0 ? " stencil" : "")}",
            RenderCommandKind.SetViewport => string.Create(inv, $"viewport {c.rect.x} {c.rect.y} {c.rect.width} {c.rect.height}"),
            RenderCommandKind.SetViewProjection => "view projection",
            RenderCommandKind.SetInvertCulling => $"invert culling {(c.flag ? "on" : "off")}",
            RenderCommandKind.SetGlobalFloat => string.Create(inv, $"float {Shader.IDToProperty(c.propertyId)} {c.vector.X}"),
            RenderCommandKind.SetGlobalVector => string.Create(inv, $"vector {Shader.IDToProperty(c.propertyId)} {c.vector.X} {c.vector.Y} {c.vector.Z} {c.vector.W}"),
            RenderCommandKind.SetGlobalMatrix => $"matrix {Shader.IDToProperty(c.propertyId)}",
            RenderCommandKind.SetGlobalTexture => $"texture {Shader.IDToProperty(c.propertyId)} {Name(c.texture)}",
            RenderCommandKind.SetKeyword => $"keyword {c.text} {(c.flag ? "on" : "off")}",
            RenderCommandKind.DrawMesh => $"draw {c.renderer?.name ?? c.mesh?.name} {c.shaderPass?.shader.name}:{c.shaderPass?.lightMode}",
            RenderCommandKind.Blit => $"blit {Name(c.texture)} -> {Name(c.texture2)} {c.shaderPass?.shader.name}:{c.shaderPass?.name}",
            RenderCommandKind.DrawUI => $"ui {c.camera?.name}",
            RenderCommandKind.BeginSample => $"begin {c.text}",
            RenderCommandKind.EndSample => $"end {c.text}",
            _ => c.kind.ToString(),
        };
    }

    private static string Name(Texture? t) => t == null ? "screen" : t.name.Length > 0 ? t.name : $"{t.width}x{t.height}";
}
