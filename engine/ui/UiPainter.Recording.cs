using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Recording a canvas's calls into a draw list instead of drawing them, drawing a list again (whole or
/// one part of the window), and the window box each recorded call may touch.
/// </summary>
public sealed partial class UiPainter
{
    /// <summary>When set, calls are written here instead of drawn (see <see cref="Replay"/>).</summary>
    private UiDrawList? _recorder;

    /// <summary>Starts writing a canvas's calls into a list instead of drawing them.</summary>
    internal void BeginRecording(UiDrawList list, float scale, int screenWidth, int screenHeight)
    {
        Begin(scale, screenWidth, screenHeight);
        list.Reset(scale, screenWidth, screenHeight);
        _recorder = list;
    }

    internal void EndRecording()
    {
        while (_clipDepth > 0) PopClip();
        _recorder = null;
    }

    /// <summary>Window pixels outside which nothing is drawn (a part of a cached picture being redrawn), if any.</summary>
    private Rectangle? _only;

    /// <summary>
    /// Draws a recorded list (on the screen or into whatever target is bound); with a pixel box
    /// given, only that part, and calls that cannot touch it are not sent at all.
    /// </summary>
    internal void Replay(UiDrawList list, Rectangle? only = null)
    {
        Begin(list.Scale, list.Width, list.Height);
        _only = only;
        try { ReplayCalls(list); }
        finally { _only = null; }
    }

