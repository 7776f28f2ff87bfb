namespace Engine.Rendering.Pipeline;

/// <summary>A per-camera choice that may follow the pipeline asset's setting.</summary>
public enum CameraOverrideOption
{
    Off = 0,
    On = 1,
    UsePipelineSettings = 2,
}
