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
        /// <summary>Its place in the table of drawn renderers, or -1.</summary>
        public int drawn;
    }

    // What a draw is sorted by, the criteria not asked for left at 0; no references, so sorting moves little.
    private struct SortKey : IComparable<SortKey>
    {
        public int queue;
        public int farFirst;
        public int nearFirst;
        public int material;
        public int order;

        public readonly int CompareTo(SortKey o)
        {
            if (queue != o.queue) return queue < o.queue ? -1 : 1;
            if (farFirst != o.farFirst) return farFirst < o.farFirst ? -1 : 1;
            if (nearFirst != o.nearFirst) return nearFirst < o.nearFirst ? -1 : 1;
            if (material != o.material) return material < o.material ? -1 : 1;
            return order.CompareTo(o.order);
        }
    }

    private DrawItem[] _items = new DrawItem[256];
    private SortKey[] _keys = new SortKey[256];
    private int _itemCount;
    // The passes one material draws with for the tags of the current draw call (with the override applied).
    private readonly (Material material, ShaderPass pass)[] _materialPasses = new (Material, ShaderPass)[DrawingSettings.MaxShaderPasses];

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
        var criteria = drawingSettings.sortingSettings.criteria;
        var epoch = RenderPipeline.epoch;
        var lookup = new PassLookup(ref drawingSettings, filteringSettings.renderQueueRange);
        var layers = filteringSettings.layerMask;
        var renderingLayers = filteringSettings.renderingLayerMask;
        if (cullingResults.drawnGeneration == DrawnRenderers.generation && DrawnRenderers.IsCurrent(epoch))
        {
            // What the renderers hold is in the table the culling used, packed: no visit to each renderer.
            var drawn = DrawnRenderers.entries;
            var indices = cullingResults.drawnIndices;
            for (var r = 0; r < indices.Count; r++)
            {
                var index = indices[r];
                ref readonly var e = ref drawn[index];
                if ((layers & e.layerBit) == 0 || (e.renderingLayerMask & renderingLayers) == 0) continue;
                if (e.shadowCastingMode == ShadowCastingMode.ShadowsOnly || e.mesh == null) continue;
                AddDraws(e.renderer, e.mesh, e.materials, Vector3.DistanceSquared(e.bounds.center, eye), index, ref lookup, ref drawingSettings, criteria);
            }
        }
        else
        {
            // Something changed since the culling (or the results come from elsewhere): each renderer as it stands.
            var list = cullingResults.renderers;
            for (var r = 0; r < list.Count; r++)
            {
                var renderer = list[r];
                if ((layers & (1 << renderer.sceneObject.layer)) == 0 || (renderer.renderingLayerMask & renderingLayers) == 0) continue;
                if (renderer.shadowCastingMode == ShadowCastingMode.ShadowsOnly || renderer.drawnMesh is not { } mesh) continue;
                AddDraws(renderer, mesh, renderer.sharedMaterials, Vector3.DistanceSquared(renderer.FrameBounds(epoch).center, eye), -1, ref lookup, ref drawingSettings, criteria);
            }
        }
        var sorted = criteria != SortingCriteria.None;
        if (sorted) _keys.AsSpan(0, _itemCount).Sort();
        var block = stateBlock.mask == RenderStateMask.Nothing ? -1 : frame.AddStateBlock(stateBlock);
        var commands = frame;
        var frameNo = Clock.frameCount;
        var table = DrawnRenderers.entries;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[sorted ? _keys[i].order : i];
            item.renderer.visibleFrame = frameNo;
            ref var c = ref commands.AddBlank();
            c.kind = RenderCommandKind.DrawMesh;
            c.renderer = item.renderer;
            c.mesh = item.mesh;
            c.intValue = item.subMesh;
            c.material = item.material;
            c.shaderPass = item.pass;
            c.matrix = item.drawn >= 0 ? table[item.drawn].matrix : item.renderer.FrameMatrix(epoch);
            c.stateBlock = block;
            c.camera = camera;
        }
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
    }

    /// <summary>What one draw call looks passes up with; neighbours mostly share materials, so the last material's passes are kept.</summary>
    private struct PassLookup
    {
        public readonly RenderQueueRange range;
        public readonly bool standard;
        public readonly Material? over;
        public readonly ShaderPass? overPass;
        public Material? known;
        public int knownQueue;
        public int knownPasses;

        public PassLookup(ref DrawingSettings drawingSettings, RenderQueueRange range)
        {
            this.range = range;
            standard = DrawsStandardTag(ref drawingSettings);
            over = drawingSettings.overrideMaterial;
            if (over?.shader.activeSubShader is { passes.Count: > 0 } overSub)
                overPass = overSub.passes[Math.Clamp(drawingSettings.overrideMaterialPassIndex, 0, overSub.passes.Count - 1)];
        }
    }

    private void AddDraws(Renderer renderer, Mesh mesh, Material?[] materials, float distance, int drawn, ref PassLookup lookup, ref DrawingSettings drawingSettings, SortingCriteria criteria)
    {
        for (var sub = 0; sub < mesh.subMeshCount && sub < materials.Length; sub++)
        {
            var material = materials[sub] ?? ErrorMaterial;
            if (material != lookup.known)
            {
                lookup.known = material;
                lookup.knownQueue = material.renderQueue;
                lookup.knownPasses = lookup.range.Contains(lookup.knownQueue) ? FindPasses(material, ref drawingSettings, lookup.standard, lookup.over, lookup.overPass) : 0;
            }
            for (var k = 0; k < lookup.knownPasses; k++)
                AddItem(renderer, mesh, sub, _materialPasses[k].material, _materialPasses[k].pass, lookup.knownQueue, distance, criteria, drawn);
        }
    }

    // The (material, pass) pairs a material is drawn with, in tag order, into _materialPasses; their count.
    private int FindPasses(Material material, ref DrawingSettings drawingSettings, bool standard, Material? over, ShaderPass? overPass)
    {
        var subShader = material.shader.activeSubShader;
        if (subShader == null) return 0;
        if (material.shader == Shader.error)
        {
            if (!standard) return 0;
            _materialPasses[0] = (material, subShader.passes[0]);
            return 1;
        }
        var n = 0;
        for (var t = 0; t < drawingSettings.passCount; t++)
        {
            var tag = drawingSettings.GetShaderPassName(t);
            var pass = subShader.FindPass(tag);
            if (pass == null || !material.IsPassEnabled(tag)) continue;
            if (over == null) _materialPasses[n++] = (material, pass);
            else if (overPass != null) _materialPasses[n++] = (over, overPass);
        }
        return n;
    }

    /// <summary>Draws the shadow-caster pass of each renderer at <paramref name="casters"/>, places in the current table of drawn renderers (for shadow maps).</summary>
    internal void DrawShadowCasters(List<int> casters, ShaderTagId tag)
    {
        var commands = frame;
        var drawn = DrawnRenderers.entries;
        Material? known = null;
        ShaderPass? knownPass = null;
        for (var i = 0; i < casters.Count; i++)
        {
            ref readonly var e = ref drawn[casters[i]];
            var mesh = e.mesh;
            if (mesh == null) continue;
            var materials = e.materials;
            for (var sub = 0; sub < mesh.subMeshCount && sub < materials.Length; sub++)
            {
                if (materials[sub] is not { } material) continue;
                if (material != known)
                {
                    known = material;
                    knownPass = material.shader.activeSubShader?.FindPass(tag) is { } p && material.IsPassEnabled(tag) ? p : null;
                }
                if (knownPass == null) continue;
                ref var c = ref commands.AddBlank();
                c.kind = RenderCommandKind.DrawMesh;
                c.renderer = e.renderer;
                c.mesh = mesh;
                c.intValue = sub;
                c.material = material;
                c.shaderPass = knownPass;
                c.matrix = e.matrix;
                c.stateBlock = -1;
            }
        }
    }

    private void AddItem(Renderer renderer, Mesh mesh, int sub, Material material, ShaderPass pass, int queue, float distance, SortingCriteria criteria, int drawn)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _items.Length);
        }
        _items[_itemCount] = new DrawItem { renderer = renderer, mesh = mesh, subMesh = sub, material = material, pass = pass, drawn = drawn };
        _keys[_itemCount] = new SortKey
        {
            queue = (criteria & SortingCriteria.RenderQueue) != 0 ? queue : 0,
            farFirst = (criteria & SortingCriteria.BackToFront) != 0 ? FarFirst(distance) : 0,
            nearFirst = (criteria & SortingCriteria.QuantizedFrontToBack) != 0 ? Quantize(distance) : 0,
            material = (criteria & SortingCriteria.OptimizeStateChanges) != 0 ? material.id : 0,
            order = _itemCount,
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

    // Ascending in this key is descending in distance, as float comparison orders it (NaN lowest, so last here).
    private static int FarFirst(float distance)
    {
        if (float.IsNaN(distance)) return int.MaxValue;
        if (distance == 0) return 0; // both zeros alike
        var bits = BitConverter.SingleToInt32Bits(distance);
        return bits >= 0 ? -bits : bits & int.MaxValue;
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
