/*
 * Turns each requested shape into either a command in the recorder's list or triangles sent to
 * raylib. A public call only chooses: with _recorder set it packs its canvas-unit arguments into a
 * command, otherwise it hands them to its Do counterpart. Replay calls the same Do methods, so
 * recorded and direct shapes share one drawing path. Rounded shapes get their vertices from
 * ContourMatching, and a fading fringe is laid round them. The vertex buffers are shared by the
 * whole painter and overwritten by nearly every shape, and Begin must have set the scale and
 * window size first.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace StuntCycle.Engine.UI;

/// <summary>Each shape: recorded when a recording is on, else drawn at once with raylib.</summary>
public sealed partial class UiPainter
{
    /// <summary>
    /// Scratch contours, valid only until the next contour is built. ContourMatching writes at most
    /// 4 corners of 16 points, 64 in all, so raising its segment limit of 15 means enlarging these
    /// too.
    /// </summary>
    private readonly Vector2[] _outer = new Vector2[4 * 16 + 4];
    private readonly Vector2[] _inner = new Vector2[4 * 16 + 4];

    /// <summary>
    /// Limits the radius to half the shorter side, so opposite corner arcs cannot cross, then takes
    /// the segment count from that same radius. Returns how many points of the buffer are in use.
    /// </summary>
    private int Contour(Rectangle r, float radius, Vector2[] buf)
    {
        radius = Math.Clamp(radius, 0f, Math.Min(r.Width, r.Height) * 0.5f);
        return ContourMatching(r, radius, radius, buf);
    }

    /// <summary>
    /// The colour is set before the position because rlgl gives each vertex the colour current at
    /// that moment.
    /// </summary>
    private static void Vertex(Vector2 v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    /// <summary>
    /// Blends each channel, alpha included, and cuts off the fraction: 0 to 255 at 0.5 gives 127.
    /// The clamp keeps points slightly outside the gradient's range from overflowing the byte
    /// casts.
    /// </summary>
    private static RlColor LerpRl(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// The half step below full alpha on the byte scale, about 0.998. Only recording uses it, to
    /// decide whether a fill hides what lies under it.
    /// </summary>
    private const float Opaque = 254.5f / 255f;

    /// <summary>Whether a rounded rectangle fills every pixel of the window (its corners beyond the edges).</summary>
    private bool CoversWindow(UiRect canvasRect, float radius)
    {
        var r = PxRect(canvasRect);
        // On the diagonal an arc leaves its corner by radius * (1 - 0.707), about 0.293 of the
        // radius on each axis, hence 0.3. With a radius of 100 pixels the rectangle must reach 30
        // pixels past every window edge; with radius 0 an exact fit is enough.
        float inset = Len(radius) * 0.3f; // a rounded corner keeps out of the square it is cut from by less than this
        return r.X + inset <= 0f && r.Y + inset <= 0f && r.X + r.Width - inset >= ScreenWidth && r.Y + r.Height - inset >= ScreenHeight;
    }

    /// <summary>A filled rounded rectangle with a vertical gradient (top colour to bottom colour).</summary>
    public void RoundedRect(UiRect canvasRect, float radius, Color top, Color bottom)
    {
        if (_recorder != null)
        {
            if (top.A <= 0f && bottom.A <= 0f) return;
            // Earlier calls count as hidden only if no clip could cut this fill down, both
            // gradient ends are opaque (so every blend between them is too) and the shape covers
            // the window. This runs before the fill itself is added.
            if (_clipDepth == 0 && top.A >= Opaque && bottom.A >= Opaque && CoversWindow(canvasRect, radius)) _recorder.HideAllBefore();
            ref var c = ref Rec(UiDrawList.Op.Fill);
            // Values stay in canvas units. Rec has stored ElementScale with the command, and
            // Replay restores it before drawing, so the radius gets its scaling then.
            c.A = Vec(canvasRect); c.B.X = radius; c.C0 = Vec(top); c.C1 = Vec(bottom);
            return;
        }
        DoRoundedRect(canvasRect, radius, top, bottom);
    }

    private void DoRoundedRect(UiRect canvasRect, float radius, Color top, Color bottom)
    {
        var r = PxRect(canvasRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        FillPx(r, Len(radius), ToRl(top), ToRl(bottom));
    }

    /// <summary>
    /// Draws a fan of triangles round the centre. Colour depends only on height, so interpolating
    /// between vertices gives the gradient: in a box 40 pixels tall, a vertex 10 below the top gets
    /// t = 0.25, and the centre gets 0.5. Callers must rule out a zero height, which is divided by
    /// here.
    /// </summary>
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
            // The contour runs clockwise on screen, so centre, next, current is counter-clockwise,
            // the winding raylib's default culling keeps. The other triangle strips round a
            // contour follow the same order.
            Vertex(centre, cc);
            Vertex(b, LerpRl(top, bottom, (b.Y - r.Y) / r.Height));
            Vertex(a, LerpRl(top, bottom, (a.Y - r.Y) / r.Height));
        }
        Rlgl.End();
        // Must come after the fan is finished, since the fringe rebuilds _outer for its own
        // contour.
        EdgeFringe(r, radiusPx, top, bottom);
    }

    private const float FringePx = 1f;

    /// <summary>
    /// A one-pixel ring fading out around a rounded shape's edge: smooth edges without multisampling,
    /// so a canvas drawn into a texture looks as it does on a multisampled window.
    /// </summary>
    private void EdgeFringe(Rectangle r, float radiusPx, RlColor top, RlColor bottom)
    {
        radiusPx = Math.Clamp(radiusPx, 0f, Math.Min(r.Width, r.Height) * 0.5f);
        var o = Grow(r, FringePx);
        // Growing the radius with the box keeps both arcs on the same centres, so the ring is
        // equally wide round corners. A radius of 8 gives 9 outside, 6 segments and 28 points on
        // each contour.
        float outerRadius = radiusPx + FringePx;
        int n = ContourMatching(o, outerRadius, outerRadius, _outer);
        int m = ContourMatching(r, radiusPx, outerRadius, _inner);
        if (m != n || r.Height <= 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ci = LerpRl(top, bottom, (_inner[i].Y - r.Y) / r.Height);
            var cj = LerpRl(top, bottom, (_inner[j].Y - r.Y) / r.Height);
            // Keeps the edge's own red, green and blue and drops only alpha; fading towards black
            // would leave a dark rim.
            var oi = new RlColor(ci.R, ci.G, ci.B, (byte)0);
            var oj = new RlColor(cj.R, cj.G, cj.B, (byte)0);
            Vertex(_outer[i], oi); Vertex(_inner[j], cj); Vertex(_inner[i], ci);
            Vertex(_outer[i], oi); Vertex(_outer[j], oj); Vertex(_inner[j], cj);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Input and output of PolygonFringe need separate buffers: callers pass a slice of _poly, and
    /// each outer point is worked out from its unmoved neighbours.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[64];
    private readonly Vector2[] _polyOut = new Vector2[64];

    /// <summary>The same fringe around a convex polygon given in window pixels.</summary>
    private void PolygonFringe(ReadOnlySpan<Vector2> p, RlColor c)
    {
        int n = p.Length;
        if (n < 3 || n > _polyOut.Length) return;
        var centre = Vector2.Zero;
        foreach (var v in p) centre += v;
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = p[(i + n - 1) % n], cur = p[i], next = p[(i + 1) % n];
            var n0 = OutwardNormal(prev, cur, centre);
            var n1 = OutwardNormal(cur, next, centre);
            var bis = n0 + n1;
            float len = bis.Length();
            // The two normals cancel, or both are zero because points coincide, so there is no
            // bisector to normalise. The point moves along the next edge's normal, or stays put if
            // that is zero.
            if (len < 1e-4f) { _polyOut[i] = cur + n1 * FringePx; continue; }
            bis /= len;
            // Moving a corner one pixel along its bisector would bring its edges out by less, so
            // the step is divided by the cosine of half the angle between the normals. A square
            // corner has 0.707 and moves 1.41 pixels. The floor of 0.5 prevents division by zero
            // and holds sharp spikes to 2 pixels.
            float k = MathF.Min(2f, 1f / MathF.Max(0.5f, Vector2.Dot(bis, n1)));
            _polyOut[i] = cur + bis * (FringePx * k);
        }
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_polyOut[i], clear); Vertex(p[j], c); Vertex(p[i], c);
            Vertex(_polyOut[i], clear); Vertex(_polyOut[j], clear); Vertex(p[j], c);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Takes a perpendicular of the edge and flips it if it points from the edge's midpoint towards
    /// the centre, so a convex polygon may be listed in either direction. An edge of almost no
    /// length gives a zero normal.
    /// </summary>
    private static Vector2 OutwardNormal(Vector2 a, Vector2 b, Vector2 centre)
    {
        var e = b - a;
        float l = e.Length();
        if (l < 1e-5f) return Vector2.Zero;
        var nrm = new Vector2(e.Y, -e.X) / l;
        return Vector2.Dot(nrm, (a + b) * 0.5f - centre) < 0f ? -nrm : nrm;
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public void RoundedOutline(UiRect canvasRect, float radius, float width, Color color)
    {
        if (_recorder != null)
        {
            if (color.A <= 0f) return;
            ref var c = ref Rec(UiDrawList.Op.Outline);
            c.A = Vec(canvasRect); c.B.X = radius; c.B.Y = width; c.C0 = Vec(color);
            return;
        }
        DoRoundedOutline(canvasRect, radius, width, color);
    }

    private void DoRoundedOutline(UiRect canvasRect, float radius, float width, Color color)
    {
        var r = PxRect(canvasRect);
        // A border wider than half the shorter side is cut to that half, at which the hole closes
        // and the outline becomes a solid shape.
        float w = Math.Min(Len(width), Math.Min(r.Width, r.Height) * 0.5f);
        if (w <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float rad = Math.Clamp(Len(radius), 0f, Math.Min(r.Width, r.Height) * 0.5f);
        var inner = new Rectangle(r.X + w, r.Y + w, r.Width - 2 * w, r.Height - 2 * w);
        // both contours need the same vertex count: give the inner one the outer's segment count
        int n = Contour(r, rad, _outer);
        // Taking the width off the radius keeps the border even round corners: radius 10 with
        // width 4 leaves 6 inside. If the width exceeds the radius, the inner corner is square and
        // its points coincide, but the count still matches.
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
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        // Both contours are overwritten from here on, so the border's triangles must already have
        // been sent.
        EdgeFringe(r, rad, c, c);
        // and inwards from the inner edge
        var innerEdge = Grow(inner, -FringePx);
        // Feather works outwards from the box it is given, so it starts clear one pixel inside the
        // hole and reaches full colour at the border. A hole 2 pixels or less across has no room
        // for this.
        if (innerEdge.Width > 0 && innerEdge.Height > 0)
            Feather(innerEdge, Math.Max(0f, rad - w - FringePx), FringePx, clear, c);
    }

    /// <summary>
    /// Writes the corners clockwise on screen from the top left. The count depends on outerRadius
    /// alone, which lets two contours of different radius be joined point by point. An outerRadius
    /// of 10 gives 7 segments, so 8 points a corner and 32 in all; below 1 each corner is a single
    /// point. The radius is not clamped here: callers keep it within half the shorter side.
    /// </summary>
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
        if (_recorder != null)
        {
            if (color.A <= 0f) return;
            ref var c = ref Rec(UiDrawList.Op.Shadow);
            c.A = Vec(canvasRect); c.B = new Vector4(radius, offset.X, offset.Y, size); c.C0 = Vec(color);
            return;
        }
        DoShadow(canvasRect, radius, color, offset, size);
    }

    private void DoShadow(UiRect canvasRect, float radius, Color color, Vector2 offset, float size)
    {
        var r = PxRect(canvasRect);
        float s = Len(size);
        // The vertical offset changes sign because canvas y points up and window y down.
        var off = new Vector2(Len(offset.X), -Len(offset.Y));
        // One pass: a core under the widget and two feathered rings, each pixel blended once,
        // where stacked layers would blend the whole area again and again (dear on a software rasteriser).
        var c = ToRl(color);
        // Strengthened by 15%, then limited so the byte cast cannot wrap: 240 would become 276 and
        // is held at 255.
        float alpha = Math.Clamp(c.A * 1.15f, 0f, 255f);
        var core = new Rectangle(r.X + off.X, r.Y + off.Y, r.Width, r.Height);
        if (core.Width <= 0 || core.Height <= 0) return;
        float rad = Math.Clamp(Len(radius), 0f, Math.Min(core.Width, core.Height) * 0.5f);
        var solid = new RlColor(c.R, c.G, c.B, (byte)alpha);
        FillPx(core, rad, solid, solid);
        float half = s * 0.5f;
        // A shadow spreading less than half a pixel is just the core.
        if (half < 0.5f) return;
        // falloff close to the stacked look's: steep near the edge, a long faint tail
        Feather(core, rad, half * 0.4f, new RlColor(c.R, c.G, c.B, (byte)alpha), new RlColor(c.R, c.G, c.B, (byte)(alpha * 0.38f)));
        // The second ring starts at the first one's outer edge, with the same radius and 38%
        // alpha, so no step shows. For a size of 20 pixels the first ring is 4 wide and the second
        // 6, ending at zero alpha.
        var mid = Grow(core, half * 0.4f);
        Feather(mid, rad + half * 0.4f, half * 0.6f, new RlColor(c.R, c.G, c.B, (byte)(alpha * 0.38f)), new RlColor(c.R, c.G, c.B, (byte)0));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A ring from a rounded rectangle's edge outwards by a width, its colour going from inner to outer.</summary>
    private void Feather(Rectangle r, float radius, float width, RlColor inner, RlColor outer)
    {
        if (width <= 0f) return;
        var o = Grow(r, width);
        float outerRadius = radius + width;
        int n = ContourMatching(o, outerRadius, outerRadius, _outer);
        int m = ContourMatching(r, radius, outerRadius, _inner);
        if (m != n) return;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_outer[i], outer); Vertex(_inner[j], inner); Vertex(_inner[i], inner);
            Vertex(_outer[i], outer); Vertex(_outer[j], outer); Vertex(_inner[j], inner);
        }
        Rlgl.End();
    }

    public void Circle(Vector2 canvasCentre, float canvasRadius, Color color)
    {
        if (_recorder != null) { ref var c = ref Rec(UiDrawList.Op.Circle); c.A = new Vector4(canvasCentre, canvasRadius, 0f); c.C0 = Vec(color); return; }
        DoCircle(canvasCentre, canvasRadius, color);
    }

    /// <summary>
    /// The radius follows Scale only. ElementScale does not apply here, nor to rings, lines and
    /// text, as it does to the radii and widths of rounded shapes; ShapeBounds measures by the same
    /// rule.
    /// </summary>
    private void DoCircle(Vector2 canvasCentre, float canvasRadius, Color color) =>
        Raylib.DrawCircleV(Px(canvasCentre), canvasRadius * Scale, ToRl(color));

    /// <summary>A ring or arc; angles in degrees counter-clockwise from +x on the canvas (y up).</summary>
    public void Ring(Vector2 canvasCentre, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        if (_recorder != null)
        {
            ref var c = ref Rec(UiDrawList.Op.Ring);
            c.A = new Vector4(canvasCentre, 0f, 0f); c.B = new Vector4(inner, outer, startDeg, endDeg); c.C0 = Vec(color);
            return;
        }
        DoRing(canvasCentre, inner, outer, startDeg, endDeg, color);
    }

    private void DoRing(Vector2 canvasCentre, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        // One segment for every 6 degrees, between 6 and 72: a quarter arc gets 15 and a full ring
        // 60.
        int seg = Math.Clamp((int)(MathF.Abs(endDeg - startDeg) / 6f), 6, 72);
        // With y pointing down, raylib's angles grow clockwise, so both are negated and swapped to
        // keep the smaller first: 0 to 90 becomes -90 to 0, still the upper right quarter.
        Raylib.DrawRing(Px(canvasCentre), inner * Scale, outer * Scale, -endDeg, -startDeg, seg, ToRl(color));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (_recorder != null) { ref var c = ref Rec(UiDrawList.Op.Line); c.A = new Vector4(a, b.X, b.Y); c.B.X = thickness; c.C0 = Vec(color); return; }
        DoLine(a, b, thickness, color);
    }

    private void DoLine(Vector2 a, Vector2 b, float thickness, Color color) =>
        Raylib.DrawLineEx(Px(a), Px(b), thickness * Scale, ToRl(color));

    /// <summary>A filled triangle in canvas units (any winding).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (_recorder != null) { ref var k = ref Rec(UiDrawList.Op.Triangle); k.A = new Vector4(a, b.X, b.Y); k.B = new Vector4(c, 0f, 0f); k.C0 = Vec(color); return; }
        DoTriangle(a, b, c, color);
    }

    private void DoTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var rc = ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(Px(a), rc); Vertex(Px(b), rc); Vertex(Px(c), rc);
        Rlgl.End();
        _poly[0] = Px(a); _poly[1] = Px(b); _poly[2] = Px(c);
        PolygonFringe(_poly.AsSpan(0, 3), rc);
    }

    /// <summary>A filled convex polygon in canvas units.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (pts.Length < 3) return;
        if (_recorder != null)
        {
            // The points go in before the command is taken, so nothing else touches the list while
            // the reference to it is being filled.
            int at = _recorder.AddPoints(pts);
            ref var c = ref Rec(UiDrawList.Op.Polygon);
            c.Start = at; c.Length = pts.Length; c.C0 = Vec(color);
            return;
        }
        DoPolygon(pts, color);
    }

    private void DoPolygon(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (pts.Length < 3) return;
        var rc = ToRl(color);
        Rlgl.Begin(DrawMode.Triangles);
        // A fan from the first point, which fits the outline only if the polygon is convex. Five
        // points make three triangles.
        for (int i = 1; i + 1 < pts.Length; i++) { Vertex(Px(pts[0]), rc); Vertex(Px(pts[i]), rc); Vertex(Px(pts[i + 1]), rc); }
        Rlgl.End();
        // Beyond 64 points the polygon keeps its fill but gets no fringe, as it would not fit the
        // buffers.
        if (pts.Length > _poly.Length) return;
        for (int i = 0; i < pts.Length; i++) _poly[i] = Px(pts[i]);
        PolygonFringe(_poly.AsSpan(0, pts.Length), rc);
    }

    public void Sprite(Sprite sprite, UiRect canvasRect, float fill, bool preserveAspect, Color tint)
    {
        if (_recorder != null)
        {
            // The texture's id joins the call: a sprite whose picture is uploaded anew draws anew.
            if (!sprite.TryGetTexture(out var t)) return;
            int r = _recorder.AddRef(sprite);
            ref var c = ref Rec(UiDrawList.Op.Sprite);
            // Replay reads only the reference, box, fill, aspect flag and tint; DoSprite fetches
            // the texture again, so the id and size recorded here do not steer the drawing.
            c.Ref = r; c.Extra = (int)t.Id; c.A = Vec(canvasRect); c.B = new Vector4(fill, preserveAspect ? 1f : 0f, t.Width, t.Height); c.C0 = Vec(tint);
            return;
        }
        DoSprite(sprite, canvasRect, fill, preserveAspect, tint);
    }

    private void DoSprite(Sprite sprite, UiRect canvasRect, float fill, bool preserveAspect, Color tint)
    {
        if (!sprite.TryGetTexture(out var tex)) return;
        var dest = PxRect(canvasRect);
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // The smaller ratio fits the whole picture in: a 100 by 50 texture in an 80 by 80 box
            // gets 0.8, becomes 80 by 40 and is centred with 20 pixels above and below.
            float k = Math.Min(dest.Width / tex.Width, dest.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
        }
        // Source and target are cut by the same share, so a fill of 0.25 shows the left quarter
        // unsquashed. This follows the centring, which needs the full width.
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        dest.Width *= fill;
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>A run of text whose line box has its top-left corner at a canvas point.</summary>
    public void TextRun(UiFont font, string s, int start, int length, Vector2 canvasTopLeft, float canvasSize, Color color)
    {
        if (_recorder != null)
        {
            if (length <= 0 || color.A <= 0f) return;
            int f = _recorder.AddRef(font), str = _recorder.AddRef(s);
            ref var c = ref Rec(UiDrawList.Op.Text);
            c.Ref = f; c.Ref2 = str; c.Start = start; c.Length = length;
            // a font that finishes loading changes every glyph
            c.Extra = font.IsLoaded ? (int)font.RaylibFont.Texture.Id + 1 : 0;
            c.A = new Vector4(canvasTopLeft, canvasSize, 0f); c.C0 = Vec(color);
            return;
        }
        DoTextRun(font, s, start, length, canvasTopLeft, canvasSize, color);
    }

    private void DoTextRun(UiFont font, string s, int start, int length, Vector2 canvasTopLeft, float canvasSize, Color color)
    {
        var pos = Px(canvasTopLeft);
        float px = canvasSize * Scale;
        var rc = ToRl(color);
        var f = font.RaylibFont;
        float glyphSize = px;
        // Centres the glyph height in the line box: at 20 pixels with a line height of 1.2, the
        // text moves down 2 pixels.
        float yAdjust = px * (font.LineHeight - 1f) * 0.5f;
        var span = s.AsSpan(start, length);
        float x = pos.X;
        foreach (var rune in span.EnumerateRunes())
        {
            // The advance below uses this same codepoint, so spacing matches the glyph actually
            // drawn. Runes join surrogate pairs, which stepping by char would split.
            int cp = font.DrawCodepoint(rune.Value);
            if (cp != ' ') Raylib.DrawTextCodepoint(f, cp, new Vector2(MathF.Round(x), MathF.Round(pos.Y + yAdjust)), glyphSize, rc);
            // Only the drawn position is rounded to whole pixels. The running x keeps its
            // fraction, so rounding errors do not add up along the line.
            x += font.Advance(cp, canvasSize) * Scale;
        }
    }
}
