namespace Engine.Rendering;

/// <summary>The graphics API in use.</summary>
public enum GraphicsDeviceType
{
    /// <summary>No GPU: headless runs record only.</summary>
    Null,
    OpenGLCore,
    OpenGLES3,
    Vulkan,
}
