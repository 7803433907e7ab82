/*
 * Turns the pointers an input source reports into enter, exit, press, drag, click and scroll calls
 * on scene objects. DispatchPointers gives each reported pointer a state that lasts between calls,
 * keyed by id, and Process compares the new report with it. Raycast finds the topmost graphic, and
 * the Find methods climb from there to the object that handles an event, which Send then calls.
 * Targets are chosen at the press and kept until Release, wherever the pointer moves, unless a
 * container's drag cuts the press short. States whose pointer is no longer reported are closed and
 * pooled.
 */
using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>Hit-testing the canvases and sending pointer events to the objects under each pointer.</summary>
public sealed partial class UiSystem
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
        /// <summary>
        /// One instance serves all events of this pointer and is rewritten by Process, so a handler
        /// that keeps the reference sees later values.
        /// </summary>
        public readonly PointerEventData Data = new();
    }

    private readonly List<PointerState> _pointers = new();
    private readonly Stack<PointerState> _pool = new();
    private int _stamp;

    /// <summary>Pixels a pressed pointer must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The text field that receives typing, if any.</summary>
    public TextInput? FocusedInput { get; internal set; }

    /// <summary>The raycast target under the mouse after the last input phase.</summary>
    public SceneObject? ObjectUnderMouse { get; private set; }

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
            // Layout rectangles are in canvas units, so pixels are converted first: at scale 2,
            // (200, 100) is tested as (100, 50).
            var p = screenPoint / c.ScaleFactor;
            var hit = HitTest(c.Transform, p, isRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Searches in the reverse of drawing order, children before the object's own graphics and the
    /// last sibling first, so the hit is what shows on top. The layout must be up to date, which
    /// Raycast sees to.
    /// </summary>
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
            // Both checks come before the children, so a group that doesn't block, or a mask that
            // doesn't contain the point, hides its whole subtree from pointers.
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

    /// <summary>
    /// Calls every live component on the target that handles the kind, without climbing to parents.
    /// An exception is logged and the next component still gets its turn.
    /// </summary>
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
            // A handler may destroy its own object, so this is checked after each call before the
            // next component is touched.
            if (comps.Count == 0 || target.IsDestroyed) return;
        }
    }

    /// <summary>
    /// Finds the state by id, or resets a pooled one so that targets and hover from an earlier
    /// pointer don't carry over.
    /// </summary>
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
        // Bad coordinates fall back to the last position, so Delta is zero and a drag doesn't
        // jump; inside is false, so nothing is hit.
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
            // A press that arrives while one is open first closes the old one, with Up but no
            // click, before its targets are overwritten.
            if (st.Active) Release(st, hit, click: false);
            st.Active = true;
            e.PressPosition = pos;
            e.PressedObject = hit;
            e.Dragging = false;
            // The handlers are looked up separately and may be different objects: a button in a
            // list can take the press and click while the list takes the drag.
            var down = FindHandler<IPointerDownHandler>(hit);
            st.UpTarget = down ?? FindHandler<IPointerUpHandler>(hit);
            st.ClickTarget = FindHandler<IPointerClickHandler>(hit);
            st.DragTarget = FindHandler<IDragHandler>(hit);
            st.ClickEligible = true;
            st.Dragging = false;
            e.PressHandler = down ?? st.ClickTarget;
            // Pressing outside the focused field and its children, empty space included, takes its
            // focus away before the new target hears of the press.
            if (FocusedInput != null && (hit == null || !hit.Transform.IsChildOf(FocusedInput.Transform))) FocusedInput.Blur();
            Send(down, Kind.Down, e);
        }
        else if (st.Active && p.Down)
        {
            // Distance is measured from the press point, not the last report, so slow movement
            // adds up. With the default of 6, an offset of (3, 4) is 5 and not yet a drag; (6, 0)
            // is.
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
            // Also runs in the pass that sent BeginDrag, so the step that crosses the threshold is
            // delivered.
            if (st.Dragging && e.Delta != Vector2.Zero) Send(st.DragTarget, Kind.Drag, e);
        }

        // Tested apart from the press branch, so a pointer pressed and released within one report
        // still gets Down, Up and Click.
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
        // A touch pressed and released in one report was given a hover above; with Down false it
        // gets its Exit here, after Up and Click.
        if (p.Id != 0 && !p.Down && st.Hovered != null) { Send(st.Hovered, Kind.Exit, e); st.Hovered = null; }
    }

    private static void Release(PointerState st, SceneObject? hit, bool click)
    {
        var e = st.Data;
        st.Active = false;
        Send(st.UpTarget, Kind.Up, e);
        // The object under the release must resolve to the same click handler as at the press, so
        // sliding off a button before letting go cancels the click, and sliding back restores it.
        if (click && st.ClickEligible && st.ClickTarget != null && FindHandler<IPointerClickHandler>(hit) == st.ClickTarget)
            Send(st.ClickTarget, Kind.Click, e);
        if (st.Dragging) Send(st.DragTarget, Kind.EndDrag, e);
        st.Dragging = false; e.Dragging = false;
        st.UpTarget = st.ClickTarget = st.DragTarget = null;
        st.ClickEligible = false;
    }
}
