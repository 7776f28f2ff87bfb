namespace Engine.Rendering.Pipeline;

/// <summary>A base camera draws on its own and carries a stack; an overlay draws only on a base camera's stack.</summary>
public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}
