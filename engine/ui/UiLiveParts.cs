using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The small parts of a cached canvas picture that keep changing (a countdown ticking, a pulsing
/// button): they are drawn straight into the window every frame, over the picture, instead of into
/// it. Drawing into the picture is a render pass of its own, which a software rasteriser pays
/// for in full however small the part, and which made one frame a second slower than the others.
/// A part that stops changing goes back into the picture once.
/// </summary>
internal sealed class UiLiveParts
{
    /// <summary>At most this many parts are live at once; a further one sends the one changed longest ago back.</summary>
    public const int MaxParts = 4;
    /// <summary>Frames a part stays live after its last change: longer than a second at 60 frames a second, so a ticking label stays.</summary>
    public const int IdleFrames = 150;
    /// <summary>Largest share of the window one part may cover (drawing it every frame must stay cheap).</summary>
    public const float MaxShare = 0.125f;

    private readonly Rectangle[] _boxes = new Rectangle[MaxParts];
    private readonly int[] _changed = new int[MaxParts];
    private int _count;

    public int Count => _count;
    public ReadOnlySpan<Rectangle> Boxes => _boxes.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>
    /// Makes the changed part live (joined with a live one it touches). False when it is too large
    /// to draw every frame: it goes into the picture instead. <paramref name="back"/> is what must
    /// go back into the picture now (empty when nothing): a live part it touches but cannot join
    /// without growing too large (live parts never overlap, or their pixels would be drawn twice),
    /// or the one changed longest ago, to make room.
    /// </summary>
    public bool TryAdd(Rectangle part, int frame, int windowWidth, int windowHeight, out Rectangle back)
    {
        back = default;
        float most = MaxShare * windowWidth * windowHeight;
        if (part.Width <= 0 || part.Height <= 0) return true;
        if (part.Width * part.Height > most) return false;
        var box = part;
        // Join every live part it touches (joining can make it touch another).
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < _count; i++)
            {
                if (!Touch(_boxes[i], box)) continue;
                var union = Union(_boxes[i], box);
                if (union.Width * union.Height <= most) box = union;
                else back = back.Width > 0 ? Union(back, _boxes[i]) : _boxes[i];
                RemoveAt(i);
                joined = true;
                break;
            }
        }
        if (_count == MaxParts)
        {
            int oldest = 0;
            for (int i = 1; i < _count; i++) if (_changed[i] < _changed[oldest]) oldest = i;
            back = back.Width > 0 ? Union(back, _boxes[oldest]) : _boxes[oldest];
            RemoveAt(oldest);
        }
        _boxes[_count] = box;
        _changed[_count] = frame;
        _count++;
        return true;
    }

    /// <summary>Takes out one part that has not changed for <see cref="IdleFrames"/>; it goes back into the picture.</summary>
    public bool TakeIdle(int frame, out Rectangle idle)
    {
        for (int i = 0; i < _count; i++)
        {
            if (frame - _changed[i] < IdleFrames) continue;
            idle = _boxes[i];
            RemoveAt(i);
            return true;
        }
        idle = default;
        return false;
    }

    /// <summary>The pieces less every live part, into <paramref name="result"/> (cleared first): where the picture itself is laid.</summary>
    public void Subtract(List<Rectangle> pieces, List<Rectangle> result)
    {
        result.Clear();
        for (int i = 0; i < pieces.Count; i++) result.Add(pieces[i]);
        for (int k = 0; k < _count; k++)
        {
            var cut = _boxes[k];
            // A split piece's remains go to the end, past where this cut's loop looks; they miss the cut anyway.
            for (int i = result.Count - 1; i >= 0; i--)
            {
                var p = result[i];
                if (!Overlap(p, cut)) continue;
                result.RemoveAt(i);
                float top = cut.Y - p.Y, bottom = p.Y + p.Height - (cut.Y + cut.Height);
                float left = cut.X - p.X, right = p.X + p.Width - (cut.X + cut.Width);
                float y0 = Math.Max(p.Y, cut.Y), y1 = Math.Min(p.Y + p.Height, cut.Y + cut.Height);
                if (top > 0) result.Add(new Rectangle(p.X, p.Y, p.Width, top));
                if (bottom > 0) result.Add(new Rectangle(p.X, cut.Y + cut.Height, p.Width, bottom));
                if (left > 0) result.Add(new Rectangle(p.X, y0, left, y1 - y0));
                if (right > 0) result.Add(new Rectangle(cut.X + cut.Width, y0, right, y1 - y0));
            }
        }
    }

    private void RemoveAt(int i)
    {
        _count--;
        _boxes[i] = _boxes[_count];
        _changed[i] = _changed[_count];
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Overlapping or sharing an edge.</summary>
    private static bool Touch(Rectangle a, Rectangle b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    public static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
