using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>Marks the control a screen focuses first when it comes up under the keyboard or a gamepad.</summary>
public sealed class MenuFocusDefault : Component { }

/// <summary>
/// Marks a panel whose controls the keys walk in reading order: rows as they stand on screen (controls
/// side by side), Left and Right along a row, stopping at its ends, Up and Down to the row above or
/// below (to the control nearest across), Tab through all of them row by row.
/// </summary>
public sealed class MenuFocusOrder : Component { }

/// <summary>Left and Right on a panel act instead of moving the focus (the garage turns its bicycles), unless a slider has the focus.</summary>
public sealed class MenuArrowKeys : Component
{
    public Action? Left, Right;
}

/// <summary>
/// Keyboard and gamepad use of the menus: arrows, Tab or the stick move a visible focus between the
/// controls of whatever is on top (a pop-up, else the current panel), Enter, Space or A press the
/// focused one, and left and right move a focused slider. Moving the mouse hides the focus until
/// the next key, which acts at once, from the control under the mouse if there is one.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    public const float RepeatDelay = 0.45f, RepeatRate = 0.15f;
    public const float SliderSteps = 20f;

    /// <summary>Where controls are looked for: the root of what is on top now.</summary>
    public Func<Transform?> Scope = () => null;
    /// <summary>The outline drawn round the focused control (on a canvas above the menu's).</summary>
    public Image? Ring;

    private Selectable? _focused;
    private Transform? _scope;
    private bool _keyboard = true;
    private Vector2 _lastMouse = new(float.NaN);
    private Vector2 _heldDir;
    private float _repeat;
    private bool _typingLastFrame;
    private TextInput? _focusField;
    private readonly List<Selectable> _found = new();
    private readonly Dictionary<Transform, Selectable> _remembered = new();

    private float _settleUntil = float.NegativeInfinity;

    protected override void OnStart() => _settleUntil = Time.UnscaledTime + 0.5f;

    public Selectable? Focused => _focused;

    /// <summary>Puts the focus on a control of what is on top (a dialog handing it on from its text field), shown as from a key.</summary>
    public void FocusOn(Selectable s)
    {
        _focused = s;
        _keyboard = true;
        UpdateRing();
    }

    public bool KeyboardMode => _keyboard;

    protected override void OnUpdate()
    {
        var mouse = Input.MousePosition;
        // The window reports where the pointer rests only after it opens: the first moment is no movement.
        if (float.IsNaN(_lastMouse.X) || Time.UnscaledTime < _settleUntil) _lastMouse = mouse;
        bool mouseMoved = Vector2.DistanceSquared(mouse, _lastMouse) > 16f;
        if (mouseMoved) { _keyboard = false; _lastMouse = mouse; }

        var scope = Scope();
        if (scope != _scope)
        {
            if (_scope != null && _focused != null) _remembered[_scope] = _focused;
            _scope = scope;
            _focused = scope != null && _remembered.TryGetValue(scope, out var back) && Usable(back, scope) ? back : null;
        }
        if (_focused != null && !Usable(_focused, scope)) _focused = null;
        // The keys go on from where the mouse is pointing.
        if (mouseMoved && UiSystem.Current?.ObjectUnderMouse?.GetComponentInParent<Selectable>() is { } hovered && Usable(hovered, scope))
            _focused = hovered;

        if (_focusField != null) { if (_focusField.IsActiveAndEnabled) _focusField.Focus(); _focusField = null; }
        bool fieldNow = UiSystem.Current?.FocusedInput != null;
        // The press that ends typing must not start it again, whichever of the two runs first.
        bool typing = fieldNow || _typingLastFrame;
        _typingLastFrame = fieldNow;
        var dir = typing ? Vector2.Zero : HeldDirection();
        // Tab belongs to the field while it has the keys; only Enter answers from there.
        bool tab = !typing && Actions.Pressed(GameAction.NextControl);
        bool press = !typing && Actions.Pressed(GameAction.Confirm);

        bool step = false;
        if (dir != Vector2.Zero)
        {
            if (dir != _heldDir) { step = true; _repeat = RepeatDelay; }
            else
            {
                _repeat -= Time.UnscaledDeltaTime;
                if (_repeat <= 0f) { step = true; _repeat = RepeatRate; }
            }
        }
        _heldDir = dir;

        // A panel's own use of Left and Right comes before the focus.
        if (step && dir.Y == 0f && _focused is not Slider && scope?.SceneObject.GetComponent<MenuArrowKeys>() is { } arrows)
        {
            (dir.X < 0f ? arrows.Left : arrows.Right)?.Invoke();
            step = false;
        }

        if (step || tab || press)
        {
            bool scrolled = false;
            _keyboard = true;
            if (_focused == null)
            {
                // Nothing had the focus yet (the mouse was in use when this came up): the key acts
                // from the control a key would have reached first, the default (a notice's OK).
                _focused = FirstIn(scope);
                if (_focused != null && !tab)
                {
                    if (step) Move(scope, dir);
                    else if (press) Press(_focused);
                }
            }
            else if (tab) _focused = Cycle(scope, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
            else if (step) { scrolled = ScrollListPast(scope, dir); if (!scrolled) Move(scope, dir); }
            else if (press) Press(_focused);
            if (_focused != null && !scrolled) ScrollIntoView(_focused);
        }
        else if (_keyboard && _focused == null && scope != null) _focused = FirstIn(scope);

        UpdateRing();
    }

    // The menus' own direction keys (the ride's axes may be bound elsewhere), or the left stick and D-pad.
    private static Vector2 HeldDirection()
    {
        float h = Key(GameAction.Right) - Key(GameAction.Left), v = Key(GameAction.Up) - Key(GameAction.Down);
        if (h == 0f) h = Input.GetStick(GamepadAxis.LeftX);
        if (v == 0f) v = Input.GetStick(GamepadAxis.LeftY);
        if (MathF.Abs(h) < 0.5f) h = 0f;
        if (MathF.Abs(v) < 0.5f) v = 0f;
        if (h != 0f && v != 0f) { if (MathF.Abs(h) >= MathF.Abs(v)) v = 0f; else h = 0f; }
        return new Vector2(MathF.Sign(h), MathF.Sign(v));
    }

    private static float Key(GameAction a) => Actions.Held(a) ? 1f : 0f;

    private void Move(Transform? scope, Vector2 dir)
    {
        if (_focused is Slider s && dir.Y == 0f)
        {
            s.Value += (s.MaxValue - s.MinValue) / SliderSteps * dir.X;
            return;
        }
        if (RowsOf(scope) is { Count: > 0 } rows)
        {
            if (MoveInOrder(rows, dir) is { } next) _focused = next;
            return;
        }
        var a = _focused!.RectTransform.WorldRect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        Collect(scope);
        foreach (var c in _found)
        {
            if (c == _focused) continue;
            var b = c.RectTransform.WorldRect;
            var d = b.Center - a.Center;
            if (Vector2.Dot(d, dir) <= 1f) continue;
            // Measured between the edges, not the centres: a small control in the row just below
            // (the arrows beside a label) beats a wide one further on that happens to be centred.
            bool sideways = dir.X != 0f;
            float gap = sideways
                ? (dir.X > 0f ? b.XMin - a.XMax : a.XMin - b.XMax)
                : (dir.Y > 0f ? b.YMin - a.YMax : a.YMin - b.YMax);
            float across = sideways ? SpanGap(a.YMin, a.YMax, b.YMin, b.YMax) : SpanGap(a.XMin, a.XMax, b.XMin, b.XMax);
            float offset = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Whatever lies wholly ahead in the same row (or column) comes first; anything else only
            // when that is empty, and one reaching past the other along the move counts from the centres.
            bool inLine = across == 0f && gap >= 0f;
            if (gap < 0f) gap = Vector2.Dot(d, dir);
            float score = (inLine ? 0f : 1e6f) + gap + across * 2.5f + offset * 0.01f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) _focused = best;
    }

    /// <summary>
    /// Up or down from the last control of a list that can take the focus, while the list goes on
    /// that way: the list scrolls instead, so what cannot be focused (locked levels) still comes into
    /// view. The focus stays where it is.
    /// </summary>
    private bool ScrollListPast(Transform? scope, Vector2 dir)
    {
        if (dir.Y == 0f || _focused is Slider) return false;
        var list = _focused!.SceneObject.GetComponentInParent<ScrollView>();
        if (list == null) return false;
        bool down = dir.Y < 0f;
        if (down ? list.ScrollPosition >= list.MaxScroll - 0.5f : list.ScrollPosition <= 0.5f) return false;
        var a = _focused.RectTransform.WorldRect;
        Collect(scope);
        foreach (var c in _found)
        {
            if (c == _focused || c.SceneObject.GetComponentInParent<ScrollView>() != list) continue;
            if (Vector2.Dot(c.RectTransform.WorldRect.Center - a.Center, dir) > 1f) return false;
        }
        list.ScrollPosition += down ? a.Height : -a.Height;
        return true;
    }

    private readonly List<List<Selectable>> _rows = new();

    /// <summary>The scope's controls in rows, top to bottom, each left to right; empty unless the scope asks for reading order.</summary>
    private List<List<Selectable>> RowsOf(Transform? scope)
    {
        foreach (var row in _rows) row.Clear();
        int used = 0;
        if (scope?.SceneObject.GetComponent<MenuFocusOrder>() == null) { _rows.RemoveRange(0, _rows.Count); return _rows; }
        _found.Clear();
        Walk(scope, scope);
        _found.Sort((a, b) => b.RectTransform.WorldRect.Center.Y.CompareTo(a.RectTransform.WorldRect.Center.Y));
        UiRect rowRect = default;
        foreach (var c in _found)
        {
            var r = c.RectTransform.WorldRect;
            // One row while their heights overlap by half the smaller one.
            bool sameRow = used > 0 && MathF.Min(r.YMax, rowRect.YMax) - MathF.Max(r.YMin, rowRect.YMin) >= 0.5f * MathF.Min(r.Height, rowRect.Height);
            if (!sameRow)
            {
                if (used == _rows.Count) _rows.Add(new List<Selectable>());
                used++;
                rowRect = r;
            }
            _rows[used - 1].Add(c);
        }
        _rows.RemoveRange(used, _rows.Count - used);
        foreach (var row in _rows) row.Sort((a, b) => a.RectTransform.WorldRect.Center.X.CompareTo(b.RectTransform.WorldRect.Center.X));
        return _rows;
    }

    /// <summary>The neighbour of the focused control in reading order, or null where there is none that way.</summary>
    private Selectable? MoveInOrder(List<List<Selectable>> rows, Vector2 dir)
    {
        int r = rows.FindIndex(row => row.Contains(_focused!));
        if (r < 0) return null;
        if (dir.X != 0f)
        {
            int i = rows[r].IndexOf(_focused!) + (dir.X > 0f ? 1 : -1);
            return i >= 0 && i < rows[r].Count ? rows[r][i] : null;
        }
        int k = r + (dir.Y > 0f ? -1 : 1);
        if (k < 0 || k >= rows.Count) return null;
        float x = _focused!.RectTransform.WorldRect.Center.X;
        Selectable? best = null;
        float bestGap = float.MaxValue;
        foreach (var c in rows[k])
        {
            var b = c.RectTransform.WorldRect;
            float gap = SpanGap(x, x, b.XMin, b.XMax) + MathF.Abs(b.Center.X - x) * 0.001f;
            if (gap < bestGap) { bestGap = gap; best = c; }
        }
        return best;
    }

    /// <summary>How far apart two spans are (0 when they overlap).</summary>
    private static float SpanGap(float aMin, float aMax, float bMin, float bMax) =>
        MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));

    private Selectable? Cycle(Transform? scope, int by)
    {
        Collect(scope);
        if (_found.Count == 0) return null;
        int i = _focused == null ? -1 : _found.IndexOf(_focused);
        i = ((i + by) % _found.Count + _found.Count) % _found.Count;
        return _found[i];
    }

    private Selectable? FirstIn(Transform? scope)
    {
        Collect(scope);
        foreach (var c in _found) if (c.GetComponent<MenuFocusDefault>() != null) return c;
        return _found.Count > 0 ? _found[0] : null;
    }

    private void Press(Selectable? s)
    {
        switch (s)
        {
            case Button b when b.Interactable: b.OnClick.Invoke(); break;
            case Toggle t when t.Interactable: t.IsOn = !t.IsOn; break;
            // next frame: the field would otherwise see this same key and end typing at once
            case TextInput f when f.Interactable: _focusField = f; break;
        }
    }

    /// <summary>The controls that can take the focus now, in the order of the tree.</summary>
    private void Collect(Transform? scope)
    {
        _found.Clear();
        if (scope == null) return;
        if (RowsOf(scope) is { Count: > 0 } rows)
        {
            _found.Clear();
            foreach (var row in rows) _found.AddRange(row);
            return;
        }
        Walk(scope, scope);
    }

    private void Walk(Transform t, Transform scope)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && Usable(s, scope)) { _found.Add(s); break; }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], scope);
    }

    private static bool Usable(Selectable s, Transform? scope)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.Interactable || scope == null) return false;
        if (s.Transform != scope && !s.Transform.IsChildOf(scope)) return false;
        var r = s.RectTransform.WorldRect;
        if (r.IsEmpty || r.Width < 2f || r.Height < 2f) return false;
        // inside a list it may be scrolled out of sight; the list itself must be on screen
        var list = s.SceneObject.GetComponentInParent<ScrollView>();
        var onScreen = list != null ? list.RectTransform.WorldRect : r;
        var canvas = s.RectTransform.RootCanvas;
        if (canvas == null) return false;
        var size = canvas.Size;
        var c = onScreen.Center;
        return c.X >= 0f && c.Y >= 0f && c.X <= size.X && c.Y <= size.Y;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var list = s.SceneObject.GetComponentInParent<ScrollView>();
        if (list == null) return;
        var view = list.RectTransform.WorldRect;
        var item = s.RectTransform.WorldRect;
        const float margin = 24f;
        if (item.YMin < view.YMin) list.ScrollPosition += view.YMin - item.YMin + margin;
        else if (item.YMax > view.YMax) list.ScrollPosition -= item.YMax - view.YMax + margin;
    }

    /// <summary>Whether a control of a list is scrolled (even partly) out of the list's view: its ring would stick out.</summary>
    private static bool ScrolledAway(Selectable s)
    {
        var list = s.SceneObject.GetComponentInParent<ScrollView>();
        if (list == null) return false;
        var view = list.RectTransform.WorldRect;
        var item = s.RectTransform.WorldRect;
        return item.YMin < view.YMin - 0.5f || item.YMax > view.YMax + 0.5f;
    }

    private void UpdateRing()
    {
        if (Ring == null) return;
        bool show = _keyboard && _focused != null && !ScrolledAway(_focused);
        if (Ring.Enabled != show) Ring.Enabled = show;
        if (!show) return;
        var r = _focused!.RectTransform.WorldRect;
        var rt = Ring.RectTransform;
        rt.AnchoredPosition = r.Center;
        rt.SizeDelta = r.Size + new Vector2(18f);
    }
}
