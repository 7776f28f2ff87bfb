namespace Engine.Rendering.Pipeline;

/// <summary>The camera distances are measured from, and the criteria.</summary>
public struct SortingSettings(Camera? camera)
{
    public Camera? camera = camera;
    public SortingCriteria criteria = SortingCriteria.None;
}
