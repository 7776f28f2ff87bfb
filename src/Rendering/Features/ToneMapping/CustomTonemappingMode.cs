namespace Renders.Features.ToneMapping;

/// <summary>The tone-mapping curve baked into the model LUT; <see cref="Unreal"/> is the filmic curve with five film values.</summary>
public enum CustomTonemappingMode
{
    None = 0,
    Neutral = 1,
    ACES = 2,
    Unreal = 3,
}
