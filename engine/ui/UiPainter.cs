using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Draws interface shapes with raylib: takes canvas-unit rectangles (y up) and turns them into window
/// pixels (y down). Rounded shapes are triangle fans built here so gradients and outlines share one contour.
/// </summary>
public sealed class UiPainter
{
    private const int MaxClip = 16;
    private readonly UiRect[] _clips = new UiRect[MaxClip];
    private int _clipDepth;
    private readonly Vector2[] _outer = new Vector2[4 * 16 + 4];
    private readonly Vector2[] _inner = new Vector2[4 * 16 + 4];

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Scale of the element being drawn (lengths such as radii are multiplied by it).</summary>
    public float ElementScale { get; set; } = 1f;
    public int ScreenHeight { get; private set; }
    public int ScreenWidth { get; private set; }

    internal void Begin(float scale, int screenWidth, int screenHeight)
    {
        Scale = scale; ScreenWidth = screenWidth; ScreenHeight = screenHeight;
        _clipDepth = 0; ElementScale = 1f;
    }

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Canvas point to window pixel.</summary>
    public Vector2 Px(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);

    public Rectangle PxRect(UiRect r) => new(r.XMin * Scale, ScreenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    private float Len(float canvasLength) => canvasLength * ElementScale * Scale;

    // ---- clipping ----

    public void PushClip(UiRect canvasRect)
    {
        var r = _clipDepth > 0 ? _clips[_clipDepth - 1].Intersect(canvasRect) : canvasRect;
        if (_clipDepth < MaxClip) _clips[_clipDepth++] = r;
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) Raylib.EndScissorMode();
        else ApplyClip(_clips[_clipDepth - 1]);
    }

    private void ApplyClip(UiRect r)
    {
        var p = PxRect(r);
        Raylib.BeginScissorMode((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), Math.Max(0, (int)MathF.Ceiling(p.Width)), Math.Max(0, (int)MathF.Ceiling(p.Height)));
    }

    internal UiRect? CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : null;

    // ---- shapes ----

    private int Contour(Rectangle r, float radius, Vector2[] buf)
    {
        radius = Math.Clamp(radius, 0f, Math.Min(r.Width, r.Height) * 0.5f);
        return ContourMatching(r, radius, radius, buf);
    }

