namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's operations on cameras.</summary>
public static class CameraExtensions
{
    /// <summary>The camera's pipeline data, added when missing.</summary>
    public static PipelineCameraData GetPipelineCameraData(this Camera camera) => PipelineCameraData.GetOrAdd(camera);
}
