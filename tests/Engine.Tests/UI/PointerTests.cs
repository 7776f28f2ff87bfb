/*
 * Checks how pointer input finds its target and what buttons, toggles and scroll views do with it.
 * Tests lay out controls on one canvas, send presses, releases or scrolls through Pointer, and
 * compare the names that listeners added to the click list. A click is a press and a release at
 * one point, and it returns the button that took it, or null. Items drawn later or on a higher
 * canvas are hit first.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Field initialisers run in written order, so the engine fixture exists before the canvas is
    /// made.
    /// </summary>
    private readonly Canvas _canvas = UIScene.Canvas();
    private readonly List<string> _clicks = [];
    public void Dispose() { _f.Dispose(); Screen.SetSize(1280, 720); }

    /// <summary>
    /// Adds the button's name to the click list on every click, so the list shows both which
    /// buttons fired and in what order.
    /// </summary>
    private Button Listened(Button b)
    {
        b.onClick += () => _clicks.Add(b.name);
        return b;
    }

    [Fact]
    public void Click_ReachesTheButtonUnderThePointer_ThroughItsLabel()
    {
        var ok = Listened(UIScene.Button("Ok", _canvas, 100, 100));
        Listened(UIScene.Button("Cancel", _canvas, 300, 100));
        var label = UIScene.Rect("Label", ok, 0, 0, 100, 40).AddComponent<Text>();
        label.content = "OK";
        _f.Step();

        // The label lies over the button and is hit first, but the click passes up to the button
        // that holds it.
        Assert.Same(ok, Pointer.Click(ok.GetComponent<RectangleTransform>()!.screenRect.center));
        Assert.Null(Pointer.Click(new Vector2(250, 120))); // between the two
        // Buttons here are 100 by 40, so Cancel covers x from 300 to 399 and y from 100 to 139.
        // The right and bottom edges are outside.
        Pointer.Click(new Vector2(399, 139));               // last pixel of Cancel
        Pointer.Click(new Vector2(400, 140));               // just outside it
        Assert.Equal(["Ok", "Cancel"], _clicks);
    }

    [Fact]
    public void WhatLiesOnTop_TakesTheClick()
    {
        var under = Listened(UIScene.Button("Under", _canvas, 100, 100));
        // Covers 90 to 139 both ways and is made after Under, so it takes clicks on Under's left
        // part although it has no listener.
        var cover = UIScene.Rect("Cover", _canvas, 90, 90, 50, 50).AddComponent<Image>();
        var front = Listened(UIScene.Button("Front", UIScene.Canvas("Front", sortOrder: 1), 150, 100));
        _f.Step();

        Pointer.Click(new Vector2(110, 110)); // under the cover: swallowed
        Pointer.Click(new Vector2(160, 110)); // Front's canvas sorts above
        // An image that is no pointer target is still drawn but lets the pointer through.
        cover.pointerTarget = false;
        Pointer.Click(new Vector2(110, 110));
        Assert.Equal(["Front", "Under"], _clicks);
        Assert.NotSame(under, front);
    }

    [Fact]
    public void ButtonsThatCannotBeClicked_SwallowTheClickWithoutRunningListeners()
    {
        Listened(UIScene.Button("Behind", _canvas, 100, 100));
        var b = Listened(UIScene.Button("B", _canvas, 100, 100)); // made later: on top
        _f.Step();
        var at = new Vector2(120, 120);

        b.interactable = false;
        // The blocked button still stops the click. If it let it through, Behind would be returned
        // here and listed below.
        Assert.Null(Pointer.Click(at));
        b.interactable = true;
        b.enabled = false;
        Assert.Null(Pointer.Click(at));
        b.enabled = true;
        b.sceneObject.SetActive(false); // an inactive button is not there at all
        Pointer.Click(at);
        Assert.Equal(["Behind"], _clicks);
    }

    [Fact]
    public void PressAndRelease_OnDifferentButtons_IsNoClick()
    {
        Listened(UIScene.Button("A", _canvas, 0, 0));
        Listened(UIScene.Button("B", _canvas, 200, 0));
        Pointer.Press(new Vector2(10, 10));
        // The press began on A, so letting go over B clicks neither.
        Assert.Null(Pointer.Release(new Vector2(210, 10)));
        Pointer.Press(new Vector2(10, 10));
        // Leaving the button while pressed doesn't cancel the click; only the places of press and
        // release count.
        Pointer.Move(new Vector2(210, 10));
        Pointer.Release(new Vector2(20, 10));
        Assert.Equal(["A"], _clicks);
    }

    [Fact]
    public void AFailingListener_IsLogged_AndTheOthersStillRun()
    {
        var b = UIScene.Button("B", _canvas, 0, 0);
        // The failing listener is added first, so the recorded click proves that the later one
        // runs in spite of the exception.
        b.onClick += () => throw new InvalidOperationException("boom");
        Listened(b);
        Assert.Same(b, Pointer.Click(new Vector2(5, 5)));
        Assert.Equal(["B"], _clicks);
        Assert.Contains(_f.log.TextsAt(LogLevel.Error), t => t.StartsWith("[Button] click listener on 'B' failed"));
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndReportsEveryChange()
    {
        var o = UIScene.Rect("Sound", _canvas, 0, 0, 40, 40);
        o.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        var mark = UIScene.Rect("Mark", toggle, 5, 5, 30, 30).AddComponent<Image>();
        toggle.mark = mark;
        var seen = new List<bool>();
        toggle.valueChanged += seen.Add;
        // The mark follows the toggle's state as soon as it is assigned, and a new toggle is off.
        Assert.False(mark.enabled);

        Pointer.Click(new Vector2(20, 20)); // on the mark (a child): still the toggle
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        toggle.isOn = true;                  // no change, no event
        // This point misses the mark but lies on the toggle's own image, and switches it off.
        // Setting it from code afterwards is a change again, so the event fires a third time.
        Pointer.Click(new Vector2(2, 2));
        toggle.isOn = true;
        Assert.Equal([true, false, true], seen);

        toggle.interactable = false;
        Pointer.Click(new Vector2(2, 2));
        // A toggle that isn't interactable keeps its value when clicked.
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void ScrollView_ClipsItsContent_AndScrollsWithinIt()
    {
        var view = UIScene.Rect("View", _canvas, 100, 100, 200, 100);
        var scroll = view.AddComponent<ScrollView>();
        var content = UIScene.Rect("Content", scroll, 0, 0, 200, 300).GetComponent<RectangleTransform>()!;
        scroll.content = content;
        var low = Listened(UIScene.Button("Low", content, 0, 150, 200, 40)); // below the view at first
        var lowRect = low.GetComponent<RectangleTransform>()!;
        // The view starts at y = 100 and spans 100 pixels. Low lies 150 down in the content, so it
        // starts at 250, below the view's end at 200.
        Assert.Equal(new ScreenRect(100, 250, 200, 40), lowRect.screenRect);

        Assert.Null(Pointer.Click(new Vector2(150, 260)));       // drawn there, but clipped away
        // The content is 300 high and the view 100, so 200 is as far as it can scroll.
        Assert.Equal(200, scroll.maxOffset);
        Assert.Same(scroll, Pointer.Scroll(new Vector2(150, 150), 3)); // 3 notches of 40
        Assert.Equal(120, scroll.scrollOffset);
        // Scrolling by 3 times 40 moves the content up 120, from 250 to 130, which brings Low into
        // the view and makes it clickable.
        Assert.Equal(new ScreenRect(100, 130, 200, 40), lowRect.screenRect);
        Assert.Same(low, Pointer.Click(new Vector2(150, 140)));
        Assert.Null(Pointer.Click(new Vector2(150, 90)));         // Low's top half sticks out above the view

        // Steps past either end stop at the limits, 0 and 200.
        scroll.Scroll(1000);
        Assert.Equal(200, scroll.scrollOffset);
        scroll.Scroll(-1000);
        Assert.Equal(0, scroll.scrollOffset);
        Assert.Equal(["Low"], _clicks);
    }
}
