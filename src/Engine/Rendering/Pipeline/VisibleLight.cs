using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>A light the camera sees this frame, with its colour times intensity.</summary>
public struct VisibleLight
{
    public Light light;
    public LightType lightType;
    public Color finalColor;
    public Matrix4x4 localToWorldMatrix;
}
