using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>
/// Holds actions while any finger (or the mouse) presses it, so the game sees them as it sees
/// their keys, whatever keys they are bound to.
/// </summary>
public sealed class TouchKeyButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int _presses;

    public GameAction[] Actions = Array.Empty<GameAction>();

    public void OnPointerDown(PointerEventData e)
    {
        if (_presses++ == 0) foreach (var a in Actions) Core.Actions.SetVirtual(a, true, this);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_presses == 0) return;
        if (--_presses == 0) foreach (var a in Actions) Core.Actions.SetVirtual(a, false, this);
    }

    protected override void OnDisable()
    {
        if (_presses > 0) foreach (var a in Actions) Core.Actions.SetVirtual(a, false, this);
        _presses = 0;
    }
}

/// <summary>Contributes a value to a named axis while pressed; the rig adds the contributions up.</summary>
public sealed class TouchAxisButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private int _presses;

    public string Axis = "Vertical";
    public float Value = 1f;

    public float Contribution => _presses > 0 ? Value : 0f;

    public void OnPointerDown(PointerEventData e) => _presses++;
    public void OnPointerUp(PointerEventData e) { if (_presses > 0) _presses--; }
    protected override void OnDisable() => _presses = 0;
}

/// <summary>
/// A steering wheel turned by dragging around its centre; it springs back when let go. Its value
/// is −1 (full left) … +1 (full right) at <see cref="MaxAngle"/> degrees.
/// </summary>
public sealed class SteeringWheelControl : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private bool _held;
    private float _grabAngle, _grabStart;

    public float MaxAngle = 110f;
    /// <summary>Degrees per second of the spring back to straight.</summary>
    public float ReturnSpeed = 420f;
    /// <summary>Current turn in degrees, clockwise positive.</summary>
    public float Angle { get; private set; }
    public float Value => MaxAngle > 0f ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        _grabAngle = PointerAngle(e.Position);
        _grabStart = Angle;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_held) return;
        float d = _grabAngle - PointerAngle(e.Position); // clockwise on screen is a right turn
        d = (d + 540f) % 360f - 180f;
        Angle = Math.Clamp(_grabStart + d, -MaxAngle, MaxAngle);
        if (MathF.Abs(_grabStart + d) > MaxAngle) { _grabAngle = PointerAngle(e.Position); _grabStart = Angle; }
    }

    public void OnPointerUp(PointerEventData e) => _held = false;

    protected override void OnUpdate()
    {
        if (_held || Angle == 0f) return;
        float step = ReturnSpeed * Time.UnscaledDeltaTime;
        Angle = MathF.Abs(Angle) <= step ? 0f : Angle - MathF.Sign(Angle) * step;
    }

    protected override void OnDisable() { _held = false; Angle = 0f; }

    private float PointerAngle(Vector2 screen)
    {
        RectUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, out var local);
        var c = RectTransform.Rect.Center;
        return MathF.Atan2(local.Y - c.Y, local.X - c.X) * 180f / MathF.PI;
    }

    protected override void Draw(UiPainter p, UiRect r, float alpha)
    {
        var centre = r.Center;
        float rad = Math.Min(r.Width, r.Height) * 0.5f;
        var rim = Color.WithAlpha(Color.A * alpha);
        p.Circle(centre, rad * 1.02f, new Color(0f, 0f, 0f, 0.28f * alpha));
        p.Ring(centre, rad * 0.76f, rad * 0.97f, 0f, 360f, rim);
        // grip marks on the rim show the turn
        float a0 = (90f - Angle) * MathF.PI / 180f;
        for (int i = -1; i <= 1; i += 2)
        {
            float a = a0 + i * 0.22f;
            p.Line(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad * 0.74f, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad * 0.99f, rad * 0.08f, UiTheme.Primary.WithAlpha(alpha));
        }
        for (int i = 0; i < 3; i++)
        {
            float a = (-Angle + 180f + i * 90f) * MathF.PI / 180f; // spokes left, down, right
            p.Line(centre, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad * 0.8f, rad * 0.13f, rim);
        }
        p.Circle(centre, rad * 0.24f, rim);
        p.Circle(centre, rad * 0.14f, UiTheme.PanelBottom.WithAlpha(alpha));
    }
}

/// <summary>Shows the tilt steering: a bar with a marker at the mouse's place across the window.</summary>
public sealed class TiltIndicator : Graphic
{
    public float Value;

    public TiltIndicator() { RaycastTarget = false; }

    protected override void Draw(UiPainter p, UiRect r, float alpha)
    {
        p.RoundedRect(r, r.Height * 0.5f, new Color(0.06f, 0.08f, 0.16f, 0.6f * alpha), new Color(0.06f, 0.08f, 0.16f, 0.6f * alpha));
        float x = r.Center.X + Value * (r.Width * 0.5f - r.Height * 0.5f);
        var mid = new UiRect(r.Center.X - 2f, r.YMin + 4f, r.Center.X + 2f, r.YMax - 4f);
        p.RoundedRect(mid, 0f, new Color(1f, 1f, 1f, 0.35f * alpha), new Color(1f, 1f, 1f, 0.35f * alpha));
        var knob = new UiRect(x - r.Height * 0.42f, r.YMin + r.Height * 0.08f, x + r.Height * 0.42f, r.YMax - r.Height * 0.08f);
        p.RoundedRect(knob, r.Height * 0.42f, UiTheme.Primary.WithAlpha(alpha), UiTheme.PrimaryBottom.WithAlpha(alpha));
    }
}