    private void ReplayCalls(UiDrawList list)
    {
        if (_only is { } o) ApplyScissor(o);
        foreach (ref readonly var c in list.Commands)
        {
            ElementScale = c.ElementScale;
            if (_only is { } only && c.Op is not (UiDrawList.Op.PushClip or UiDrawList.Op.PopClip)
                && !Overlaps(RawBounds(list, c), only)) continue;
            switch (c.Op)
            {
                case UiDrawList.Op.Fill: DoRoundedRect(Rect(c.A), c.B.X, Col(c.C0), Col(c.C1)); break;
                case UiDrawList.Op.Outline: DoRoundedOutline(Rect(c.A), c.B.X, c.B.Y, Col(c.C0)); break;
                case UiDrawList.Op.Shadow: DoShadow(Rect(c.A), c.B.X, Col(c.C0), new Vector2(c.B.Y, c.B.Z), c.B.W); break;
                case UiDrawList.Op.Circle: DoCircle(new Vector2(c.A.X, c.A.Y), c.A.Z, Col(c.C0)); break;
                case UiDrawList.Op.Ring: DoRing(new Vector2(c.A.X, c.A.Y), c.B.X, c.B.Y, c.B.Z, c.B.W, Col(c.C0)); break;
                case UiDrawList.Op.Line: DoLine(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Z, c.A.W), c.B.X, Col(c.C0)); break;
                case UiDrawList.Op.Triangle: DoTriangle(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Z, c.A.W), new Vector2(c.B.X, c.B.Y), Col(c.C0)); break;
                case UiDrawList.Op.Polygon: DoPolygon(list.Points(c.Start, c.Length), Col(c.C0)); break;
                case UiDrawList.Op.Sprite:
                    if (list.RefAt(c.Ref) is Sprite sp) DoSprite(sp, Rect(c.A), c.B.X, c.B.Y != 0f, Col(c.C0));
                    break;
                case UiDrawList.Op.Text:
                    if (list.RefAt(c.Ref) is UiFont f && list.RefAt(c.Ref2) is string str) DoTextRun(f, str, c.Start, c.Length, new Vector2(c.A.X, c.A.Y), c.A.Z, Col(c.C0));
                    break;
                case UiDrawList.Op.PushClip: PushClip(Rect(c.A)); break;
                case UiDrawList.Op.PopClip: PopClip(); break;
            }
        }
        while (_clipDepth > 0) PopClip();
        if (_only != null) Raylib.EndScissorMode();
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static UiRect Rect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector4 Vec(UiRect r) => new(r.XMin, r.YMin, r.XMax, r.YMax);
    private static Color Col(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector4 Vec(Color c) => new(c.R, c.G, c.B, c.A);

    private ref UiDrawList.Cmd Rec(UiDrawList.Op op) => ref _recorder!.Add(op, ElementScale);

    /// <summary>Window-pixel box a recorded call may touch (for drawing only the part of a cached canvas that has something).</summary>
    internal Rectangle BoundsOf(UiDrawList list, in UiDrawList.Cmd c)
    {
        Begin(list.Scale, list.Width, list.Height);
        return RawBounds(list, c);
    }

    /// <summary>Sets the painter up to measure a list's calls with <see cref="RawBounds"/>.</summary>
    internal void BeginMeasuring(UiDrawList list) => Begin(list.Scale, list.Width, list.Height);

    /// <summary>As <see cref="BoundsOf"/>, for the list this painter is set up for (no reset of its state).</summary>
    internal Rectangle RawBounds(UiDrawList list, in UiDrawList.Cmd c)
    {
        var b = ShapeBounds(list, c);
        // every shape's smoothed edge reaches a pixel beyond its outline
        return b.Width > 0 && b.Height > 0 ? new Rectangle(b.X - 2f, b.Y - 2f, b.Width + 4f, b.Height + 4f) : b;
    }

    private Rectangle ShapeBounds(UiDrawList list, in UiDrawList.Cmd c)
    {
        ElementScale = c.ElementScale;
        switch (c.Op)
        {
            case UiDrawList.Op.Fill:
            case UiDrawList.Op.Outline:
            case UiDrawList.Op.Sprite:
                return PxRect(Rect(c.A));
            case UiDrawList.Op.Shadow:
            {
                var r = PxRect(Rect(c.A));
                float grow = Len(c.B.W) * 0.5f + 2f;
                var off = new Vector2(Len(c.B.Y), -Len(c.B.Z));
                return new Rectangle(r.X + off.X - grow, r.Y + off.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            }
            case UiDrawList.Op.Circle: return Around(Px(new Vector2(c.A.X, c.A.Y)), c.A.Z * Scale);
            case UiDrawList.Op.Ring: return Around(Px(new Vector2(c.A.X, c.A.Y)), c.B.Y * Scale);
            case UiDrawList.Op.Line:
            {
                Vector2 a = Px(new Vector2(c.A.X, c.A.Y)), b = Px(new Vector2(c.A.Z, c.A.W));
                float t = c.B.X * Scale;
                return FromMinMax(Vector2.Min(a, b) - new Vector2(t), Vector2.Max(a, b) + new Vector2(t));
            }
            case UiDrawList.Op.Triangle:
            {
                Vector2 a = Px(new Vector2(c.A.X, c.A.Y)), b = Px(new Vector2(c.A.Z, c.A.W)), d = Px(new Vector2(c.B.X, c.B.Y));
                return FromMinMax(Vector2.Min(a, Vector2.Min(b, d)), Vector2.Max(a, Vector2.Max(b, d)));
            }
            case UiDrawList.Op.Polygon:
            {
                var pts = list.Points(c.Start, c.Length);
                Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
                foreach (var p in pts) { var q = Px(p); lo = Vector2.Min(lo, q); hi = Vector2.Max(hi, q); }
                return pts.Length == 0 ? default : FromMinMax(lo, hi);
            }
            case UiDrawList.Op.PushClip: return PxRect(Rect(c.A));
            case UiDrawList.Op.Text:
            {
                var pos = Px(new Vector2(c.A.X, c.A.Y));
                float w = list.RefAt(c.Ref) is UiFont f && list.RefAt(c.Ref2) is string str ? f.Measure(str.AsSpan(c.Start, c.Length), c.A.Z) * Scale : ScreenWidth;
                float h = c.A.Z * Scale * 1.6f;
                return new Rectangle(pos.X - h * 0.25f, pos.Y - h * 0.2f, w + h * 0.5f, h * 1.2f);
            }
            default: return default;
        }
    }

    private static Rectangle Around(Vector2 c, float r) => new(c.X - r - 1f, c.Y - r - 1f, 2 * r + 2f, 2 * r + 2f);
    private static Rectangle FromMinMax(Vector2 lo, Vector2 hi) => new(lo.X - 1f, lo.Y - 1f, hi.X - lo.X + 2f, hi.Y - lo.Y + 2f);
}
