using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Where passes put their work: executing a command buffer appends its commands to the frame's list (and
/// applies its global values at once, so later code and draws see them), and drawing renderers appends one
/// draw per visible object, material and matching pass, filtered and sorted as asked.
/// </summary>
public sealed class RenderContext
{
    private struct DrawItem
    {
        public Renderer renderer;
        public Mesh mesh;
        public int subMesh;
        public Material material;
        public ShaderPass pass;
        public int queue;
        public float distance;
        public int order;
    }

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private static SortingCriteria _sortCriteria;
    private static readonly Comparison<DrawItem> _compare = Compare;

    internal Texture? cameraColor;
    internal Texture? cameraDepth;
    private Texture? _boundColor;
    private Texture? _boundDepth;
    private bool _boundKnown;
    internal bool viewProjectionIsCamera;

    private static CommandList frame => Graphics.currentFrame;

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        var entries = cmd.entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var c = e.command;
            if (e.usesTargets)
            {
                c.texture = e.first.Resolve(cameraColor, cameraDepth);
                c.texture2 = c.kind == RenderCommandKind.SetGlobalTexture ? null : e.second.Resolve(cameraColor, cameraDepth);
                if (c.kind == RenderCommandKind.SetRenderTarget && c.texture2 == null && !e.second.isScreen) c.texture2 = c.texture;
            }
            Append(c);
        }
    }

    /// <summary>Nothing to do: commands are in the frame's list as soon as they are executed.</summary>
    public void Submit() { }

    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings)
    {
        var none = new RenderStateBlock(RenderStateMask.Nothing);
        DrawRenderers(cullingResults, ref drawingSettings, ref filteringSettings, ref none);
    }

    /// <summary>Draws the culled renderers that pass the filter, with each pass the drawing settings name, overriding state by <paramref name="stateBlock"/>.</summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings, ref RenderStateBlock stateBlock)
    {
        _itemCount = 0;
        var camera = drawingSettings.sortingSettings.camera ?? cullingResults.camera;
        var eye = camera?.cameraToWorldMatrix.Translation ?? Vector3.Zero;
        var list = cullingResults.renderers;
        var errorShader = Shader.error;
        for (var r = 0; r < list.Count; r++)
        {
            var renderer = list[r];
            if ((filteringSettings.layerMask & (1 << renderer.sceneObject.layer)) == 0) continue;
            if ((renderer.renderingLayerMask & filteringSettings.renderingLayerMask) == 0) continue;
            if (renderer.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = renderer.drawnMesh;
            if (mesh == null) continue;
            var materials = renderer.sharedMaterials;
            var distance = Vector3.DistanceSquared(renderer.FrameBounds(RenderPipeline.epoch).center, eye);
            for (var sub = 0; sub < mesh.subMeshCount && sub < materials.Length; sub++)
            {
                var material = materials[sub] ?? ErrorMaterial;
                var queue = material.renderQueue;
                if (!filteringSettings.renderQueueRange.Contains(queue)) continue;
                var subShader = material.shader.activeSubShader;
                if (subShader == null) continue;
                if (material.shader == errorShader)
                {
                    if (DrawsStandardTag(ref drawingSettings)) AddItem(renderer, mesh, sub, material, subShader.passes[0], queue, distance);
                    continue;
                }
                for (var t = 0; t < drawingSettings.passCount; t++)
                {
                    var tag = drawingSettings.GetShaderPassName(t);
                    var pass = subShader.FindPass(tag);
                    if (pass == null || !material.IsPassEnabled(tag)) continue;
                    if (drawingSettings.overrideMaterial is { } over)
                    {
                        var overSub = over.shader.activeSubShader;
                        if (overSub == null || overSub.passes.Count == 0) continue;
                        AddItem(renderer, mesh, sub, over, overSub.passes[Math.Clamp(drawingSettings.overrideMaterialPassIndex, 0, overSub.passes.Count - 1)], queue, distance);
                    }
                    else AddItem(renderer, mesh, sub, material, pass, queue, distance);
                }
            }
        }
        _sortCriteria = drawingSettings.sortingSettings.criteria;
        if (_sortCriteria != SortingCriteria.None) _items.AsSpan(0, _itemCount).Sort(_compare);
        var block = stateBlock.mask == RenderStateMask.Nothing ? -1 : frame.AddStateBlock(stateBlock);
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            item.renderer.visibleFrame = Clock.frameCount;
            Append(new RenderCommand
            {
                kind = RenderCommandKind.DrawMesh, renderer = item.renderer, mesh = item.mesh, intValue = item.subMesh,
                material = item.material, shaderPass = item.pass, matrix = item.renderer.FrameMatrix(RenderPipeline.epoch), stateBlock = block, camera = camera,
            });
            item = default;
        }
        _itemCount = 0;
    }

    /// <summary>Draws the shadow-caster pass of each renderer in <paramref name="casters"/> (for shadow maps).</summary>
    internal void DrawShadowCasters(List<Renderer> casters, ShaderTagId tag)
    {
        for (var i = 0; i < casters.Count; i++)
        {
            var renderer = casters[i];
            var mesh = renderer.drawnMesh;
            if (mesh == null) continue;
            var materials = renderer.sharedMaterials;
            for (var sub = 0; sub < mesh.subMeshCount && sub < materials.Length; sub++)
            {
                if (materials[sub] is not { } material || material.shader.activeSubShader?.FindPass(tag) is not { } pass || !material.IsPassEnabled(tag)) continue;
                Append(new RenderCommand
                {
                    kind = RenderCommandKind.DrawMesh, renderer = renderer, mesh = mesh, intValue = sub, material = material,
                    shaderPass = pass, matrix = renderer.FrameMatrix(RenderPipeline.epoch), stateBlock = -1,
                });
            }
        }
    }

    private void AddItem(Renderer renderer, Mesh mesh, int sub, Material material, ShaderPass pass, int queue, float distance)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = new DrawItem
        {
            renderer = renderer, mesh = mesh, subMesh = sub, material = material, pass = pass, queue = queue, distance = distance, order = _itemCount,
        };
        _itemCount++;
    }

    private static bool DrawsStandardTag(ref DrawingSettings settings)
    {
        for (var t = 0; t < settings.passCount; t++)
        {
            var tag = settings.GetShaderPassName(t);
            if (tag == PipelineTags.defaultUnlit || tag == PipelineTags.forwardLit || tag == PipelineTags.forwardOnly) return true;
        }
        return false;
    }

    private static int Compare(DrawItem a, DrawItem b)
    {
        var c = _sortCriteria;
        int r;
        if ((c & SortingCriteria.RenderQueue) != 0 && (r = a.queue.CompareTo(b.queue)) != 0) return r;
        if ((c & SortingCriteria.BackToFront) != 0 && (r = b.distance.CompareTo(a.distance)) != 0) return r;
        if ((c & SortingCriteria.QuantizedFrontToBack) != 0 && (r = Quantize(a.distance).CompareTo(Quantize(b.distance))) != 0) return r;
        if ((c & SortingCriteria.OptimizeStateChanges) != 0 && (r = a.material.id.CompareTo(b.material.id)) != 0) return r;
        return a.order.CompareTo(b.order);
    }

    // Front to back in coarse steps (of the square root of the squared distance), so equal-distance groups keep state together.
    private static int Quantize(float distanceSquared) => (int)(MathF.Sqrt(distanceSquared) * 4f);

    private static Material? _error;
    private static Material ErrorMaterial => _error ??= new Material(Shader.error) { name = "Error" };

    // ---- what the frame's list holds, and which target it leaves bound ----

    internal void Append(in RenderCommand c)
    {
        switch (c.kind)
        {
            case RenderCommandKind.SetRenderTarget:
                _boundColor = c.texture; _boundDepth = c.texture2; _boundKnown = true;
                break;
            case RenderCommandKind.Blit:
                _boundColor = c.texture2; _boundDepth = c.texture2; _boundKnown = true;
                break;
            case RenderCommandKind.SetViewProjection:
                viewProjectionIsCamera = false;
                break;
            default:
                if (c.isGlobalChange) ShaderGlobals.Apply(c);
                break;
        }
        frame.Add(c);
    }

    internal bool IsBound(Texture? color, Texture? depth) => _boundKnown && _boundColor == color && _boundDepth == depth;

    internal void ForgetBinding()
    {
        _boundKnown = false;
        viewProjectionIsCamera = false;
    }
}
