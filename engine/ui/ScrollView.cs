using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Stacks the active children of its element from the top, full width, and (with
/// <see cref="FitHeight"/>) grows the element to hold them. Rows keep their own heights.
/// </summary>
public sealed class VerticalLayout : Component
{
    private int _signature = int.MinValue;

    public float Spacing { get; set; } = 12f;
    public float PaddingTop { get; set; } = 12f;
    public float PaddingBottom { get; set; } = 12f;
    public float PaddingLeft { get; set; } = 12f;
    public float PaddingRight { get; set; } = 12f;
    public bool FitHeight { get; set; } = true;

    private int Signature(RectTransform rt)
    {
        var hc = new HashCode();
        hc.Add(rt.ResultVersion);
        hc.Add(Spacing); hc.Add(PaddingTop); hc.Add(PaddingBottom); hc.Add(PaddingLeft); hc.Add(PaddingRight); hc.Add(FitHeight);
        var kids = rt.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            var c = o.GetComponent<RectTransform>();
            hc.Add(o.ActiveSelf);
            hc.Add(c?.OwnVersion ?? 0);
        }
        return hc.ToHashCode();
    }

    internal void Arrange(RectTransform rt)
    {
        int sig = Signature(rt);
        if (sig == _signature) return;
        float y = PaddingTop;
        var kids = rt.Transform.Children;
        int placed = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var c = o.GetComponent<RectTransform>();
            if (c == null) continue;
            if (placed++ > 0) y += Spacing;
            float hgt = c.SizeDelta.Y;
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = new Vector2(1f, 1f);
            c.Pivot = new Vector2(0.5f, 1f);
            c.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), hgt);
            c.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -y);
            y += hgt * MathF.Abs(c.LocalScale.Y);
        }
        y += PaddingBottom;
        if (FitHeight && rt.SizeDelta.Y != y && rt.AnchorMin.Y == rt.AnchorMax.Y)
        {
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, y);
            rt.Compute(rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>());
        }
        ContentHeight = y;
        _signature = Signature(rt);
    }

    /// <summary>Height the rows need, as of the last arrangement.</summary>
    public float ContentHeight { get; private set; }
}

/// <summary>
/// A vertical list: the viewport (this element, which clips) and a content element that scrolls
/// with the wheel and by dragging, clamped to the content's height.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    private float _velocity;
    private bool _dragging;

    /// <summary>The scrolled element: anchored to the top, pivot at its top edge.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;
    /// <summary>Keep gliding after a flick (units/s lost per second as a fraction).</summary>
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public UiEvent<float> OnScrolled { get; } = new();

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    /// <summary>How far the content is scrolled down from the top, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => Content?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (Content == null || !float.IsFinite(value)) return;
            float v = Math.Clamp(value, 0f, MaxScroll);
            var ap = Content.AnchoredPosition;
            if (ap.Y == v) return;
            Content.AnchoredPosition = new Vector2(ap.X, v);
            OnScrolled.Invoke(v);
        }
    }

    public float MaxScroll => Content == null ? 0f : Math.Max(0f, Content.Size.Y - RectTransform.Size.Y);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get { float m = MaxScroll; return m <= 0 ? 0f : ScrollPosition / m; }
        set => ScrollPosition = Math.Clamp(value, 0f, 1f) * MaxScroll;
    }

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        if (SceneObject.GetComponent<RectMask>() == null) SceneObject.AddComponent(new RectMask());
    }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = 0f; }
    public void OnEndDrag(PointerEventData e) { _dragging = false; }

    public void OnDrag(PointerEventData e)
    {
        float s = RectTransform.RootCanvas?.ScaleFactor ?? 1f;
        float dy = e.Delta.Y / s;
        ScrollPosition += dy;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = dy / dt;
    }

    public void OnScroll(PointerEventData e)
    {
        _velocity = 0f;
        ScrollPosition -= e.ScrollDelta.Y * WheelStep;
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null) return;
        float pos = ScrollPosition;
        if (!_dragging && Inertia && MathF.Abs(_velocity) > 1f)
        {
            float dt = Time.UnscaledDeltaTime;
            ScrollPosition = pos + _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (ScrollPosition <= 0f || ScrollPosition >= MaxScroll) _velocity = 0f;
        }
        else if (pos > MaxScroll || pos < 0f) ScrollPosition = pos; // content shrank: clamp
    }
}
