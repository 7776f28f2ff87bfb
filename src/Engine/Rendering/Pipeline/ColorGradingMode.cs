namespace Engine.Rendering.Pipeline;

/// <summary>How colour grading is baked: into an 8-bit table of display colours, or a float table of log-encoded scene colours.</summary>
public enum ColorGradingMode
{
    LowDynamicRange = 0,
    HighDynamicRange = 1,
}
