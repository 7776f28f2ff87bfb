namespace Engine.Rendering;

/// <summary>Whether a light casts shadows, and with hard or soft edges.</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}
