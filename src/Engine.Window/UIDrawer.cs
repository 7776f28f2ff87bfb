using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>
/// Draws the laid-out UI: rectangles, textures and text, clipped to their scroll views. What an opaque
/// full-screen item hides is not drawn: under a software rasteriser each hidden full-screen layer costs a
/// screen's worth of pixel fills.
/// </summary>
internal sealed class UIDrawer(WindowHost host) : IDisposable
{
    private readonly List<UIItem> _items = [];
    private readonly FontCache _fonts = new();

    private (int x, int y, int width, int height)? _viewport;

    /// <summary>The canvases drawn on the screen, over every camera's picture.</summary>
    public void Draw() => DrawCanvases(null, null);

    /// <summary>
    /// The canvases <paramref name="camera"/> draws, into the bound target: screen coordinates are mapped onto
    /// <paramref name="viewport"/> (target pixels, origin bottom left), so a target at a reduced render scale holds the same picture.
    /// </summary>
    public void Draw(Camera camera, (int x, int y, int width, int height) viewport) => DrawCanvases(camera, viewport);

    private void DrawCanvases(Camera? camera, (int x, int y, int width, int height)? viewport)
    {
        _viewport = viewport;
        UITree.CollectSeen(_items, camera);
        ScreenRect? scissor = null;
        foreach (var item in _items)
        {
            if (item.graphic == null) continue;
            ScreenRect? want = item.isClipped ? item.clip : null;
            if (want != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                if (want is { } c) Scissor(c);
                scissor = want;
            }
            switch (item.graphic)
            {
                case Engine.UI.Image image: DrawTexture(image.texture, item.rect, image.color); break;
                case RawImage raw: DrawTexture(raw.texture, item.rect, raw.color); break;
                case Text text: DrawText(text, item.rect); break;
            }
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    private void Scissor(ScreenRect c)
    {
        if (_viewport is not { } vp)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
            return;
        }
        // Target pixels run up from the bottom; the UI's run down from the top of the screen.
        float sx = (float)vp.width / Screen.width, sy = (float)vp.height / Screen.height;
        var x0 = (int)MathF.Floor(c.x * sx);
        var x1 = (int)MathF.Ceiling((c.x + c.width) * sx);
        var top = (int)MathF.Floor(c.y * sy);
        var bottom = (int)MathF.Ceiling((c.y + c.height) * sy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.x + x0, vp.y + vp.height - bottom, x1 - x0, bottom - top);
    }

    private void DrawTexture(Texture? texture, ScreenRect rect, Engine.Color color)
    {
        var dest = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        var gpu = texture == null ? null : GpuTexture.For(host, texture);
        if (gpu == null)
        {
            Raylib.DrawRectangleRec(dest, ToRaylib(color));
            return;
        }
        var t = gpu.texture;
        var source = new Rectangle(0, 0, t.Width, gpu.isBottomUp ? -t.Height : t.Height);
        Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0, ToRaylib(color));
    }

    private void DrawText(Text text, ScreenRect rect)
    {
        if (string.IsNullOrEmpty(text.content)) return;
        // Canvas scaling shrinks rectangles; text follows by the same factor.
        var scale = text.GetComponent<RectangleTransform>() is { } rt && rt.rectSize.Y > 0 ? rect.height / rt.rectSize.Y : 1f;
        var size = Math.Max(1, (int)MathF.Round(text.fontSize * scale));
        var lines = text.content.Split('\n');
        var lineHeight = size * 1.15f;
        var block = lines.Length * lineHeight;
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var y = rect.y + row switch { 0 => 0, 1 => (rect.height - block) / 2, _ => rect.height - block };
        var tint = ToRaylib(text.color);
        foreach (var line in lines)
        {
            var width = _fonts.Measure(line, size);
            var x = rect.x + col switch { 0 => 0, 1 => (rect.width - width) / 2, _ => rect.width - width };
            _fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
            y += lineHeight;
        }
    }

    private static RColor ToRaylib(Engine.Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose() => _fonts.Dispose();
}
