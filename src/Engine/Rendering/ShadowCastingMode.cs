namespace Engine.Rendering;

/// <summary>How a renderer casts shadows: off 0, on 1, two-sided 2, shadows only (itself not drawn) 3.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
