/*
 * Runs whole frames through WindowHost and checks the screenshot or the number of frames that ran.
 * The tests build canvases of pinned rectangles, let the window draw them and compare single
 * pixels at places known from the layout. Two small behaviours act from inside the loop: one
 * recolours an image in a late callback, the other quits the app. They show that the picture is
 * drawn after the late callbacks and that the loop obeys a quit.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using TestSupport;
using WindowTestSupport;
using static WindowTestSupport.TestWindow;

namespace Engine.Window.Tests;

public sealed class WindowHostTests(VirtualDisplay display) : WindowTest(display, 800, 600)
{
    private sealed class LateRecolour : Behaviour
    {
        public Image? target;
        public int frames;
        protected override void OnLateFrame()
        {
            if (++frames == 5) target!.color = new Color(1, 0, 1); // the last frame draws what late callbacks left
        }
    }

    /// <summary>
    /// The frame that asks to quit still counts, so Run returns 3 and not 2, far below the 100
    /// frames allowed.
    /// </summary>
    private sealed class QuitAt : Behaviour
    {
        protected override void OnFrame()
        {
            if (Clock.frameCount == 3) App.Quit();
        }
    }

    /// <summary>
    /// Places and sizes are in screen pixels from the top-left corner, the same way Pixel counts,
    /// so the numbers in a test can be compared directly.
    /// </summary>
    private static SceneObject Rect(Canvas canvas, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(canvas.transform, keepWorld: false);
        o.AddComponent<RectangleTransform>().Pin(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    [Fact]
    public void AFrame_ShowsImagesRawTexturesVideoFramesAndText_AsLaidOut()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var red = Rect(canvas, "Red", 0, 0, 200, 100).AddComponent<Image>();
        red.color = new Color(1, 0, 0);
        var recolour = red.sceneObject.AddComponent<LateRecolour>();
        recolour.target = Rect(canvas, "Late", 0, 200, 100, 100).AddComponent<Image>();

        var raw = new RawTexture(2, 1);
        raw.pixels[0] = 0; raw.pixels[1] = 0; raw.pixels[2] = 255; raw.pixels[3] = 255;   // blue left
        raw.pixels[4] = 255; raw.pixels[5] = 255; raw.pixels[6] = 0; raw.pixels[7] = 255; // yellow right
        raw.Apply();
        Rect(canvas, "Raw", 300, 0, 200, 100).AddComponent<RawImage>().texture = raw;

        // One green picture that lasts a second. The player writes it to the render texture, and
        // the raw image below shows that same texture.
        PackagedResources.Provide("Clip", TinyGif.Encode(2, 2, (TinyGif.Solid(2, 2, 1), 100)));
        var video = new SceneObject("Player").AddComponent<VideoPlayer>();
        video.clip = VideoClip.Load("Clip");
        video.targetTexture = RenderTexture.GetTemporary(64, 64, 24);
        video.playOnStart = true;
        Rect(canvas, "Video", 600, 0, 100, 100).AddComponent<RawImage>().texture = video.targetTexture;

        var text = Rect(canvas, "Text", 0, 400, 600, 100).AddComponent<Text>();
        // Mixes Latin and Chinese characters, so a font that lacks the latter would show up in the
        // second count below.
        text.content = "Hello 你好";
        text.fontSize = 64;

        var img = window.Run(frames: 5);

        Assert.True(f.world.clock.realTime > 0);
        Assert.Contains($"[WindowHost] screenshot written to {window.shotPath}", f.log.Texts);
        Assert.Equal((800, 600), (img.Width, img.Height));
        Assert.Equal([255, 0, 0], Pixel(img, 100, 50));
        Assert.Equal([255, 0, 255], Pixel(img, 50, 250));
        Assert.Equal([0, 0, 0], Pixel(img, 250, 50));    // between: cleared background
        Assert.Equal([0, 0, 255], Pixel(img, 320, 50));  // the raw texture, left to right as stored
        Assert.Equal([255, 255, 0], Pixel(img, 480, 50));
        Assert.Equal([0, 255, 0], Pixel(img, 650, 50));  // the video frame in its render texture
        var lit = 0;
        for (var y = 400; y < 480; y++)
            for (var x = 0; x < 600; x++)
                if (Pixel(img, x, y)[0] > 128) lit++;
        // The upper limit is 24000, half of the 48000 pixels looked at, which a solid block of
        // that size would exceed.
        Assert.InRange(lit, 500, 600 * 80 / 2); // text drawn, not a filled box
        var cjk = 0;
        // Starts at x = 200 to leave the Latin word on the left out of the count.
        for (var y = 400; y < 480; y++)
            for (var x = 200; x < 600; x++)
                if (Pixel(img, x, y)[0] > 128) cjk++;
        Assert.True(cjk > 200, $"the CJK part drew {cjk} lit pixels");
    }

    [Fact]
    public void AnOpaqueFullScreenImage_HidesWhatLiesUnder_WhileWhatLiesAboveShows()
    {
        // A higher order lies on top, so the cover at 1 hides the canvas at 0 and is itself
        // covered by the one at 2.
        Canvas CanvasAt(string name, int order)
        {
            var c = new SceneObject(name).AddComponent<Canvas>();
            c.sortOrder = order;
            return c;
        }
        var back = CanvasAt("Back", 0);
        Rect(back, "BackFill", 0, 0, 320, 200).AddComponent<Image>().color = new Color(1, 0, 0);
        Rect(back, "BackSquare", 0, 0, 40, 40).AddComponent<Image>().color = new Color(0, 1, 0);
        var middle = CanvasAt("Middle", 1);
        var cover = new SceneObject("Cover");
        cover.transform.SetParent(middle.transform, keepWorld: false);
        cover.AddComponent<RectangleTransform>().Fill();
        cover.AddComponent<Image>().color = new Color(0, 0, 1);
        var front = CanvasAt("Front", 2);
        // Black at half strength over the blue cover leaves about 128 blue. At (20, 20) the hidden
        // canvas has both its red fill and its green square, so any red or green there would have
        // come through the cover.
        Rect(front, "Veil", 0, 0, 160, 200).AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        Rect(front, "Square", 200, 100, 40, 40).AddComponent<Image>().color = new Color(1, 1, 0);

        var img = window.Run(width: 320, height: 200);

        Assert.Equal([0, 0, 255], Pixel(img, 280, 20));  // the cover, where nothing lies above it
        var veiled = Pixel(img, 20, 20);                 // the translucent veil over the cover, not over what it hides
        Assert.Equal(0, veiled[0]);
        Assert.Equal(0, veiled[1]);
        Assert.InRange(veiled[2], 120, 135);
        Assert.Equal([255, 255, 0], Pixel(img, 220, 120));
    }

    [Fact]
    public void QuittingTheApp_EndsTheLoop()
    {
        new SceneObject("Quitter").AddComponent<QuitAt>();
        // Built directly because the test needs the number of frames that Run returns, not a
        // picture.
        var ran = new WindowHost(f.world, new WindowOptions { width = 320, height = 200, frames = 100, hidden = true }).Run();
        Assert.True(ran == 3, $"ran {ran} frames: {string.Join("; ", f.log.Texts)}");
    }
}
