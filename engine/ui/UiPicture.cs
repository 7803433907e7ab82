using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Draws painter shapes into a picture on the CPU, with no window and no GL: for pictures the game
/// makes for the desktop (its application icon), where a display may not be there. The painter's
/// calls are recorded as a canvas records them and each shape is filled here, several samples a
/// pixel, so edges come out smooth. Text and sprites need the window's fonts and textures and are refused.
/// </summary>
public static class UiPicture
{
    /// <summary>Rows of samples in a pixel, and samples in a row (so 25 per pixel).</summary>
    private const int Samples = 5;

    /// <summary>
    /// Runs <paramref name="draw"/> on a painter whose canvas is the picture itself (one canvas unit a
    /// pixel, y up, origin bottom-left) and returns the picture as straight-alpha RGBA rows, top row first.
    /// </summary>
    public static byte[] Render(int width, int height, Action<UiPainter> draw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((long)width * height, 1L << 24);
        var list = new UiDrawList();
        var painter = new UiPainter();
        painter.BeginRecording(list, 1f, width, height);
        try { draw(painter); }
        finally { painter.EndRecording(); }

        // premultiplied colour while shapes are laid on, so "over" is one multiply-add
        var acc = new Vector4[width * height];
        var clips = new Stack<(float X0, float Y0, float X1, float Y1)>();
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Op)
            {
                case UiDrawList.Op.PushClip:
                {
                    var r = (c.A.X, c.A.Y, c.A.Z, c.A.W);
                    if (clips.TryPeek(out var top)) r = (Math.Max(r.X, top.X0), Math.Max(r.Y, top.Y0), Math.Min(r.Z, top.X1), Math.Min(r.W, top.Y1));
                    clips.Push(r);
                    continue;
                }
                case UiDrawList.Op.PopClip: clips.TryPop(out _); continue;
                case UiDrawList.Op.Text:
                case UiDrawList.Op.Sprite:
                    throw new NotSupportedException("a picture drawn without a window holds shapes only (no text, no sprites)");
            }
            var shape = new Shape(list, c);
            var clip = clips.TryPeek(out var cl) ? cl : (0f, 0f, width, height);
            Fill(acc, width, height, shape, clip);
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // canvas row y (from the bottom) is picture row height-1-y
                var v = acc[y * width + x];
                int o = ((height - 1 - y) * width + x) * 4;
                float a = Math.Clamp(v.W, 0f, 1f);
                if (a <= 0f) continue;
                rgba[o] = Byte(v.X / a); rgba[o + 1] = Byte(v.Y / a); rgba[o + 2] = Byte(v.Z / a); rgba[o + 3] = Byte(a);
            }
        return rgba;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static void Fill(Vector4[] acc, int width, int height, in Shape s, (float X0, float Y0, float X1, float Y1) clip)
    {
        var (lo, hi) = s.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Max(lo.X, clip.X0))), y0 = Math.Max(0, (int)MathF.Floor(MathF.Max(lo.Y, clip.Y0)));
        int x1 = Math.Min(width, (int)MathF.Ceiling(MathF.Min(hi.X, clip.X1))), y1 = Math.Min(height, (int)MathF.Ceiling(MathF.Min(hi.Y, clip.Y1)));
        const float step = 1f / Samples, weight = 1f / (Samples * Samples);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < Samples; j++)
                    for (int i = 0; i < Samples; i++)
                    {
                        // each row's samples shifted by a further 1/25 of a pixel, so no two share an x and
                        // an edge at 45° meets them one at a time instead of five at once
                        var p = new Vector2(x + (i + (j + 0.5f) * step) * step, y + (j + 0.5f) * step);
                        if (p.X < clip.X0 || p.X >= clip.X1 || p.Y < clip.Y0 || p.Y >= clip.Y1) continue;
                        if (s.ColourAt(p) is { } col) sum += new Vector4(col.R * col.A, col.G * col.A, col.B * col.A, col.A);
                    }
                if (sum.W <= 0f) continue;
                sum *= weight;
                ref var d = ref acc[y * width + x];
                d = sum + d * (1f - sum.W);
            }
    }

    /// <summary>One recorded call in canvas units, with the test of whether a point is in it and its colour there.</summary>
    private readonly struct Shape
    {
        private readonly UiDrawList.Op _op;
        private readonly Vector4 _a, _b;
        private readonly Color _c0, _c1;
        private readonly Vector2[]? _points;
        private readonly float _scale;

        public Shape(UiDrawList list, in UiDrawList.Cmd c)
        {
            _op = c.Op; _a = c.A; _b = c.B; _scale = c.ElementScale;
            _c0 = new Color(c.C0.X, c.C0.Y, c.C0.Z, c.C0.W);
            _c1 = new Color(c.C1.X, c.C1.Y, c.C1.Z, c.C1.W);
            _points = c.Op == UiDrawList.Op.Polygon ? list.Points(c.Start, c.Length).ToArray() : null;
        }

        public (Vector2 Lo, Vector2 Hi) Bounds => _op switch
        {
            UiDrawList.Op.Fill or UiDrawList.Op.Outline => (new(_a.X, _a.Y), new(_a.Z, _a.W)),
            UiDrawList.Op.Shadow => (new Vector2(_a.X + _b.Y * _scale, _a.Y + _b.Z * _scale) - new Vector2(_b.W * _scale * 0.5f + 1f),
                                     new Vector2(_a.Z + _b.Y * _scale, _a.W + _b.Z * _scale) + new Vector2(_b.W * _scale * 0.5f + 1f)),
            UiDrawList.Op.Circle => (new Vector2(_a.X, _a.Y) - new Vector2(_a.Z), new Vector2(_a.X, _a.Y) + new Vector2(_a.Z)),
            UiDrawList.Op.Ring => (new Vector2(_a.X, _a.Y) - new Vector2(_b.Y), new Vector2(_a.X, _a.Y) + new Vector2(_b.Y)),
            UiDrawList.Op.Line => (Vector2.Min(new(_a.X, _a.Y), new(_a.Z, _a.W)) - new Vector2(_b.X), Vector2.Max(new(_a.X, _a.Y), new(_a.Z, _a.W)) + new Vector2(_b.X)),
            UiDrawList.Op.Triangle => (Vector2.Min(new(_a.X, _a.Y), Vector2.Min(new(_a.Z, _a.W), new(_b.X, _b.Y))),
                                       Vector2.Max(new(_a.X, _a.Y), Vector2.Max(new(_a.Z, _a.W), new(_b.X, _b.Y)))),
            UiDrawList.Op.Polygon => PolygonBounds(_points!),
            _ => (Vector2.Zero, Vector2.Zero),
        };

        private static (Vector2, Vector2) PolygonBounds(Vector2[] pts)
        {
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            return (lo, hi);
        }

        /// <summary>The shape's colour at the point, or null where the shape is not.</summary>
        public Color? ColourAt(Vector2 p)
        {
            switch (_op)
            {
                case UiDrawList.Op.Fill:
                {
                    if (RoundedRectDistance(p, _a.X, _a.Y, _a.Z, _a.W, _b.X * _scale) > 0f) return null;
                    // the gradient runs from the top edge (canvas y max) to the bottom
                    float t = _a.W > _a.Y ? (_a.W - p.Y) / (_a.W - _a.Y) : 0f;
                    return Color.Lerp(_c0, _c1, t);
                }
                case UiDrawList.Op.Outline:
                {
                    float w = Math.Min(_b.Y * _scale, Math.Min(_a.Z - _a.X, _a.W - _a.Y) * 0.5f);
                    float rad = Math.Clamp(_b.X * _scale, 0f, Math.Min(_a.Z - _a.X, _a.W - _a.Y) * 0.5f);
                    if (w <= 0f || RoundedRectDistance(p, _a.X, _a.Y, _a.Z, _a.W, rad) > 0f) return null;
                    return RoundedRectDistance(p, _a.X + w, _a.Y + w, _a.Z - w, _a.W - w, Math.Max(0f, rad - w)) > 0f ? _c0 : null;
                }
                case UiDrawList.Op.Shadow:
                {
                    float ox = _b.Y * _scale, oy = _b.Z * _scale, half = _b.W * _scale * 0.5f;
                    float d = RoundedRectDistance(p, _a.X + ox, _a.Y + oy, _a.Z + ox, _a.W + oy, _b.X * _scale);
                    float alpha = Math.Clamp(_c0.A * 1.15f, 0f, 1f);
                    // the window's falloff: steep near the edge, then a long faint tail
                    float k = d <= 0f ? 1f
                        : d < half * 0.4f ? 1f - 0.62f * d / (half * 0.4f)
                        : d < half ? 0.38f * (1f - (d - half * 0.4f) / (half * 0.6f))
                        : 0f;
                    return k > 0f ? _c0.WithAlpha(alpha * k) : null;
                }
                case UiDrawList.Op.Circle:
                    return Vector2.DistanceSquared(p, new(_a.X, _a.Y)) <= _a.Z * _a.Z ? _c0 : null;
                case UiDrawList.Op.Ring:
                {
                    var d = p - new Vector2(_a.X, _a.Y);
                    float r = d.Length();
                    if (r < _b.X || r > _b.Y) return null;
                    float from = MathF.Min(_b.Z, _b.W), to = MathF.Max(_b.Z, _b.W);
                    if (to - from >= 360f) return _c0;
                    float deg = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                    float rel = ((deg - from) % 360f + 360f) % 360f;
                    return rel <= to - from ? _c0 : null;
                }
                case UiDrawList.Op.Line:
                {
                    // a band along the segment with square ends flush with its end points
                    Vector2 a = new(_a.X, _a.Y), b = new(_a.Z, _a.W), ab = b - a;
                    float len2 = ab.LengthSquared();
                    if (len2 <= 0f) return null;
                    float t = Vector2.Dot(p - a, ab) / len2;
                    if (t < 0f || t > 1f) return null;
                    return Vector2.Distance(a + ab * t, p) <= _b.X * 0.5f ? _c0 : null;
                }
                case UiDrawList.Op.Triangle:
                    return InTriangle(p, new(_a.X, _a.Y), new(_a.Z, _a.W), new(_b.X, _b.Y)) ? _c0 : null;
                case UiDrawList.Op.Polygon:
                {
                    var pts = _points!;
                    for (int i = 1; i + 1 < pts.Length; i++)
                        if (InTriangle(p, pts[0], pts[i], pts[i + 1])) return _c0;
                    return null;
                }
                default: return null;
            }
        }

        private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
            return !(neg && pos);
        }

        /// <summary>How far the point lies outside a rounded rectangle (0 or less: inside).</summary>
        private static float RoundedRectDistance(Vector2 p, float x0, float y0, float x1, float y1, float radius)
        {
            if (x1 <= x0 || y1 <= y0) return float.PositiveInfinity;
            radius = Math.Clamp(radius, 0f, Math.Min(x1 - x0, y1 - y0) * 0.5f);
            var centre = new Vector2(x0 + x1, y0 + y1) * 0.5f;
            var halfInner = new Vector2(x1 - x0, y1 - y0) * 0.5f - new Vector2(radius);
            var q = Vector2.Abs(p - centre) - halfInner;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }
    }
}
