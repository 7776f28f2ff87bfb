namespace Engine.Rendering.Pipeline;

/// <summary>
/// A step of a camera's frame, queued by a renderer feature (or the pipeline) for one camera. Per camera the
/// pipeline calls <see cref="Configure"/>, binds the pass's target (its own, set with <see cref="ConfigureTarget(RenderTarget)"/>,
/// or the camera's), calls <see cref="Execute"/>, and once every pass of the camera has run, <see cref="OnCameraCleanup"/>.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass() => profilingSampler = new ProfilingSampler(GetType().Name);

    public RenderPassEvent renderPassEvent { get; set; }
    /// <summary>The pass's own sampler, named after its type.</summary>
    public ProfilingSampler profilingSampler { get; protected set; }

    internal RenderTarget? colorTarget;
    internal RenderTarget depthTarget;
    internal ClearFlag clearFlag;
    internal Color clearColor;
    internal bool isPipelineStep;

    /// <summary>Draw into <paramref name="color"/> (with its own depth) instead of the camera's target.</summary>
    public void ConfigureTarget(RenderTarget color) => ConfigureTarget(color, color);

    public void ConfigureTarget(RenderTarget color, RenderTarget depth)
    {
        colorTarget = color;
        depthTarget = depth;
    }

    /// <summary>What to clear when the pass's target is bound.</summary>
    public void ConfigureClear(ClearFlag flags, Color color)
    {
        clearFlag = flags;
        clearColor = color;
    }

    /// <summary>Before the pass runs for a camera: set its target and clear here.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    public abstract void Execute(RenderContext context, RenderingData renderingData);

    /// <summary>After every pass of the camera has run: undo per-camera global state on <paramref name="cmd"/>.</summary>
    public virtual void OnCameraCleanup(CommandBuffer cmd) { }

    internal void ResetTarget()
    {
        colorTarget = null;
        depthTarget = default;
        clearFlag = ClearFlag.None;
        clearColor = Color.black;
    }

    /// <summary>Drawing settings for <paramref name="tags"/> (up to eight) sorted by <paramref name="criteria"/> for this camera.</summary>
    public static DrawingSettings CreateDrawingSettings(IReadOnlyList<ShaderTagId> tags, RenderingData renderingData, SortingCriteria criteria)
    {
        var settings = new DrawingSettings(tags.Count > 0 ? tags[0] : PipelineTags.defaultUnlit,
            new SortingSettings(renderingData.cameraData.camera) { criteria = criteria });
        for (var i = 1; i < tags.Count && i < DrawingSettings.MaxShaderPasses; i++) settings.SetShaderPassName(i, tags[i]);
        return settings;
    }

    public override string ToString() => $"{GetType().Name} @{(int)renderPassEvent}";
}
