/*
 * Breaks a label's text into lines and draws them. Changing the text, font, size, wrapping or line
 * spacing only marks the layout stale; reading a line or a measurement, or drawing, goes through
 * Relayout, which rebuilds the shared line list if it is stale or if the rectangle's width or the
 * font's loaded state has changed. Lines are ranges into the text rather than strings, so they
 * only make sense for the value they were broken from. Draw converts the canvas units of the
 * layout to screen units and passes each line to the painter.
 */
using System.Numerics;
using System.Text;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The order is used in arithmetic: Draw takes the column as value % 3 and the row as value / 3.
/// LowerCenter is 7, so column 1 and row 2.
/// </summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label: one or more lines (explicit line breaks, and word wrapping when <see cref="Wrap"/> is on),
/// aligned in its rectangle. Shrinks to fit its width when <see cref="ShrinkToFit"/> is on.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Start and Length count UTF-16 units in the text; Width is in canvas units at the fitted font
    /// size, before any world scale.
    /// </summary>
    internal struct Line { public int Start, Length; public float Width; }

    private string _value = "";
    private float _size = 36f;
    private UiFont _font = UiFont.Regular;
    private bool _wrap;
    private float _lineSpacing = 1f;
    private readonly List<Line> _lines = new();
    private bool _dirty = true;
    /// <summary>
    /// What the last layout was made for. The loaded state belongs here because the font is what
    /// measures the lines, so widths taken before it loaded are not reused afterwards.
    /// </summary>
    private float _laidWidth = -1f, _laidSize = -1f;
    private bool _laidLoaded;
    private float _fitSize;

    public Text() { RaycastTarget = false; }

    /// <summary>The text shown.</summary>
    public string Value { get => _value; set { value ??= ""; if (!ReferenceEquals(value, _value) && value != _value) { _value = value; _dirty = true; } } }
    /// <summary>
    /// Zero, negative and NaN sizes are ignored and the previous size stays.
    /// </summary>
    public float FontSize { get => _size; set { if (value > 0 && value != _size) { _size = value; _dirty = true; } } }
    public UiFont Font { get => _font; set { if (value != _font) { _font = value ?? UiFont.Regular; _dirty = true; } } }
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _dirty = true; } } }
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _dirty = true; } } }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool ShrinkToFit { get; set; }
    /// <summary>A soft drop shadow behind the glyphs (alpha 0 = none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -3f);
    /// <summary>Horizontal shift of the text to the left (text fields scroll with it).</summary>
    internal float ScrollX;
    /// <summary>The field whose caret is drawn after the text, if any.</summary>
    internal TextInput? Caret;

    /// <summary>The lines as laid out for the current rectangle.</summary>
    public int LineCount { get { Relayout(); return _lines.Count; } }
    public string GetLine(int i) { Relayout(); var l = _lines[i]; return _value.Substring(l.Start, l.Length); }
    /// <summary>The widest line in canvas units at the font size used.</summary>
    public float PreferredWidth { get { Relayout(); float w = 0; foreach (var l in _lines) w = Math.Max(w, l.Width); return w; } }
    public float PreferredHeight { get { Relayout(); return _lines.Count * UsedSize * _font.LineHeight * _lineSpacing; } }
    /// <summary>The size the text is drawn at (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float UsedSize { get { Relayout(); return _fitSize; } }

    private void Relayout()
    {
        float width = RectTransform.Size.X;
        if (!_dirty && width == _laidWidth && _laidSize == _size && _laidLoaded == _font.IsLoaded) return;
        _dirty = false; _laidWidth = width; _laidSize = _size; _laidLoaded = _font.IsLoaded;
        _fitSize = _size;
        Break(_fitSize, width);
        // Shrinking is for unwrapped text only, since wrapped lines already follow the width.
        if (ShrinkToFit && !_wrap && width > 0)
        {
            float widest = 0; foreach (var l in _lines) widest = Math.Max(widest, l.Width);
            // With size 36, a widest line of 400 and a width of 300, the size becomes 27. It stops
            // at 40% of the set size (14.4 here), so longer text can still overflow. Breaking
            // again gives the same lines with widths for the new size.
            if (widest > width) { _fitSize = Math.Max(_size * 0.4f, _size * width / widest); Break(_fitSize, width); }
        }
    }

    private void Break(float size, float width)
    {
        _lines.Clear();
        int start = 0;
        var s = _value;
        // Runs one step past the last character to close the final paragraph, so empty text gives
        // one empty line and "a\n" gives two lines.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                // Leaves the carriage return of a Windows line break out of the line.
                int end = i > start && s[i - 1] == '\r' ? i - 1 : i;
                if (_wrap && width > 0) WrapParagraph(start, end, size, width);
                else _lines.Add(new Line { Start = start, Length = end - start, Width = _font.Measure(s.AsSpan(start, end - start), size) });
                start = i + 1;
            }
        }
    }

    /// <summary>
    /// Fills each line greedily by adding up character advances; on overflow it emits a line and
    /// measures again from the cut.
    /// </summary>
    private void WrapParagraph(int start, int end, float size, float width)
    {
        var s = _value;
        int lineStart = start, lastBreak = -1;
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            char ch = s[i];
            // A surrogate pair is measured as one code point and never cut in half; its width
            // counts at the next ordinary character's overflow check.
            if (char.IsHighSurrogate(ch) && i + 1 < end) { w += _font.Advance(char.ConvertToUtf32(ch, s[i + 1]), size); i++; continue; }
            if (ch == ' ') lastBreak = i;
            w += _font.Advance(ch, size);
            // Each line keeps at least one character. Without the second condition, a character
            // wider than the rectangle would be cut before itself and the loop would never
            // advance.
            if (w > width && i > lineStart)
            {
                // Cuts at the last space of the line, or inside the word if there is none. "aaa
                // bbb" with room for five characters overflows at index 5, cuts at 3 and continues
                // at 4.
                int cut = lastBreak > lineStart ? lastBreak : i;
                AddTrimmed(lineStart, cut, size);
                lineStart = cut < end && s[cut] == ' ' ? cut + 1 : cut;
                // The loop's own increment then lands on the first character of the new line.
                i = lineStart - 1;
                lastBreak = -1;
                w = 0f;
            }
        }
        AddTrimmed(lineStart, end, size);
    }

    /// <summary>
    /// Trailing spaces are dropped so that they do not push centred or right-aligned lines to the
    /// left.
    /// </summary>
    private void AddTrimmed(int a, int b, float size)
    {
        while (b > a && _value[b - 1] == ' ') b--;
        _lines.Add(new Line { Start = a, Length = b - a, Width = _font.Measure(_value.AsSpan(a, b - a), size) });
    }

    protected internal override void Draw(UiPainter p, UiRect r, float alpha)
    {
        // Loading comes first, so that the layout below is measured with the loaded font.
        _font.EnsureLoaded();
        Relayout();
        var c = LookColor(Color);
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0f) return;
        var scale = RectTransform.WorldScale;
        float sy = MathF.Abs(scale.Y), sx = MathF.Abs(scale.X);
        if (sx <= 0f || sy <= 0f) return;
        // The smaller axis scale is used for both directions, which keeps the glyphs undistorted.
        float k = MathF.Min(sx, sy);
        float size = _fitSize * k;
        float lineH = size * _font.LineHeight * _lineSpacing;
        float total = lineH * _lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        // Y grows upwards, so lines go down from this top edge. A middle row centred at 100 with a
        // total height of 60 starts at 130.
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + total * 0.5f, _ => r.YMin + total };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float lw = line.Width * k;
            float x = col switch { 0 => r.XMin, 1 => r.Center.X - lw * 0.5f, _ => r.XMax - lw } - ScrollX * k;
            // Splits extra line spacing evenly above and below the glyphs: with a glyph height of
            // 40 and spacing 1.5, the first line starts 10 below the top.
            float yTop = top - li * lineH - (lineH - size * _font.LineHeight) * 0.5f;
            if (ShadowColor.A > 0f)
            {
                var sc = ShadowColor.WithAlpha(ShadowColor.A * alpha * (c.A));
                p.TextRun(_font, _value, line.Start, line.Length, new Vector2(x + ShadowOffset.X * k, yTop + ShadowOffset.Y * k), size, sc);
            }
            p.TextRun(_font, _value, line.Start, line.Length, new Vector2(x, yTop), size, c);
        }
        // The caret is placed from the left edge and the vertical centre, which fits the
        // left-aligned, unwrapped label that TextInput.Refresh sets up.
        if (Caret is { CaretVisible: true })
        {
            float lastW = _lines.Count > 0 ? _lines[^1].Width * k : 0f;
            float cx = r.XMin - ScrollX * k + lastW + size * 0.06f;
            float cy = r.Center.Y;
            p.RoundedRect(new UiRect(cx, cy - size * 0.55f, cx + Math.Max(2f, size * 0.07f), cy + size * 0.55f), 0f, Caret.CaretColor, Caret.CaretColor);
        }
    }
}
