namespace Engine.UI;

/// <summary>
/// One thing the UI draws or can hit, in draw order: a graphic (or, for a clickable or scroll view without
/// one, just its rectangle), where it lies on screen and the scroll-view clip it is seen through.
/// </summary>
public readonly record struct UIItem(SceneObject owner, Graphic? graphic, ScreenRect rect, ScreenRect clip, bool isClipped)
{
    public bool isVisibleAt(System.Numerics.Vector2 p) => rect.Contains(p) && (!isClipped || clip.Contains(p));
}
