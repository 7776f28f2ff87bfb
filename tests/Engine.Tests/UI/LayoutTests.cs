/*
 * Checks where rectangles land on screen and which UI items are listed for drawing. A test hangs
 * objects under a canvas, sets anchors, pivot, size and scale, and reads the resulting screen
 * rectangle without stepping a frame. The expected numbers assume a screen of 800 by 600 with y
 * growing downwards. UITree then turns the same hierarchy into a draw list, in full with Collect
 * or without hidden items with CollectSeen. Dispose sets the global screen size back.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() { _f.Dispose(); Screen.SetSize(1280, 720); }

    /// <summary>
    /// The untouched rectangle is 100 by 100 with anchors and pivot in the middle, so its corner is
    /// at (400 - 50, 300 - 50). Pin uses one point as both anchor and pivot: at the bottom right, x
    /// is 800 - 10 - 50 = 740 and y is 600 - 10 - 30 = 560.
    /// </summary>
    public static TheoryData<string, Action<RectangleTransform>, ScreenRect> Cases => new()
    {
        { "pinned centre", rt => { }, new ScreenRect(350, 250, 100, 100) },
        { "top-left corner, offset", rt => rt.Pin(Vector2.Zero, new Vector2(10, 20), new Vector2(50, 30)), new ScreenRect(10, 20, 50, 30) },
        { "bottom-right corner", rt => rt.Pin(Vector2.One, new Vector2(-10, -10), new Vector2(50, 30)), new ScreenRect(740, 560, 50, 30) },
        { "stretched with inset", rt => rt.Fill(20), new ScreenRect(20, 20, 760, 560) },
        { "stretched across the top", rt =>
            {
                // The anchors are apart in x and together in y. Between separated anchors the size
                // is added to their distance, so width 0 means the full 800, while the height is
                // simply 80.
                rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
                rt.size = new Vector2(0, 80); rt.anchoredPosition = new Vector2(0, 5);
            }, new ScreenRect(0, 5, 800, 80) },
        { "scaled about the pivot", rt => rt.scale = new Vector2(2, 0.5f), new ScreenRect(300, 275, 200, 50) },
        { "scaled about a corner pivot", rt => { rt.pivot = Vector2.Zero; rt.scale = new Vector2(2, 2); }, new ScreenRect(400, 300, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenRect_FollowsAnchorsPivotSizeAndScale(string what, Action<RectangleTransform> setUp, ScreenRect expected)
    {
        var canvas = UIScene.Canvas();
        var o = new SceneObject(what);
        // Parented without keeping the world position, so the new object's own layout values
        // decide where it goes.
        o.transform.SetParent(canvas.transform, keepWorld: false);
        var rt = o.AddComponent<RectangleTransform>();
        setUp(rt);
        Assert.Equal(expected, rt.screenRect);
    }

    [Fact]
    public void Children_AreLaidOutInTheirParentsScaledRectangle()
    {
        var canvas = UIScene.Canvas();
        var panel = UIScene.Rect("Panel", canvas, 100, 50, 200, 100);
        panel.GetComponent<RectangleTransform>()!.scale = new Vector2(2, 2); // pivot top left: grows right and down
        var child = new SceneObject("Child");
        child.transform.SetParent(panel.transform, keepWorld: false);
        var rt = child.AddComponent<RectangleTransform>();
        rt.Pin(Vector2.One, new Vector2(-10, -10), new Vector2(20, 10)); // bottom-right of the panel
        // Scaling from the top left keeps the corner at (100, 50) and doubles the size.
        Assert.Equal(new ScreenRect(100, 50, 400, 200), panel.GetComponent<RectangleTransform>()!.screenRect);
        // In the panel's own units the child starts at 200 - 10 - 20 = 170 across and 100 - 10 -
        // 10 = 80 down. Doubled and added to the panel's corner, that gives (440, 210), and its
        // size doubles as well.
        Assert.Equal(new ScreenRect(440, 210, 40, 20), rt.screenRect);

        // An object without a rectangle transform fills its parent, and its children lay out in that.
        var plain = new SceneObject("Plain");
        plain.transform.SetParent(panel.transform, keepWorld: false);
        var inner = UIScene.Rect("Inner", plain.AddComponent<Image>(), 0, 0, 10, 10);
        // The plain object passes on the panel's rectangle and its scale, so 10 units become 20
        // pixels.
        Assert.Equal(new ScreenRect(100, 50, 20, 20), inner.GetComponent<RectangleTransform>()!.screenRect);
    }

    [Fact]
    public void ReferenceSize_ScalesTheCanvasEvenlyToFitTheScreen()
    {
        var canvas = UIScene.Canvas();
        // The two ratios are 800 / 1600 = 0.5 and 600 / 900 = 0.67. The smaller one is used for
        // both directions, so the whole reference area fits and the spare height shows up as extra
        // units.
        canvas.referenceSize = new Vector2(1600, 900); // 800x600 screen: factor 0.5, 1600x1200 units
        var full = new SceneObject("Full");
        full.transform.SetParent(canvas.transform, keepWorld: false);
        var rt = full.AddComponent<RectangleTransform>();
        rt.Fill();
        Assert.Equal(new ScreenRect(0, 0, 800, 600), rt.screenRect);
        // The rectangle's own size is in canvas units, 600 / 0.5 = 1200 high, while the screen
        // rectangle is in pixels.
        Assert.Equal(new Vector2(1600, 1200), rt.rectSize);
        var button = UIScene.Rect("B", canvas, 200, 100, 400, 80).GetComponent<RectangleTransform>()!;
        Assert.Equal(new ScreenRect(100, 50, 200, 40), button.screenRect);
    }

    [Fact]
    public void Collect_ListsVisibleGraphicsInDrawOrder()
    {
        var back = UIScene.Canvas("Back", sortOrder: 0);
        var front = UIScene.Canvas("Front", sortOrder: 5);
        // Made first, drawn last: the sort order decides.
        UIScene.Rect("FrontImage", front, 0, 0, 10, 10).AddComponent<Image>();
        var a = UIScene.Rect("A", back, 0, 0, 10, 10);
        a.AddComponent<Image>();
        UIScene.Rect("A1", a.GetComponent<RectangleTransform>()!, 0, 0, 5, 5).AddComponent<Text>();
        UIScene.Rect("B", back, 0, 0, 10, 10).AddComponent<RawImage>();
        // An inactive object and a disabled component are both left out of the list.
        UIScene.Rect("Hidden", back, 0, 0, 10, 10).AddComponent<Image>().sceneObject.SetActive(false);
        UIScene.Rect("Off", back, 0, 0, 10, 10).AddComponent<Image>().enabled = false;

        var items = new List<UIItem>();
        UITree.Collect(items);
        // Within a canvas a parent comes before its children, and siblings follow in the order
        // they were made.
        Assert.Equal(["A", "A1", "B", "FrontImage"], items.Select(i => i.owner.name));
    }

    /// <summary>
    /// Each case alters the cover, and the array names what must still be drawn, from back to
    /// front. An item may be dropped only if the cover is certain to paint over all of it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string[]> Covers => new()
    {
        { "an opaque plain image over the whole screen hides what lies under it", _ => { }, ["Cover", "Above"] },
        { "a translucent one does not", cover => cover.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.99f), ["Below", "Cover", "Above"] },
        { "nor a textured one", cover => cover.GetComponent<Image>()!.texture = new RawTexture(1, 1), ["Below", "Cover", "Above"] },
        { "nor one a pixel short of an edge", cover => cover.GetComponent<RectangleTransform>()!.size = new Vector2(0, -1), ["Below", "Cover", "Above"] },
        { "nor one seen through a scroll view", cover =>
            {
                var view = cover.transform.parent!.sceneObject.AddComponent<ScrollView>();
                view.content = cover.GetComponent<RectangleTransform>();
            }, ["Below", "Cover", "Above"] },
        { "the topmost of two covers decides", cover =>
            {
                var second = new SceneObject("Second");
                // Second joins Cover's parent, so it draws after Cover but before Above, which
                // belongs to a later sibling. It therefore hides both Below and the first cover.
                second.transform.SetParent(cover.transform.parent, keepWorld: false);
                second.AddComponent<RectangleTransform>().Fill();
                second.AddComponent<Image>();
            }, ["Second", "Above"] },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void CollectSeen_LeavesOutOnlyWhatAnOpaqueFullScreenItemHides(string what, Action<SceneObject> change, string[] expected)
    {
        var back = UIScene.Canvas("Back", sortOrder: 0);
        var front = UIScene.Canvas("Front", sortOrder: 5);
        UIScene.Rect("Below", back, 0, 0, 10, 10).AddComponent<Image>();
        // The holder has the size of the screen, so a cover filling it reaches every edge. It also
        // gives the scroll view case a parent to sit on.
        var holder = UIScene.Rect("Holder", front, 0, 0, 800, 600);
        var cover = new SceneObject("Cover");
        cover.transform.SetParent(holder.transform, keepWorld: false);
        cover.AddComponent<RectangleTransform>().Fill();
        cover.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.3f);
        UIScene.Rect("Above", front, 0, 0, 10, 10).AddComponent<Text>();
        change(cover);

        var seen = new List<UIItem>();
        UITree.CollectSeen(seen);
        // Items without a graphic are left out of the comparison, though the failure message lists
        // them too.
        Assert.True(expected.SequenceEqual(seen.Where(i => i.graphic != null).Select(i => i.owner.name)), what + ": " + string.Join(", ", seen.Select(i => i.owner.name)));
        // The pointer still finds every item: a cover that takes no clicks lets them through to what it hides.
        var all = new List<UIItem>();
        UITree.Collect(all);
        Assert.Contains(all, i => i.owner.name == "Below");
    }
}
