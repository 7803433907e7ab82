using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The interface's engine system: keeps the canvases' layout current, hit-tests pointers and sends
/// pointer events in the input phase (also headless), and draws the canvases in the UI phase.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private sealed class PointerState
    {
        public int Id;
        public int Seen;
        public bool Active;          // a press is in progress
        public bool HasPosition;
        public Vector2 LastPosition;
        public SceneObject? UpTarget, ClickTarget, DragTarget, Hovered;
        public bool Dragging, ClickEligible;
        public readonly PointerEventData Data = new();
    }

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<PointerState> _pointers = new();
    private readonly Stack<PointerState> _pool = new();
    private readonly UiPainter _painter = new();
    private int _stamp;

    public UiSystem(Engine engine) { _engine = engine; }

    /// <summary>After the platform has read the devices.</summary>
    public int Order => 100;

    /// <summary>Pixels a pressed pointer must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The text field that receives typing, if any.</summary>
    public TextInput? FocusedInput { get; internal set; }

    /// <summary>The raycast target under the mouse after the last input phase.</summary>
    public SceneObject? ObjectUnderMouse { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public static UiSystem? Current => Engine.Current?.GetSystem<UiSystem>();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); SortCanvases(); } }
    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (_cache.Remove(c, out var cache)) cache.Release();
    }

    private void SortCanvases()
    {
        // insertion sort: stable and allocation-free; equal orders keep registration order
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    public void Shutdown()
    {
        foreach (var cache in _cache.Values) cache.Release();
        _cache.Clear();
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                SortCanvases();
                UpdateLayout();
                DispatchPointers();
                break;
            case FramePhase.RenderUi:
                if (_engine.HasWindow) Draw();
                break;
        }
    }

    public void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateLayout();
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast target at a window point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.IsNested) continue;
            c.UpdateLayout();
            var p = screenPoint / c.ScaleFactor;
            var hit = HitTest(c.Transform, p, isRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitTest(Transform t, Vector2 p, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return null;
        if (!isRoot && (rt.WorldScale.X == 0f || rt.WorldScale.Y == 0f)) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { BlocksRaycasts: false }) return null;
            if (comps[i] is RectMask && !rt.LayoutWorldRect.Contains(p)) return null;
        }
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitTest(kids[i], p, false);
            if (h != null) return h;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true } g && g.Enabled && !g.IsDestroyed && g.Hits(p)) return g;
        return null;
    }

    /// <summary>The nearest object from start upwards with an enabled component of type T.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static SceneObject? FindHover(SceneObject? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if ((comps[i] is IPointerEnterHandler || comps[i] is IPointerExitHandler) && IsLive(comps[i])) return t.SceneObject;
        }
        return null;
    }

    // ---- dispatch ----

    private enum Kind { Down, Up, Click, Drag, BeginDrag, EndDrag, Enter, Exit, Scroll }

    private static void Send(SceneObject? target, Kind kind, PointerEventData e)
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsLive(c)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler d) d.OnPointerDown(e); break;
                    case Kind.Up: if (c is IPointerUpHandler u) u.OnPointerUp(e); break;
                    case Kind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(e); break;
                    case Kind.Drag: if (c is IDragHandler g) g.OnDrag(e); break;
                    case Kind.BeginDrag: if (c is IBeginDragHandler b) b.OnBeginDrag(e); break;
                    case Kind.EndDrag: if (c is IEndDragHandler en) en.OnEndDrag(e); break;
                    case Kind.Enter: if (c is IPointerEnterHandler pe) pe.OnPointerEnter(e); break;
                    case Kind.Exit: if (c is IPointerExitHandler px) px.OnPointerExit(e); break;
                    case Kind.Scroll: if (c is IScrollHandler s) s.OnScroll(e); break;
                }
            }
            catch (Exception ex) { Log.Error($"{c}: pointer handler failed: {ex}"); }
            if (comps.Count == 0 || target.IsDestroyed) return;
        }
    }

    private PointerState StateFor(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return _pointers[i];
        var s = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        s.Id = id; s.Active = false; s.HasPosition = false; s.Hovered = null;
        s.UpTarget = s.ClickTarget = s.DragTarget = null; s.Dragging = false; s.ClickEligible = false;
        _pointers.Add(s);
        return s;
    }

    private void DispatchPointers()
    {
        var src = UiInput.Source;
        _stamp++;
        int n = src.PointerCount;
        int w = UiScreen.Width, h = UiScreen.Height;
        ObjectUnderMouse = null;
        for (int i = 0; i < n; i++)
        {
            var p = src.GetPointer(i);
            var st = StateFor(p.Id);
            st.Seen = _stamp;
            Process(st, p, src, w, h);
        }
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var st = _pointers[i];
            if (st.Seen == _stamp) continue;
            // the pointer went away without a release (touch lost, device gone): finish its press quietly
            if (st.Active) Release(st, null, click: false);
            if (st.Hovered != null) { Send(st.Hovered, Kind.Exit, st.Data); st.Hovered = null; }
            _pointers.RemoveAt(i);
            _pool.Push(st);
        }
    }

    private void Process(PointerState st, UiPointer p, IUiInputSource src, int w, int h)
    {
        var pos = p.Position;
        bool finite = float.IsFinite(pos.X) && float.IsFinite(pos.Y);
        if (!finite) pos = st.HasPosition ? st.LastPosition : Vector2.Zero;
        bool inside = finite && pos.X >= 0 && pos.Y >= 0 && pos.X < w && pos.Y < h;
        var hit = inside ? Raycast(pos)?.SceneObject : null;
        if (p.Id == 0) ObjectUnderMouse = hit;
        var e = st.Data;
        e.PointerId = p.Id;
        e.Delta = st.HasPosition ? pos - st.LastPosition : Vector2.Zero;
        e.Position = pos;
        e.CurrentObject = hit;
        e.ScrollDelta = Vector2.Zero;
        st.LastPosition = pos; st.HasPosition = true;

        // hover: the mouse always, a touch while it is down
        var hover = p.Id == 0 || p.Down || p.Pressed ? FindHover(hit) : null;
        if (hover != st.Hovered)
        {
            var old = st.Hovered;
            st.Hovered = hover;
            Send(old, Kind.Exit, e);
            Send(hover, Kind.Enter, e);
        }

        if (p.Pressed)
        {
            if (st.Active) Release(st, hit, click: false);
            st.Active = true;
            e.PressPosition = pos;
            e.PressedObject = hit;
            e.Dragging = false;
            var down = FindHandler<IPointerDownHandler>(hit);
            st.UpTarget = down ?? FindHandler<IPointerUpHandler>(hit);
            st.ClickTarget = FindHandler<IPointerClickHandler>(hit);
            st.DragTarget = FindHandler<IDragHandler>(hit);
            st.ClickEligible = true;
            st.Dragging = false;
            e.PressHandler = down ?? st.ClickTarget;
            if (FocusedInput != null && (hit == null || !hit.Transform.IsChildOf(FocusedInput.Transform))) FocusedInput.Blur();
            Send(down, Kind.Down, e);
        }
        else if (st.Active && p.Down)
        {
            if (!st.Dragging && st.DragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                st.Dragging = true;
                e.Dragging = true;
                Send(st.DragTarget, Kind.BeginDrag, e);
                if (st.DragTarget != st.UpTarget && st.DragTarget != st.ClickTarget)
                {
                    // a drag taken by a container (a list) ends the press on the control under it
                    Send(st.UpTarget, Kind.Up, e);
                    st.UpTarget = null;
                    st.ClickEligible = false;
                }
            }
            if (st.Dragging && e.Delta != Vector2.Zero) Send(st.DragTarget, Kind.Drag, e);
        }

        if (p.Released && st.Active) Release(st, hit, click: true);

        if (p.Id == 0)
        {
            var wheel = src.ScrollDelta;
            if (wheel != Vector2.Zero && float.IsFinite(wheel.X) && float.IsFinite(wheel.Y))
            {
                e.ScrollDelta = wheel;
                Send(FindHandler<IScrollHandler>(hit), Kind.Scroll, e);
            }
        }
        if (p.Id != 0 && !p.Down && st.Hovered != null) { Send(st.Hovered, Kind.Exit, e); st.Hovered = null; }
    }

    private static void Release(PointerState st, SceneObject? hit, bool click)
    {
        var e = st.Data;
        st.Active = false;
        Send(st.UpTarget, Kind.Up, e);
        if (click && st.ClickEligible && st.ClickTarget != null && FindHandler<IPointerClickHandler>(hit) == st.ClickTarget)
            Send(st.ClickTarget, Kind.Click, e);
        if (st.Dragging) Send(st.DragTarget, Kind.EndDrag, e);
        st.Dragging = false; e.Dragging = false;
        st.UpTarget = st.ClickTarget = st.DragTarget = null;
        st.ClickEligible = false;
    }

    // ---- drawing ----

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
                if (plan == Update.Nothing && cache.TargetCurrent) { Composite(cache, h); continue; }
                if (plan == Update.Part && cache.TargetCurrent && fits)
                {
                    // Only the changed box is cleared and drawn again; the rest of the picture stays.
                    RenderToTarget(cache, w, h, part);
                    Composite(cache, h);
                    redrawn++;
                    continue;
                }
                cache.TargetCurrent = false;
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

    private static void Composite(CanvasCache cache, int h)
    {
        var pieces = cache.Coverage.Pieces;
        if (pieces.Count == 0) return;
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
