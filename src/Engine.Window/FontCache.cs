using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Text drawing with two faces: a Latin one for Western scripts and a CJK one for the rest (the CJK font
/// has no Latin glyphs). A line is drawn as runs, each with its face. Missing font files fall back to the
/// default font, which only has ASCII.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly FontFace _latin;
    private readonly FontFace _cjk;
    private readonly List<(string run, FontFace face)> _runs = [];

    public FontCache(string latinPath = LatinFontPath, string cjkPath = CjkFontPath)
    {
        _latin = new FontFace(latinPath);
        _cjk = new FontFace(cjkPath);
    }

    public static float Spacing(int size) => size / 16f;

    public float Measure(string line, int size)
    {
        Split(line);
        var width = 0f;
        foreach (var (run, face) in _runs)
            width += Raylib.MeasureTextEx(face.Get(run, size), run, size, Spacing(size)).X + Spacing(size);
        return _runs.Count > 0 ? width - Spacing(size) : 0;
    }

    public void Draw(string line, Vector2 at, int size, Raylib_cs.Color tint)
    {
        Split(line);
        foreach (var (run, face) in _runs)
        {
            var font = face.Get(run, size);
            Raylib.DrawTextEx(font, run, at, size, Spacing(size), tint);
            at.X += Raylib.MeasureTextEx(font, run, size, Spacing(size)).X + Spacing(size);
        }
    }

    private void Split(string line)
    {
        _runs.Clear();
        var sb = new StringBuilder();
        FontFace? current = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var face = FaceFor(rune.Value);
            if (face != current && sb.Length > 0) { _runs.Add((sb.ToString(), current!)); sb.Clear(); }
            current = face;
            sb.Append(rune.ToString());
        }
        if (sb.Length > 0) _runs.Add((sb.ToString(), current!));
    }

    private FontFace FaceFor(int codepoint)
    {
        var latin = codepoint < 0x2000 && (_latin.hasFile || codepoint < 127);
        return latin || !_cjk.hasFile ? _latin : _cjk;
    }

    public void Dispose()
    {
        _latin.Dispose();
        _cjk.Dispose();
    }

    /// <summary>
    /// One font file at every size asked for, with the glyphs of every text seen so far: a font only
    /// rasterises the code points it is given, so a text with new ones reloads the sizes.
    /// </summary>
    private sealed class FontFace : IDisposable
    {
        private readonly string? _path;
        private readonly SortedSet<int> _codepoints = ['?'];
        private readonly HashSet<string> _seen = [];
        private readonly Dictionary<int, Font> _fonts = [];
        private int[] _list = [];

        public FontFace(string path)
        {
            if (File.Exists(path)) _path = path;
            else Log.Warning($"[WindowHost] font {path} not found; its texts use the default font (ASCII only)");
            for (var c = 32; c < 127; c++) _codepoints.Add(c);
            Refresh();
        }

        public bool hasFile => _path != null;

        public Font Get(string text, int size)
        {
            if (_path == null) return Raylib.GetFontDefault();
            if (_seen.Add(text))
            {
                var grew = false;
                foreach (var rune in text.EnumerateRunes()) grew |= rune.Value >= 32 && _codepoints.Add(rune.Value);
                if (grew) Refresh();
            }
            size = Math.Clamp(size, 4, 256);
            if (!_fonts.TryGetValue(size, out var font))
            {
                font = Raylib.LoadFontEx(_path, size, _list, _list.Length);
                if (!Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();
                else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _fonts[size] = font;
            }
            return font;
        }

        private void Refresh()
        {
            Dispose();
            // '?' first: a glyph the font lacks draws as glyph 0.
            _list = [.. _codepoints.Where(c => c == '?'), .. _codepoints.Where(c => c != '?')];
        }

        public void Dispose()
        {
            var fallback = Raylib.GetFontDefault().Texture.Id;
            foreach (var f in _fonts.Values)
                if (f.Texture.Id != fallback) Raylib.UnloadFont(f);
            _fonts.Clear();
        }
    }
}
