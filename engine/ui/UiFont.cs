using System.Diagnostics;
using System.Text;
using Raylib_cs;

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
        var path = FindFile();
        var codepoints = Codepoints();
        if (path != null)
        {
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (_font.GlyphCount > 0 && _font.Texture.Id != 0)
            {
                FilePath = path;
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

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        return list.ToArray();
    }

    private string? FindFile()
    {
        string file = _boldFace ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype", "/usr/local/share/fonts" })
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        try
        {
            // Fixed arguments, no shell: the font matcher only tells us where the file is.
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(_family + (_boldFace ? ":bold" : ""));
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            string output = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            if (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output)) return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
        }
        return null;
    }
}
