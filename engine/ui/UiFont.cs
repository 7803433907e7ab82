using System.Text;
using Raylib_cs;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A typeface for labels: the system's DejaVu Sans (found at run time), loaded large with mipmaps so
/// it stays smooth at every size, or raylib's built-in font when none is found. Without a window the
/// widths come from a fixed approximation, so wrapping and field scrolling work headless too.
/// Characters the font lacks are drawn as '?'.
/// </summary>
public sealed class UiFont
{
    private const int BaseSize = 96;
    private static UiFont? _regular, _bold;

    private readonly string _family;
    private readonly bool _boldFace;
    private bool _loaded, _isDefault;
    private Font _font;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private float[] _advance = Array.Empty<float>();
    private int _fallbackIndex;

    public static UiFont Regular => _regular ??= new UiFont("DejaVu Sans", false);
    public static UiFont Bold => _bold ??= new UiFont("DejaVu Sans", true);

    /// <summary>The font file used, once loaded; null for the built-in font or before loading.</summary>
    public string? FilePath { get; private set; }

    private UiFont(string family, bool bold) { _family = family; _boldFace = bold; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeight => 1.2f;

    internal bool IsLoaded => _loaded;

    /// <summary>The width of a run of text at a size (canvas units).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    public float Measure(string text, float size) => Measure(text.AsSpan(), size);

    internal float Advance(int codepoint, float size)
    {
        if (codepoint == '\n' || codepoint == '\r') return 0f;
        if (_loaded)
        {
            int i = IndexOf(codepoint);
            return _advance[i] * size / (_isDefault ? _font.BaseSize : BaseSize);
        }
        return ApproximateAdvance(codepoint) * size;
    }

    /// <summary>Average DejaVu Sans advances by character class (em fractions).</summary>
    private float ApproximateAdvance(int c)
    {
        float w = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.3f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.4f,
            'm' or 'w' or 'M' or 'W' or '@' or '%' => 0.9f,
            >= '0' and <= '9' => 0.64f,
            >= 'A' and <= 'Z' => 0.7f,
            _ => 0.6f,
        };
        return _boldFace ? w * 1.08f : w;
    }

    internal int IndexOf(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    internal int DrawCodepoint(int codepoint) => _loaded && _glyphIndex.ContainsKey(codepoint) ? codepoint : '?';

    internal Font RaylibFont => _font;

    /// <summary>Loads the font if a window exists; safe to call every frame.</summary>
    internal unsafe void EnsureLoaded()
    {
        if (_loaded || !Raylib.IsWindowReady()) return;
        _loaded = true;
        var path = SystemFonts.Find(_family, _boldFace);
        var codepoints = Codepoints();
        if (path != null)
        {
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (_font.GlyphCount > 0 && _font.Texture.Id != 0)
            {
                FilePath = path;
                RepackCoverageOnly(ref _font);
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            }
            else path = null;
        }
        if (path == null)
        {
            _font = Raylib.GetFontDefault();
            _isDefault = true;
            Log.Warning("UI: DejaVu Sans not found, using the built-in font");
        }
        _advance = new float[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            _glyphIndex[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width + (_isDefault ? _font.BaseSize * 0.1f : 0f);
        }
        _fallbackIndex = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>
    /// The loader's atlas is a square of white-plus-coverage pixels, mostly empty at this size (16 MB
    /// with its mipmaps for two fonts' worth of glyphs), and it keeps a copy of every glyph's pixels
    /// besides. Packed in rows into a one-channel texture that GL reads as white with the coverage as
    /// alpha, the same glyphs draw the same and take a quarter of that; the glyph copies are let go.
    /// Any step that fails keeps the loader's atlas.
    /// </summary>
    private static unsafe void RepackCoverageOnly(ref Font font)
    {
        const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;
        const int Width = 2048;
        int n = font.GlyphCount, pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var im = font.Glyphs[i].Image;
            bool sized = im.Width == (int)font.Recs[i].Width && im.Height == (int)font.Recs[i].Height;
            if (!sized || im.Width + 2 * pad > Width || im.Width > 0 && im.Data == null
                || im.Format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedGrayscale)) return;
        }
        // Shelves of glyphs sorted tallest first, each glyph in its own padded cell as the loader lays them out.
        var order = new int[n];
        var tallestFirst = new float[n];
        var recs = font.Recs;
        for (int i = 0; i < n; i++) { order[i] = i; tallestFirst[i] = -recs[i].Height; }
        Array.Sort(tallestFirst, order);
        var place = new (int X, int Y)[n];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = (int)recs[i].Width + 2 * pad, h = (int)recs[i].Height + 2 * pad;
            if (x + w > Width) { x = 0; y += shelf; shelf = 0; }
            place[i] = (x + pad, y + pad);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 3) & ~3;
        if (height <= 0) return;
        var pixels = (byte*)Raylib.MemAlloc((uint)(Width * height)); // zeroed
        for (int i = 0; i < n; i++)
        {
            var im = font.Glyphs[i].Image;
            int stride = im.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1, alpha = stride - 1;
            var src = (byte*)im.Data;
            for (int gy = 0; gy < im.Height; gy++)
            {
                byte* row = pixels + (place[i].Y + gy) * Width + place[i].X;
                for (int gx = 0; gx < im.Width; gx++) row[gx] = src[(gy * im.Width + gx) * stride + alpha];
            }
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0) return;
        Rlgl.EnableTexture(texture.Id);
        bool swizzled = StuntCycle.Engine.Render.GlFlush.TexParameter(Texture2D, SwizzleR, GlOne)
            && StuntCycle.Engine.Render.GlFlush.TexParameter(Texture2D, SwizzleG, GlOne)
            && StuntCycle.Engine.Render.GlFlush.TexParameter(Texture2D, SwizzleB, GlOne)
            && StuntCycle.Engine.Render.GlFlush.TexParameter(Texture2D, SwizzleA, GlRed);
        Rlgl.DisableTexture();
        if (!swizzled) { Raylib.UnloadTexture(texture); return; }
        Raylib.UnloadTexture(font.Texture);
        font.Texture = texture;
        for (int i = 0; i < n; i++)
        {
            recs[i].X = place[i].X;
            recs[i].Y = place[i].Y;
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715]);
        return list.ToArray();
    }
}
