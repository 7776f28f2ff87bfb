namespace Engine.UI;

/// <summary>
/// One thing the UI draws or can hit, in draw order: a graphic (or, for a clickable or scroll view without
/// one, just its rectangle), where it lies on screen and the scroll-view clip it is seen through.
/// </summary>
public readonly record struct UIItem(SceneObject owner, Graphic? graphic, ScreenRect rect, ScreenRect clip, bool isClipped)
{
    public bool isVisibleAt(System.Numerics.Vector2 p) => rect.Contains(p) && (!isClipped || clip.Contains(p));

    // Within a hundredth of a pixel of each edge: every pixel centre of the screen is inside.
    private const float EdgeSlack = 0.01f;

    /// <summary>
    /// True when the item fills every pixel of a screen of <paramref name="size"/> with an opaque colour, so
    /// nothing drawn before it shows: a plain coloured image (no texture, whose pixels could be translucent),
    /// fully opaque, not clipped, covering the screen.
    /// </summary>
    internal bool HidesScreen(System.Numerics.Vector2 size) =>
        graphic is Image { texture: null } image && image.color.a >= 1f && !isClipped &&
        rect.x <= EdgeSlack && rect.y <= EdgeSlack && rect.xMax >= size.X - EdgeSlack && rect.yMax >= size.Y - EdgeSlack;
}
