using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>Drawing the canvases, each from the picture it keeps while nothing on it changes.</summary>
public sealed partial class UiSystem
{
    private readonly UiPainter _painter = new();

    /// <summary>The topmost active canvas that covers the window, or -1.</summary>
    private int TopCover()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.CoversScreen && c.IsActiveAndEnabled && !c.IsNested) return i;
        }
        return -1;
    }

    /// <summary>An active canvas covers the whole window: nothing under it needs drawing.</summary>
    public bool ScreenCovered => TopCover() >= 0;

    /// <summary>
    /// Canvases keep the picture they last drew and show it again while nothing on them changes
    /// (on by default; off draws every canvas every frame).
    /// </summary>
    public bool CacheCanvases { get; set; } = true;

    /// <summary>Canvases whose picture was drawn anew in the last frame (the rest showed their cached one).</summary>
    public int CanvasesRedrawn { get; private set; }

    /// <summary>
    /// Cached pictures drawn into their textures in the last frame, wholly or in part: each is a
    /// render pass of its own, which a software rasteriser pays for whatever its size.
    /// </summary>
    public int PicturesDrawn { get; private set; }
    private int _picturesDrawn;

    /// <summary>A canvas's last recorded calls and the picture drawn from them.</summary>
    private sealed class CanvasCache
    {
        public UiDrawList Drawn = new(), Next = new();
        public bool HasDrawn, Changed;
        /// <summary>The target holds the picture of <see cref="Drawn"/> (until this frame's recording, of the one before).</summary>
        public bool TargetCurrent;
        public int Stable, LastFrame;
        public RenderTexture2D Target;
        public bool HasTarget;
        public readonly UiCoverage Coverage = new();
        /// <summary>Parts drawn straight into the window each frame (the target's pixels there are stale).</summary>
        public readonly UiLiveParts Live = new();
        /// <summary>The coverage less the live parts: where the target is laid.</summary>
        public readonly List<Rectangle> Laid = new();

        public void Release()
        {
            if (HasTarget && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(Target);
            HasTarget = TargetCurrent = false;
            Target = default;
        }
    }

    private readonly Dictionary<Canvas, CanvasCache> _cache = new();
    private readonly List<Canvas> _drawing = new();
    private int _drawFrame;

    private CanvasCache CacheFor(Canvas c)
    {
        if (!_cache.TryGetValue(c, out var cache)) _cache[c] = cache = new CanvasCache();
        return cache;
    }

    /// <summary>
    /// Records what a canvas draws this frame at this window size; true when it differs from what it
    /// drew the last time it was recorded (then its cached picture is out of date).
    /// </summary>
    internal bool Record(Canvas c, int width, int height)
    {
        var cache = CacheFor(c);
        c.UpdateLayout();
        _painter.BeginRecording(cache.Next, c.ScaleFactor, width, height);
        try { DrawTree(c.Transform, 1f, true); }
        finally { _painter.EndRecording(); }
        bool changed = !cache.HasDrawn || !cache.Next.SameAs(cache.Drawn);
        (cache.Drawn, cache.Next) = (cache.Next, cache.Drawn);
        cache.HasDrawn = true;
        cache.Changed = changed;
        cache.LastFrame = _drawFrame;
        if (changed) cache.Stable = 0;
        else cache.Stable++;
        return changed;
    }

    /// <summary>What bringing a canvas's cached picture up to date after its last recording takes.</summary>
    internal enum Update { Nothing, Part, Whole }

    /// <summary>
    /// After <see cref="Record"/>: nothing when the picture is unchanged; a part (the pixel box given)
    /// when the change stays within a quarter of the window, a redrawn label for instance; else the whole.
    /// </summary>
    internal Update Plan(Canvas c, out Rectangle part)
    {
        part = default;
        var cache = CacheFor(c);
        if (!cache.Changed) return Update.Nothing;
        if (!cache.HasDrawn || !UiDamage.TryFind(cache.Drawn, cache.Next, _painter, out part)) return Update.Whole;
        if (part.Width <= 0 || part.Height <= 0) return Update.Nothing;
        return part.Width * part.Height <= 0.25f * cache.Drawn.Width * cache.Drawn.Height ? Update.Part : Update.Whole;
    }

    /// <summary>Calls in a canvas's last recording.</summary>
    internal int RecordedCalls(Canvas c) => CacheFor(c).Drawn.Count;

    /// <summary>The window boxes a canvas's cached picture is laid over the world through (after it was drawn).</summary>
    internal IReadOnlyList<Rectangle> CoverOf(Canvas c)
    {
        var cache = CacheFor(c);
        cache.Coverage.Update(cache.Drawn, _painter);
        return cache.Coverage.Pieces;
    }

    /// <summary>
    /// The canvases drawn this frame, bottom first: those under an opaque layer over the whole window
    /// (a canvas that covers the screen, or one whose picture starts with an opaque full-window fill)
    /// are left out. Records the cached canvases.
    /// </summary>
    internal List<Canvas> CanvasesToDraw(int w, int h)
    {
        _drawing.Clear();
        for (int i = Math.Max(0, TopCover()); i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.IsNested) continue;
            if (CacheCanvases)
            {
                Record(c, w, h);
                if (_cache[c].Drawn.Opaque)
                {
                    // hidden this frame: a picture that changed meanwhile is drawn anew when it shows again
                    foreach (var under in _drawing)
                        if (_cache.TryGetValue(under, out var uc) && uc.Changed) uc.TargetCurrent = false;
                    _drawing.Clear();
                }
            }
            _drawing.Add(c);
        }
        return _drawing;
    }

    private void Draw()
    {
        int w = UiScreen.Width, h = UiScreen.Height;
        _drawFrame++;
        int redrawn = 0;
        _picturesDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            var list = CanvasesToDraw(w, h);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!CacheCanvases)
                {
                    c.UpdateLayout();
                    _painter.Begin(c.ScaleFactor, w, h);
                    DrawTree(c.Transform, 1f, true);
                    while (_painter.CurrentClip != null) _painter.PopClip();
                    redrawn++;
                    continue;
                }
                var cache = _cache[c];
                if (cache.Drawn.Count == 0) { cache.TargetCurrent = false; continue; }
                var plan = Plan(c, out var part);
                bool fits = cache.HasTarget && cache.Target.Texture.Width == w && cache.Target.Texture.Height == h;
                if (plan == Update.Nothing && cache.TargetCurrent)
                {
                    if (cache.Live.TakeIdle(_drawFrame, out var idle)) RenderToTarget(cache, w, h, idle);
                    Composite(cache, h);
                    continue;
                }
                if (plan == Update.Part && cache.TargetCurrent && fits)
                {
                    // A small change is drawn live from now on, over the picture; a larger one goes
                    // into the picture: only the changed box is cleared and drawn again.
                    if (!cache.Live.TryAdd(part, _drawFrame, w, h, out var back)) RenderToTarget(cache, w, h, part);
                    else if (back.Width > 0) RenderToTarget(cache, w, h, back);
                    Composite(cache, h);
                    redrawn++;
                    continue;
                }
                cache.TargetCurrent = false;
                cache.Live.Clear();
                // A picture unchanged for a second frame is likely to stay: keep it from now on.
                if (cache.Stable >= 1 && RenderToTarget(cache, w, h, null)) Composite(cache, h);
                else _painter.Replay(cache.Drawn);
                redrawn++;
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
        }
        CanvasesRedrawn = redrawn;
        PicturesDrawn = _picturesDrawn;
        if (_drawFrame % 120 == 0) ReleaseIdleTargets();
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private bool RenderToTarget(CanvasCache cache, int w, int h, Rectangle? part)
    {
        if (w <= 0 || h <= 0) return false;
        if (cache.HasTarget && (cache.Target.Texture.Width != w || cache.Target.Texture.Height != h)) cache.Release();
        if (!cache.HasTarget)
        {
            cache.Target = ColorTarget.Load(w, h);
            if (cache.Target.Id == 0) return false;
            cache.HasTarget = true;
        }
        Rlgl.DrawRenderBatchActive();
        _picturesDrawn++;
        Raylib.BeginTextureMode(cache.Target);
        if (part is { } p) Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour blends as on the screen; coverage adds up, so the texture holds premultiplied
        // colour and lays over the world exactly as the shapes would have.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        _painter.Replay(cache.Drawn, part);
        Rlgl.DrawRenderBatchActive();
        if (part != null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();

        // Only the parts with something on them are laid over the world each frame.
        cache.Coverage.Update(cache.Drawn, _painter);
        cache.TargetCurrent = true;
        return true;
    }

    /// <summary>Lays the picture over the world, then draws its live parts straight from the recording.</summary>
    private void Composite(CanvasCache cache, int h)
    {
        var pieces = cache.Coverage.Pieces;
        if (cache.Live.Count > 0)
        {
            cache.Live.Subtract(pieces, cache.Laid);
            pieces = cache.Laid;
        }
        if (pieces.Count > 0)
        {
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            var white = new Raylib_cs.Color(255, 255, 255, 255);
            for (int i = 0; i < pieces.Count; i++)
            {
                var b = pieces[i];
                // render textures are stored bottom row first
                var src = new Rectangle(b.X, h - b.Y - b.Height, b.Width, -b.Height);
                Raylib.DrawTexturePro(cache.Target.Texture, src, b, Vector2.Zero, 0f, white);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        foreach (var box in cache.Live.Boxes) _painter.Replay(cache.Drawn, box);
        if (cache.Live.Count > 0) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Gives back the pictures of canvases not shown for a while.</summary>
    private void ReleaseIdleTargets()
    {
        foreach (var cache in _cache.Values)
            if (cache.HasTarget && _drawFrame - cache.LastFrame > 120) cache.Release();
    }

    private void DrawTree(Transform t, float alpha, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        var ws = rt.WorldScale;
        if (!isRoot && (ws.X == 0f || ws.Y == 0f)) return;
        bool mask = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g: alpha *= Math.Clamp(g.Alpha, 0f, 1f); break;
                case RectMask: mask = true; break;
                case Selectable { Interactable: false, FadeWhenDisabled: true }: alpha *= 0.55f; break;
            }
        }
        if (alpha <= 0.002f) return;
        var rect = rt.LayoutWorldRect;
        var clip = _painter.CurrentClip;
        bool visible = clip == null || !clip.Value.Intersect(rect).IsEmpty;
        if (visible)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                {
                    _painter.ElementScale = MathF.Min(MathF.Abs(ws.X), MathF.Abs(ws.Y));
                    try { g.Draw(_painter, rect, alpha); }
                    catch (Exception e) { Log.Error($"{g}: draw failed: {e.Message}"); }
                }
            }
        }
        if (mask) _painter.PushClip(rect);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, false);
        if (mask) _painter.PopClip();
    }
}
