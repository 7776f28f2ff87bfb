using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: it covers the whole screen. With a reference size the canvas keeps that many
/// units and scales them evenly to fit the screen, so a layout made for 1920x1080 fits any window.
/// Canvases draw in <see cref="sortOrder"/> (then creation) order, higher on top. A canvas with a
/// <see cref="camera"/> is that camera's content: it is drawn when the camera draws, into the camera's target
/// (an overlay camera's UI lands in its base camera's picture), and under the canvases drawn on the screen.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> _all = [];
    private static long _created;

    internal long creationIndex { get; } = Interlocked.Increment(ref _created);

    public int sortOrder;
    /// <summary>Zero means one canvas unit per screen pixel.</summary>
    public Vector2 referenceSize;
    /// <summary>The camera that draws this canvas; null (or a destroyed camera): drawn on the screen over every camera.</summary>
    public Camera? camera;

    /// <summary>The camera this canvas is drawn by, or null when it goes on the screen.</summary>
    internal Camera? drawnBy => Component.IsAlive(camera) ? camera : null;

    internal static List<Canvas> all => _all;

    internal UIFrame frame
    {
        get
        {
            var screen = new Vector2(Screen.width, Screen.height);
            if (referenceSize.X <= 0 || referenceSize.Y <= 0) return new UIFrame(Vector2.Zero, Vector2.One, screen);
            var k = MathF.Min(screen.X / referenceSize.X, screen.Y / referenceSize.Y);
            var size = screen / k;
            return new UIFrame(Vector2.Zero, new Vector2(k, k), size);
        }
    }

    internal override void OnAttached() => _all.Add(this);
    internal override void OnDetached() => _all.Remove(this);
}
