namespace Engine.Rendering.Pipeline;

/// <summary>
/// A part of a pipeline renderer, listed in the pipeline asset with its stored settings (its fields, by
/// name). The pipeline calls <see cref="Create"/> when it sets the renderer up, <see cref="AddRenderPasses"/>
/// once per camera per frame while the feature is active, and disposes it when the asset is replaced.
/// </summary>
public abstract class RendererFeature : IDisposable
{
    public string name { get; set; } = "";
    public bool isActive { get; private set; } = true;

    public void SetActive(bool active) => isActive = active;

    /// <summary>Makes the feature's passes from its settings.</summary>
    public abstract void Create();

    /// <summary>Queues this feature's passes for one camera (<see cref="PipelineRenderer.EnqueuePass"/>).</summary>
    public abstract void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData);

    protected virtual void Dispose(bool disposing) { }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A feature of the active pipeline asset by name (scene data: <c>{"resource": "Name"}</c>), or null.</summary>
    public static RendererFeature? Load(string name)
    {
        foreach (var renderer in GraphicsSettings.currentRenderPipeline.renderers)
            foreach (var f in renderer.rendererFeatures)
                if (f.name == name) return f;
        return null;
    }

    public override string ToString() => $"{GetType().Name} '{name}'";
}
