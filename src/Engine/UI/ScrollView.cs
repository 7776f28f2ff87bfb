namespace Engine.UI;

/// <summary>
/// A window onto a taller <see cref="content"/> rectangle (a descendant, pinned to the view's top): what falls
/// outside the view is neither drawn nor clickable. Scrolling moves the content up by
/// <see cref="scrollOffset"/> canvas units, between 0 (top) and the content's overhang.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private float _offset;

    public RectangleTransform? content;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float wheelStep = 40;

    public float scrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, maxOffset);
            if (content != null && content.isAlive)
                content.anchoredPosition = content.anchoredPosition with { Y = -_offset };
        }
    }

    /// <summary>How far the content reaches below the view, in the content's own layout units.</summary>
    public float maxOffset
    {
        get
        {
            if (content == null || !content.isAlive) return 0;
            var view = UITree.FrameOf(sceneObject);
            var inner = UITree.FrameOf(content.sceneObject);
            var overhang = inner.size.Y * inner.scale.Y - view.size.Y * view.scale.Y;
            var parent = UITree.FrameOf(content.sceneObject, own: false);
            return overhang <= 0 || parent.scale.Y == 0 ? 0 : overhang / parent.scale.Y;
        }
    }

    public void Scroll(float units) => scrollOffset = _offset + units;
}
