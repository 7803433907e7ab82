/*
 * Builds a ride's on-screen buttons, wheel or tilt bar and turns steering and pedalling into two
 * virtual axes. Build runs once after Hub and Bike are set: it places the stunt, restart and
 * reverse buttons on the rig's own object, then SetScheme puts the steering and pedal part under a
 * separate child that can be replaced later. OnUpdate sums whichever of those controls are in use
 * and passes the totals to Feed, which sets or clears each axis and remembers which ones the rig
 * has set. Stunt, restart and reverse buttons bypass this sum through components of their own.
 * RoundButton gives each round button a TouchLook, which handles its pressed appearance.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>
/// The on-screen controls of one ride (see <see cref="TouchControls.Create"/>). Every frame it adds
/// up its axis buttons, wheel or tilt into the virtual "Horizontal" and "Vertical" axes, and lets
/// go of them when nothing on screen is steering or pedalling, so the keyboard takes over again.
/// </summary>
public sealed class TouchControlsRig : Behaviour
{
    private readonly List<TouchAxisButton> _axisButtons = new();
    private SteeringWheelControl? _wheel;
    private TiltIndicator? _tilt;
    /// <summary>
    /// Parent of everything SetScheme creates, so one destroy removes the old scheme and leaves the
    /// fixed buttons alone.
    /// </summary>
    private SceneObject? _schemeRoot;
    /// <summary>
    /// True while this rig has the axis set. Feed and OnDisable clear only what is marked here.
    /// </summary>
    private bool _horizontalSet, _verticalSet;

    /// <summary>
    /// Build reads these two once, so assigning them afterwards adds no reverse button.
    /// </summary>
    public controlHub? Hub;
    public bicycle_code? Bike;
    /// <summary>Dead zone around the window's middle for tilt steering (fraction of the half width).</summary>
    public float TiltDeadZone = 0.08f;

    public TouchScheme Scheme { get; private set; }
    public SteeringWheelControl? Wheel => _wheel;

    /// <summary>
    /// Call this once per rig: a second call would add the stunt, restart and reverse buttons
    /// again, since only the scheme part is replaced.
    /// </summary>
    internal void Build(TouchScheme scheme)
    {
        var root = SceneObject;
        BuildStunts(root);
        BuildRestart(root);
        if (Hub != null && Bike != null) BuildReverse(root);
        SetScheme(scheme);
    }

    /// <summary>Rebuilds the steering and pedal part of the rig for another scheme.</summary>
    public void SetScheme(TouchScheme scheme)
    {
        Scheme = scheme;
        if (_schemeRoot != null) SceneObject.DestroyImmediate(_schemeRoot);
        // These references point into the destroyed scheme and OnUpdate would go on reading them.
        // The set flags stay as they are, so an axis the old scheme was feeding is cleared on the
        // next update.
        _axisButtons.Clear();
        _wheel = null; _tilt = null;
        var rt = UiBuilder.Element(SceneObject, "Scheme").Stretch();
        // The scheme is created after the fixed buttons, and again on each switch; moving it to
        // the front keeps the sibling order the same every time.
        rt.Transform.SetAsFirstSibling();
        _schemeRoot = rt.SceneObject;
        var s = _schemeRoot;
        switch (scheme)
        {
            case TouchScheme.Arrows:
                AxisButton(s, "Left", IconKind.ArrowLeft, "Horizontal", -1f, new Vector2(0f, 0f), new Vector2(60f, 60f));
                AxisButton(s, "Right", IconKind.ArrowRight, "Horizontal", 1f, new Vector2(0f, 0f), new Vector2(280f, 60f));
                break;
            case TouchScheme.SteeringWheel:
            {
                var w = UiBuilder.Element(s, "SteeringWheel", new Vector2(400f));
                w.Place(new Vector2(0f, 0f), new Vector2(400f), new Vector2(50f, 40f));
                _wheel = w.SceneObject.AddComponent<SteeringWheelControl>();
                _wheel.Color = new Color(0.96f, 0.97f, 1f, 0.92f);
                break;
            }
            case TouchScheme.Tilt:
            {
                var bar = UiBuilder.Element(s, "TiltBar", new Vector2(520f, 54f));
                bar.Place(new Vector2(0.5f, 0f), new Vector2(520f, 54f), new Vector2(0f, 40f));
                _tilt = bar.SceneObject.AddComponent<TiltIndicator>();
                var hint = UiBuilder.Label(s, "TiltHint", "Move the mouse left or right to steer", 28f, TextAlign.MiddleCenter);
                hint.ShadowColor = UiTheme.TextShadow;
                hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 40f), new Vector2(0f, 104f));
                break;
            }
        }
        // Pedal and brake belong to every scheme. Their offsets differ by 190 for a size of 170,
        // which leaves a gap of 20.
        AxisButton(s, "Pedal", IconKind.ArrowUp, "Vertical", 1f, new Vector2(1f, 0f), new Vector2(-60f, 250f), ButtonStyle.Success);
        AxisButton(s, "Brake", IconKind.ArrowDown, "Vertical", -1f, new Vector2(1f, 0f), new Vector2(-60f, 60f), ButtonStyle.Danger);
        GetComponent<TouchControlsDisplay>()?.Refresh(); // a new scheme comes up hidden while the rest is
    }

    private void AxisButton(SceneObject parent, string name, IconKind icon, string axis, float value, Vector2 corner, Vector2 offset, ButtonStyle style = ButtonStyle.Dark)
    {
        var rt = RoundButton(parent, name, icon, null, corner, offset, 170f, style);
        var b = rt.SceneObject.AddComponent<TouchAxisButton>();
        b.Axis = axis; b.Value = value;
        _axisButtons.Add(b);
    }

    private void BuildStunts(SceneObject root)
    {
        // Matched by index with TouchControls.StuntButtons, so a stunt added there needs an icon
        // here or the loop runs past the end of this array.
        var icons = new[] { IconKind.ArrowUp, IconKind.Restart, IconKind.Back, IconKind.ArrowRight, IconKind.Pause, IconKind.Star };
        for (int i = 0; i < TouchControls.StuntButtons.Length; i++)
        {
            var (label, action) = TouchControls.StuntButtons[i];
            // Two columns up the right edge, above the pedal: the middle of the view is the track's.
            int col = i % 2, row = i / 2;
            // For example, index 3 ("Side hop") gives column 1, row 1: offset (-205, 590) and the
            // object name "Stunt_Sidehop".
            var rt = RoundButton(root, "Stunt_" + label.Replace(" ", ""), icons[i], label, new Vector2(1f, 0f),
                new Vector2(-60f - col * 145f, 450f + row * 140f), 130f, ButtonStyle.Secondary);
            rt.SceneObject.AddComponent<TouchKeyButton>().Actions = new[] { action };
        }
    }

    private void BuildRestart(SceneObject root)
    {
        var r = RoundButton(root, "Restart", IconKind.Restart, "Restart", new Vector2(0f, 1f), new Vector2(40f, -200f), 120f, ButtonStyle.Dark);
        r.SceneObject.AddComponent<TouchKeyButton>().Actions = new[] { GameAction.BackOnWheels };
        var f = RoundButton(root, "FullRestart", IconKind.Respawn, "To start", new Vector2(0f, 1f), new Vector2(40f, -340f), 120f, ButtonStyle.Dark);
        f.SceneObject.AddComponent<TouchKeyButton>().Actions = new[] { GameAction.BackOnWheels, GameAction.ToStart };
    }

    private void BuildReverse(SceneObject root)
    {
        var rt = RoundButton(root, "Reverse", IconKind.Back, "Reverse", new Vector2(1f, 0f), new Vector2(-250f, 60f), 150f, ButtonStyle.Primary);
        var rev = rt.SceneObject.AddComponent<MobileUIControl>();
        // Build has already checked that both are present, which is what the null-forgiving marks
        // rely on.
        rev.BicycleCode = Bike!;
        rev.BicycleControl = Hub!;
    }

    /// <summary>A round, softly shadowed button with an icon and an optional caption inside.</summary>
    private static RectTransform RoundButton(SceneObject parent, string name, IconKind icon, string? caption, Vector2 corner, Vector2 offset, float size, ButtonStyle style)
    {
        var rt = UiBuilder.Element(parent, name, new Vector2(size));
        rt.Place(corner, new Vector2(size), offset);
        var (top, bottom, fg) = UiBuilder.StyleColors(style);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = top.WithAlpha(0.88f); img.GradientBottom = bottom.WithAlpha(0.88f); img.CornerRadius = size * 0.5f;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.35f); img.OutlineWidth = 3f;
        img.ShadowSize = 14f; img.ShadowOffset = new Vector2(0f, -5f);
        rt.SceneObject.AddComponent<TouchLook>().Target = img;
        var ic = UiBuilder.Element(rt.SceneObject, "Icon").Stretch(size * 0.27f);
        // With a caption the icon is inset more at the bottom than at the top, to leave room for
        // the text: at size 100, by 36 and 16.
        if (caption != null) { ic.OffsetMin = new Vector2(size * 0.3f, size * 0.36f); ic.OffsetMax = new Vector2(-size * 0.3f, -size * 0.16f); }
        var i = ic.SceneObject.AddComponent<Icon>();
        i.Kind = icon; i.Color = fg;
        if (caption != null)
        {
            var t = UiBuilder.Label(rt.SceneObject, "Caption", caption, size * 0.17f, TextAlign.MiddleCenter, fg, bold: true);
            t.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(size * 0.86f, size * 0.3f), new Vector2(0f, size * 0.1f));
            t.ShrinkToFit = true;
        }
        return rt;
    }

    protected override void OnUpdate()
    {
        float h = 0f, v = 0f;
        // Use is tracked apart from the sum: Left and Right held together add up to 0, yet the
        // axis must still be fed that 0 instead of being let go.
        bool hUsed = false, vUsed = false;
        foreach (var b in _axisButtons)
        {
            float c = b.Contribution;
            if (c == 0f) continue;
            if (b.Axis == "Horizontal") { h += c; hUsed = true; } else { v += c; vUsed = true; }
        }
        // A wheel at angle 0 counts as unused, which frees the steering axis.
        if (_wheel != null && _wheel.Angle != 0f) { h += _wheel.Value; hUsed = true; }
        if (_tilt != null && IsShown)
        {
            float t = TiltValue(Input.MousePosition.X, Screen.Width, TiltDeadZone);
            _tilt.Value = t;
            // Tilt counts as used even at 0 inside the dead zone, so the horizontal axis stays set
            // for as long as the tilt bar is shown.
            h += t; hUsed = true;
        }
        Feed("Horizontal", h, hUsed, ref _horizontalSet);
        Feed("Vertical", v, vUsed, ref _verticalSet);
    }

    /// <summary>False while the panel is popped down to zero scale or the controls are hidden: tilt then steers nothing.</summary>
    public bool IsShown
    {
        get
        {
            // TouchControlsDisplay switches off the children, not this object, so OnUpdate keeps
            // running while the controls are hidden and the scheme child has to be asked.
            if (_schemeRoot is { ActiveInHierarchy: false }) return false;
            var s = GetComponent<RectTransform>()?.WorldRect ?? default;
            return !s.IsEmpty;
        }
    }

    /// <summary>Tilt steering from the pointer's place across the window: −1 at the left edge, +1 at the right.</summary>
    public static float TiltValue(float pointerX, int screenWidth, float deadZone)
    {
        if (screenWidth <= 0 || !float.IsFinite(pointerX)) return 0f;
        float t = Math.Clamp(pointerX / screenWidth * 2f - 1f, -1f, 1f);
        if (MathF.Abs(t) <= deadZone) return 0f;
        // Rescaled so steering starts from 0 at the dead zone's edge and still reaches 1. With
        // width 1000 and dead zone 0.08, pointer 770 gives t = 0.54 and a result of 0.46 / 0.92 =
        // 0.5. A dead zone of 1 or more has already returned 0, so the divisor is positive here.
        return MathF.Sign(t) * (MathF.Abs(t) - deadZone) / (1f - deadZone);
    }

    private static void Feed(string axis, float value, bool used, ref bool set)
    {
        // The axis is cleared once, on the change from used to unused, and is then left alone
        // until a control is used again.
        if (used) { Input.SetVirtualAxis(axis, Math.Clamp(value, -1f, 1f)); set = true; }
        else if (set) { Input.ClearVirtualAxis(axis); set = false; }
    }

    protected override void OnDisable()
    {
        // No update follows to release the axes, so they would otherwise keep their last value.
        if (_horizontalSet) Input.ClearVirtualAxis("Horizontal");
        if (_verticalSet) Input.ClearVirtualAxis("Vertical");
        _horizontalSet = _verticalSet = false;
    }
}

/// <summary>Darkens an on-screen control while a finger holds it.</summary>
public sealed class TouchLook : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int _presses;
    private Color _normal, _normalBottom;
    public Image? Target;

    public void OnPointerDown(PointerEventData e)
    {
        if (Target == null) return;
        // Only the first of several presses saves the colours; a later one would save the darkened
        // ones as normal.
        if (_presses++ == 0)
        {
            _normal = Target.Color; _normalBottom = Target.GradientBottom ?? Target.Color;
            Target.Color = _normal * new Color(0.78f, 0.78f, 0.78f, 1f);
            Target.GradientBottom = _normalBottom * new Color(0.78f, 0.78f, 0.78f, 1f);
            Target.RectTransform.LocalScale = new Vector3(0.94f, 0.94f, 1f);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        // A release can arrive after OnDisable has reset the count; ignoring it keeps the count
        // from going below zero.
        if (Target == null || _presses == 0) return;
        if (--_presses == 0) Restore();
    }

    /// <summary>
    /// Disabled in mid-press, the control must get its look back here, because the count is reset
    /// and a later release does nothing.
    /// </summary>
    protected override void OnDisable() { if (_presses > 0 && Target != null) Restore(); _presses = 0; }

    private void Restore()
    {
        Target!.Color = _normal; Target.GradientBottom = _normalBottom;
        Target.RectTransform.LocalScale = Vector3.One;
    }
}
