using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A horizontal value control: press or drag along it to set a value between min and max. The change
/// event fires on every change of the value. A zero-width range pins the value to the minimum.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;

    /// <summary>Grows with the value (its right anchor follows it).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Slides with the value (both horizontal anchors follow it).</summary>
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { if (float.IsFinite(value) && value != _min) { _min = value; Set(_value, true); } } }
    public float MaxValue { get => _max; set { if (float.IsFinite(value) && value != _max) { _max = value; Set(_value, true); } } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>Position of the value in the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
            if (hi - lo <= 0f) return 0f;
            float n = (_value - lo) / (hi - lo);
            return _min <= _max ? n : 1f - n;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            Set(_min + (_max - _min) * Math.Clamp(value, 0f, 1f), true);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnCreate() { base.OnCreate(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!RectUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, out var local)) return;
        var r = RectTransform.Rect;
        if (r.Width <= 0f) { Set(_min, true); return; }
        NormalizedValue = (local.X - r.XMin) / r.Width;
    }
}
