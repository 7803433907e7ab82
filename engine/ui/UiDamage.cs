using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Works out how little of a cached canvas picture needs touching: the pixels a change between two
/// recordings can affect, and the parts of the window the picture has anything on. On a software
/// rasteriser every pixel laid over the world costs, drawn or empty, so both stay tight.
/// </summary>
internal static class UiDamage
{
    internal const int MaxClips = 16;

    /// <summary>
    /// The pixel box (whole pixels, inside the window) that holds every difference between what a
    /// canvas drew before and what it draws now. False when the change is not local: the window
    /// size or scale changed, or a clip moved, came or went; then the whole picture is redrawn.
    /// An empty box means both draw the same pixels.
    /// </summary>
    public static bool TryFind(UiDrawList now, UiDrawList before, UiPainter painter, out Rectangle dirty)
    {
        dirty = default;
        if (now.Opaque != before.Opaque || now.Scale != before.Scale || now.Width != before.Width || now.Height != before.Height) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool local = now.Count == before.Count
            ? PairwiseChanges(now, before, painter, ref x0, ref y0, ref x1, ref y1)
            : InsertedOrRemoved(now, before, painter, ref x0, ref y0, ref x1, ref y1);
        if (!local) return false;
        dirty = Snap(x0, y0, x1, y1, now.Width, now.Height);
        return true;
    }

    /// <summary>The same calls one for one: the boxes of those that differ, old look and new.</summary>
    private static bool PairwiseChanges(UiDrawList now, UiDrawList before, UiPainter painter, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var a = now.Commands;
        var b = before.Commands;
        Span<Rectangle> clipsA = stackalloc Rectangle[MaxClips], clipsB = stackalloc Rectangle[MaxClips];
        int depth = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var ca = ref a[i];
            ref readonly var cb = ref b[i];
            bool same = Same(now, ca, before, cb);
            if (IsClip(ca) || IsClip(cb))
            {
                if (!same) return false;
                if (ca.Op == UiDrawList.Op.PushClip)
                {
                    if (depth < MaxClips)
                    {
                        painter.BeginMeasuring(now);
                        var r = painter.RawBounds(now, ca);
                        clipsA[depth] = depth > 0 ? Intersect(clipsA[depth - 1], r) : r;
                        painter.BeginMeasuring(before);
                        r = painter.RawBounds(before, cb);
                        clipsB[depth] = depth > 0 ? Intersect(clipsB[depth - 1], r) : r;
                    }
                    depth++;
                }
                else if (depth > 0) depth--;
                continue;
            }
            if (same) continue;
            painter.BeginMeasuring(now);
            var na = painter.RawBounds(now, ca);
            if (depth > 0 && depth <= MaxClips) na = Intersect(na, clipsA[depth - 1]);
            painter.BeginMeasuring(before);
            var nb = painter.RawBounds(before, cb);
            if (depth > 0 && depth <= MaxClips) nb = Intersect(nb, clipsB[depth - 1]);
            Grow(na, ref x0, ref y0, ref x1, ref y1);
            Grow(nb, ref x0, ref y0, ref x1, ref y1);
        }
        return true;
    }

    /// <summary>
    /// Calls came or went (a blinking caret, a widget shown or hidden): what lies between the
    /// longest common beginning and end of both lists changed. Clips there make it not local.
    /// </summary>
    private static bool InsertedOrRemoved(UiDrawList now, UiDrawList before, UiPainter painter, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var a = now.Commands;
        var b = before.Commands;
        int p = 0;
        while (p < a.Length && p < b.Length && Same(now, a[p], before, b[p])) p++;
        int s = 0;
        while (s < a.Length - p && s < b.Length - p && Same(now, a[a.Length - 1 - s], before, b[b.Length - 1 - s])) s++;
        // the clips open where the lists part are the same in both
        Span<Rectangle> clips = stackalloc Rectangle[MaxClips];
        int depth = 0;
        painter.BeginMeasuring(now);
        for (int i = 0; i < p; i++)
        {
            if (a[i].Op == UiDrawList.Op.PushClip)
            {
                var r = painter.RawBounds(now, a[i]);
                if (depth < MaxClips) clips[depth] = depth > 0 ? Intersect(clips[depth - 1], r) : r;
                depth++;
            }
            else if (a[i].Op == UiDrawList.Op.PopClip && depth > 0) depth--;
        }
        var clip = depth > 0 && depth <= MaxClips ? clips[depth - 1] : (Rectangle?)null;
        return GrowBy(now, a[p..(a.Length - s)], clip, painter, ref x0, ref y0, ref x1, ref y1)
            && GrowBy(before, b[p..(b.Length - s)], clip, painter, ref x0, ref y0, ref x1, ref y1);
    }

    private static bool GrowBy(UiDrawList list, ReadOnlySpan<UiDrawList.Cmd> cmds, Rectangle? clip, UiPainter painter, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        painter.BeginMeasuring(list);
        foreach (ref readonly var c in cmds)
        {
            if (IsClip(c)) return false;
            var r = painter.RawBounds(list, c);
            if (clip is { } k) r = Intersect(r, k);
            Grow(r, ref x0, ref y0, ref x1, ref y1);
        }
        return true;
    }

    private static bool IsClip(in UiDrawList.Cmd c) => c.Op is UiDrawList.Op.PushClip or UiDrawList.Op.PopClip;

    /// <summary>
    /// Whether two calls draw the same: equal arguments and equal text, sprite or points. Where their
    /// text or points are kept in each list is left out, so calls after an inserted one still match.
    /// </summary>
    private static bool Same(UiDrawList la, in UiDrawList.Cmd a, UiDrawList lb, in UiDrawList.Cmd b)
    {
        var ma = a; var mb = b;
        ma.Ref = ma.Ref2 = mb.Ref = mb.Ref2 = 0;
        if (a.Op is UiDrawList.Op.Text or UiDrawList.Op.Polygon) ma.Start = mb.Start = 0;
        if (!System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<UiDrawList.Cmd>(in ma))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<UiDrawList.Cmd>(in mb)))) return false;
        switch (a.Op)
        {
            case UiDrawList.Op.Text:
                if (!ReferenceEquals(la.RefAt(a.Ref), lb.RefAt(b.Ref))) return false;
                if (la.RefAt(a.Ref2) is not string sa || lb.RefAt(b.Ref2) is not string sb) return false;
                return sa.AsSpan(a.Start, a.Length).SequenceEqual(sb.AsSpan(b.Start, b.Length));
            case UiDrawList.Op.Sprite:
                return ReferenceEquals(la.RefAt(a.Ref), lb.RefAt(b.Ref));
            case UiDrawList.Op.Polygon:
                return System.Runtime.InteropServices.MemoryMarshal.AsBytes(la.Points(a.Start, a.Length))
                    .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(lb.Points(b.Start, b.Length)));
            default:
                return true;
        }
    }

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static void Grow(Rectangle r, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y);
        x1 = MathF.Max(x1, r.X + r.Width); y1 = MathF.Max(y1, r.Y + r.Height);
    }

    /// <summary>Whole pixels covering a box, cut to the window; empty when nothing is left.</summary>
    internal static Rectangle Snap(float x0, float y0, float x1, float y1, int w, int h)
    {
        x0 = MathF.Max(0f, MathF.Floor(x0)); y0 = MathF.Max(0f, MathF.Floor(y0));
        x1 = MathF.Min(w, MathF.Ceiling(x1)); y1 = MathF.Min(h, MathF.Ceiling(y1));
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }
}

