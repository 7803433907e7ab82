using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Draws interface shapes with raylib: takes canvas-unit rectangles (y up) and turns them into window
/// pixels (y down). Rounded shapes are triangle fans built here so gradients and outlines share one contour.
/// </summary>
public sealed partial class UiPainter
{
    private const int MaxClip = 16;
    private readonly UiRect[] _clips = new UiRect[MaxClip];
    private int _clipDepth;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Scale of the element being drawn (lengths such as radii are multiplied by it).</summary>
    public float ElementScale { get; set; } = 1f;
    /// <summary>
    /// Needed by Px and PxRect to flip the y axis, so a wrong height shifts everything vertically.
    /// </summary>
    public int ScreenHeight { get; private set; }
    public int ScreenWidth { get; private set; }

    internal void Begin(float scale, int screenWidth, int screenHeight)
    {
        // Resets only this object's state; no raylib call is made, so a scissor still active in
        // raylib is not ended here.
        Scale = scale; ScreenWidth = screenWidth; ScreenHeight = screenHeight;
        _clipDepth = 0; ElementScale = 1f;
        _recorder = null;
    }

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Canvas point to window pixel.</summary>
    public Vector2 Px(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);

    /// <summary>
    /// The window's top edge comes from YMax because y is flipped. With scale 2 and a window 720
    /// high, a rectangle from y 20 to 50 starts at 720 - 100 = 620 and is 60 high.
    /// </summary>
    public Rectangle PxRect(UiRect r) => new(r.XMin * Scale, ScreenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// For lengths that follow the element's own scale: corner radii, outline widths, shadow sizes
    /// and offsets. Positions and rectangles go through Px and PxRect, which leave ElementScale
    /// out.
    /// </summary>
    private float Len(float canvasLength) => canvasLength * ElementScale * Scale;

    // ---- clipping ----

    public void PushClip(UiRect canvasRect)
    {
        // Intersecting with the parent means a nested clip can only narrow the visible area. The
        // stack is kept while recording too, since RoundedRect checks its depth and CurrentClip
        // reads it; the recorded command holds the rectangle as given, and replay intersects it
        // again.
        var r = _clipDepth > 0 ? _clips[_clipDepth - 1].Intersect(canvasRect) : canvasRect;
        if (_clipDepth < MaxClip) _clips[_clipDepth++] = r;
        if (_recorder != null) { Rec(UiDrawList.Op.PushClip).A = Vec(canvasRect); return; }
        ApplyClip(r);
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing and records nothing.
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_recorder != null) { Rec(UiDrawList.Op.PopClip); return; }
        // Raylib holds a single scissor rather than a stack, so the enclosing area must be set
        // again: the parent clip if there is one, else the redraw box, else none.
        if (_clipDepth > 0) ApplyClip(_clips[_clipDepth - 1]);
        else if (_only is { } o) ApplyScissor(o);
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(UiRect r)
    {
        var p = PxRect(r);
        // Rounds the origin down and the size up to whole pixels: x 10.6 with width 20.2 covers 10
        // to 31.
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
        int x1 = x0 + Math.Max(0, (int)MathF.Ceiling(p.Width)), y1 = y0 + Math.Max(0, (int)MathF.Ceiling(p.Height));
        // A new scissor replaces the previous one, so the redraw box has to be worked into each
        // clip by hand. If the two do not meet, the sizes passed below are held at zero and
        // nothing shows.
        if (_only is { } o)
        {
            x0 = Math.Max(x0, (int)o.X); y0 = Math.Max(y0, (int)o.Y);
            x1 = Math.Min(x1, (int)(o.X + o.Width)); y1 = Math.Min(y1, (int)(o.Y + o.Height));
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void ApplyScissor(Rectangle o) => Raylib.BeginScissorMode((int)o.X, (int)o.Y, (int)o.Width, (int)o.Height);

    internal UiRect? CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : null;
}
