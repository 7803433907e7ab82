/*
 * Gives controls a look that follows pointer state, and builds buttons and exclusive toggles on
 * it. Pointer handlers update a press count and a hover flag; State derives the look from these
 * and Interactable on each read, and ApplyLook turns it into a colour for the target graphic.
 * Clicks arrive separately and check Interactable again before acting. A toggle routes every
 * change of value through Set, which asks its group to switch the others off before raising its
 * own event.
 */
namespace StuntCycle.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: an interactable flag and a look per state (normal, hover, pressed,
/// disabled) applied to its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    /// <summary>
    /// Counts presses rather than storing a flag, so with two touches down the control stays
    /// pressed until both are released.
    /// </summary>
    private int _pressCount;
    private bool _hovered;

    public bool Interactable { get; set; } = true;
    /// <summary>Fade the whole control (label included) while not interactable.</summary>
    public bool FadeWhenDisabled { get; set; } = true;
    /// <summary>Brightening on hover, darkening when pressed (0..1 fractions).</summary>
    public float HoverLighten { get; set; } = 0.12f;
    public float PressDarken { get; set; } = 0.18f;
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.8f, 1f);

    /// <summary>The graphic whose colour follows the state (the image on this object by default).</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        // The old graphic is released only if this control still drives it, so a driver that has
        // since taken over is left in place.
        set { if (_target != null && _target.LookDriver == this) _target.LookDriver = null; _target = value; if (value != null) value.LookDriver = this; }
    }

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled : _pressCount > 0 ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        if (_target == null) TargetGraphic = GetComponent<Image>();
    }

    /// <summary>
    /// Clears pointer state so that a control disabled in mid-press does not come back looking
    /// pressed or hovered.
    /// </summary>
    protected internal override void OnDisable() { _pressCount = 0; _hovered = false; }

    internal Color ApplyLook(Color c, Graphic g)
    {
        if (g != _target) return c;
        switch (State)
        {
            case SelectionState.Highlighted:
                // Moves each channel part of the way to 1: at 0.12, a channel of 0.5 becomes 0.56
                // and 1 stays 1.
                return new Color(c.R + (1 - c.R) * HoverLighten, c.G + (1 - c.G) * HoverLighten, c.B + (1 - c.B) * HoverLighten, c.A);
            case SelectionState.Pressed:
                float k = 1f - PressDarken;
                return new Color(c.R * k, c.G * k, c.B * k, c.A);
            case SelectionState.Disabled:
                float grey = (c.R + c.G + c.B) / 3f;
                // Goes halfway to the average grey before tinting: pure red (1, 0, 0) becomes
                // about (0.67, 0.17, 0.17).
                return new Color((c.R + grey) * 0.5f, (c.G + grey) * 0.5f, (c.B + grey) * 0.5f, c.A) * DisabledTint;
            default:
                return c;
        }
    }

    public virtual void OnPointerDown(PointerEventData e) { if (Interactable) _pressCount++; }
    /// <summary>
    /// A press made while not interactable was not counted, so its release must not take the count
    /// below zero.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { if (_pressCount > 0) _pressCount--; }
    /// <summary>
    /// Only the mouse (id 0) hovers; touches leave the flag alone.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) { if (e.PointerId == 0) _hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { if (e.PointerId == 0) _hovered = false; }
}

/// <summary>A clickable control. Click = press and release over the same button while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off control with a check mark; toggles in one group exclude each other.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public ToggleGroup? Group { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateVisual(); return; }
        // Where the group forbids switching off, its active toggle refuses to go off, so clicking
        // it again changes nothing.
        if (!value && Group is { AllowSwitchOff: false } && Group.ActiveToggle == this) { UpdateVisual(); return; }
        _isOn = value;
        // Runs after _isOn is set and before notifying, so this toggle's listeners run once the
        // others have been switched off.
        if (value) Group?.TurnOthersOff(this);
        UpdateVisual();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisual()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    protected internal override void OnCreate() { base.OnCreate(); Group?.Add(this); UpdateVisual(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }
}

/// <summary>At most one toggle of the group is on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); t.Group = this; }

    internal void TurnOthersOff(Toggle on)
    {
        // Detaching the group for a moment gets past the refusal in Set, which could otherwise
        // keep the old toggle on. Going through IsOn raises each switched-off toggle's event, even
        // when the new one was set without notifying. The array copy lets those listeners alter
        // the group during the loop.
        foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) { t.Group = null; t.IsOn = false; t.Group = this; }
    }
}
