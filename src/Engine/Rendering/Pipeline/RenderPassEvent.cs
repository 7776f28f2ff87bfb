namespace Engine.Rendering.Pipeline;

/// <summary>
/// When a render pass runs within a camera, by number. Passes run in ascending order, equal numbers in the
/// order they were queued; the pipeline's own steps run after the queued passes of their own number (so a
/// pass at <see cref="BeforeRenderingOpaques"/> runs before the opaque draw, one at <see cref="AfterRenderingOpaques"/> after it).
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    /// <summary>The main light's shadow map is drawn here.</summary>
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    /// <summary>The depth texture (when asked for) is drawn here.</summary>
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    /// <summary>Opaque objects (queues up to 2500) are drawn here, front to back.</summary>
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    /// <summary>The background gradient is drawn here for cameras that clear to it.</summary>
    BeforeRenderingSkybox = 350,
    /// <summary>The opaque texture (when asked for) is copied here.</summary>
    AfterRenderingSkybox = 400,
    /// <summary>Transparent objects (queues above 2500) are drawn here, back to front.</summary>
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