/// <summary>
/// The parts of the window a recorded canvas draws on, as disjoint pixel boxes made of whole tiles:
/// a picture laid over the world through these boxes looks as it does through one window-sized box,
/// while the empty middle of a HUD costs nothing.
/// </summary>
internal sealed class UiCoverage
{
    /// <summary>Side of the squares the window is split into.</summary>
    public const int Tile = 32;

    private bool[] _tiles = Array.Empty<bool>();
    private readonly List<Rectangle> _open = new(), _next = new();

    public List<Rectangle> Pieces { get; } = new();

    /// <summary>Pixels the pieces cover.</summary>
    public float Area { get { float a = 0; foreach (var p in Pieces) a += p.Width * p.Height; return a; } }

    public void Update(UiDrawList list, UiPainter painter)
    {
        Pieces.Clear();
        int w = list.Width, h = list.Height;
        if (w <= 0 || h <= 0 || list.Count == 0) return;
        int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
        if (_tiles.Length < cols * rows) _tiles = new bool[cols * rows];
        else Array.Clear(_tiles, 0, cols * rows);

        painter.BeginMeasuring(list);
        Span<Rectangle> clips = stackalloc Rectangle[UiDamage.MaxClips];
        int depth = 0;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Op == UiDrawList.Op.PushClip)
            {
                var r = painter.RawBounds(list, c);
                if (depth < clips.Length) clips[depth] = depth > 0 ? UiDamage.Intersect(clips[depth - 1], r) : r;
                depth++;
                continue;
            }
            if (c.Op == UiDrawList.Op.PopClip) { if (depth > 0) depth--; continue; }
            var b = painter.RawBounds(list, c);
            if (depth > 0 && depth <= clips.Length) b = UiDamage.Intersect(b, clips[depth - 1]);
            var px = UiDamage.Snap(b.X, b.Y, b.X + b.Width, b.Y + b.Height, w, h);
            if (px.Width <= 0 || px.Height <= 0) continue;
            int tx0 = (int)px.X / Tile, ty0 = (int)px.Y / Tile;
            int tx1 = ((int)(px.X + px.Width) - 1) / Tile, ty1 = ((int)(px.Y + px.Height) - 1) / Tile;
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++) _tiles[ty * cols + tx] = true;
        }

        // Runs of marked tiles along each row; a run spanning the same columns as a box ending on
        // the row above lengthens that box.
        _open.Clear();
        for (int ty = 0; ty < rows; ty++)
        {
            _next.Clear();
            float y = ty * Tile, height = Math.Min(h, (ty + 1) * Tile) - y;
            int tx = 0;
            while (tx < cols)
            {
                if (!_tiles[ty * cols + tx]) { tx++; continue; }
                int start = tx;
                while (tx < cols && _tiles[ty * cols + tx]) tx++;
                float x = start * Tile, width = Math.Min(w, tx * Tile) - x;
                int k = -1;
                for (int i = 0; i < _open.Count && k < 0; i++) if (_open[i].X == x && _open[i].Width == width) k = i;
                if (k >= 0) { var p = _open[k]; _open.RemoveAt(k); _next.Add(new Rectangle(p.X, p.Y, p.Width, p.Height + height)); }
                else _next.Add(new Rectangle(x, y, width, height));
            }
            Pieces.AddRange(_open);
            _open.Clear();
            _open.AddRange(_next);
        }
        Pieces.AddRange(_open);
    }
}