    private static void Vertex(Vector2 v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private static RlColor LerpRl(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>A filled rounded rectangle with a vertical gradient (top colour to bottom colour).</summary>
    public void RoundedRect(UiRect canvasRect, float radius, Color top, Color bottom)
    {
        var r = PxRect(canvasRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        FillPx(r, Len(radius), ToRl(top), ToRl(bottom));
    }

    private void FillPx(Rectangle r, float radiusPx, RlColor top, RlColor bottom)
    {
        if (top.A == 0 && bottom.A == 0) return;
        int n = Contour(r, radiusPx, _outer);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var cc = LerpRl(top, bottom, 0.5f);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = _outer[i]; var b = _outer[(i + 1) % n];
            Vertex(centre, cc);
            Vertex(b, LerpRl(top, bottom, (b.Y - r.Y) / r.Height));
            Vertex(a, LerpRl(top, bottom, (a.Y - r.Y) / r.Height));
        }
        Rlgl.End();
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public void RoundedOutline(UiRect canvasRect, float radius, float width, Color color)
    {
        var r = PxRect(canvasRect);
        float w = Math.Min(Len(width), Math.Min(r.Width, r.Height) * 0.5f);
        if (w <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float rad = Math.Clamp(Len(radius), 0f, Math.Min(r.Width, r.Height) * 0.5f);
        var inner = new Rectangle(r.X + w, r.Y + w, r.Width - 2 * w, r.Height - 2 * w);
        // both contours need the same vertex count: give the inner one the outer's segment count
        int n = Contour(r, rad, _outer);
        int m = ContourMatching(inner, Math.Max(0f, rad - w), rad, _inner);
        if (m != n) return;
        var c = ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_outer[i], c); Vertex(_inner[j], c); Vertex(_inner[i], c);
            Vertex(_outer[i], c); Vertex(_outer[j], c); Vertex(_inner[j], c);
        }
        Rlgl.End();
    }

    private int ContourMatching(Rectangle r, float radius, float outerRadius, Vector2[] buf)
    {
        int seg = outerRadius < 1f ? 0 : Math.Clamp((int)(outerRadius / 2.5f) + 3, 3, 15);
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + r.Height - radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI * (1f + c * 0.5f);
            if (seg == 0) { buf[n++] = centres[c]; continue; }
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / seg;
                buf[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>A soft shadow: stacked, growing, faint rounded rectangles.</summary>
    public void Shadow(UiRect canvasRect, float radius, Color color, Vector2 offset, float size)
    {
        var r = PxRect(canvasRect);
        float s = Len(size);
        var off = new Vector2(Len(offset.X), -Len(offset.Y));
        // Each layer is a full blend of the widget's area, which a software renderer pays for per
        // pixel: fewer, wider steps below the High preset.
        int layers = StuntCycle.Engine.Platform.QualitySettings.Level >= 2 ? 7 : 3;
        var c = ToRl(color);
        for (int i = layers; i >= 1; i--)
        {
            float grow = s * i / layers;
            var rr = new Rectangle(r.X + off.X - grow * 0.5f, r.Y + off.Y - grow * 0.5f, r.Width + grow, r.Height + grow);
            byte a = (byte)Math.Clamp(c.A * 2.2f / layers * (1f - (i - 1f) / layers), 0, 255);
            var lc = new RlColor(c.R, c.G, c.B, a);
            FillPx(rr, Len(radius) + grow * 0.5f, lc, lc);
        }
    }

    public void Circle(Vector2 canvasCentre, float canvasRadius, Color color) =>
        Raylib.DrawCircleV(Px(canvasCentre), canvasRadius * Scale, ToRl(color));

    /// <summary>A ring or arc; angles in degrees counter-clockwise from +x on the canvas (y up).</summary>
    public void Ring(Vector2 canvasCentre, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        int seg = Math.Clamp((int)(MathF.Abs(endDeg - startDeg) / 6f), 6, 72);
        Raylib.DrawRing(Px(canvasCentre), inner * Scale, outer * Scale, -endDeg, -startDeg, seg, ToRl(color));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        Raylib.DrawLineEx(Px(a), Px(b), thickness * Scale, ToRl(color));

    /// <summary>A filled triangle in canvas units (any winding).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var rc = ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(Px(a), rc); Vertex(Px(b), rc); Vertex(Px(c), rc);
        Rlgl.End();
    }

    /// <summary>A filled convex polygon in canvas units.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (pts.Length < 3) return;
        var rc = ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < pts.Length; i++) { Vertex(Px(pts[0]), rc); Vertex(Px(pts[i]), rc); Vertex(Px(pts[i + 1]), rc); }
        Rlgl.End();
    }

    public void Sprite(Sprite sprite, UiRect canvasRect, float fill, bool preserveAspect, Color tint)
    {
        if (!sprite.TryGetTexture(out var tex)) return;
        var dest = PxRect(canvasRect);
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = Math.Min(dest.Width / tex.Width, dest.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
        }
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        dest.Width *= fill;
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>A run of text whose line box has its top-left corner at a canvas point.</summary>
    public void TextRun(UiFont font, string s, int start, int length, Vector2 canvasTopLeft, float canvasSize, Color color)
    {
        var pos = Px(canvasTopLeft);
        float px = canvasSize * Scale;
        var rc = ToRl(color);
        var f = font.RaylibFont;
        float glyphSize = px;
        float yAdjust = px * (font.LineHeight - 1f) * 0.5f;
        var span = s.AsSpan(start, length);
        float x = pos.X;
        foreach (var rune in span.EnumerateRunes())
        {
            int cp = font.DrawCodepoint(rune.Value);
            if (cp != ' ') Raylib.DrawTextCodepoint(f, cp, new Vector2(MathF.Round(x), MathF.Round(pos.Y + yAdjust)), glyphSize, rc);
            x += font.Advance(cp, canvasSize) * Scale;
        }
    }
}
