using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's: anchors (fractions of the parent),
/// pivot (fraction of itself), size delta and anchored position, in canvas units with y up. The
/// object's local scale scales it about its pivot; a zero scale hides it and its children.
/// Results are cached and recomputed only when an input changed.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f), _anchoredPosition;

    // change tracking
    internal int OwnVersion = 1;
    internal int SeenOwn;
    internal int SeenTransform = int.MinValue;
    internal int SeenParentResult = int.MinValue;
    internal int ResultVersion;
    private bool _synced;
    private Vector3 _lastWrittenLocal;

    // results
    internal Vector2 LayoutSize;
    internal Vector2 LayoutLocal;   // pivot in the parent's space, relative to the parent's pivot
    internal Vector2 WorldPivot;    // canvas units
    internal Vector2 WorldScale = Vector2.One;
    internal UiRect LayoutWorldRect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Touch(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Touch(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Touch(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value && MathX.IsFinite(new Vector3(value, 0))) { _sizeDelta = value; Touch(); } } }

    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { SyncFromTransform(); if (_anchoredPosition != value && MathX.IsFinite(new Vector3(value, 0))) { _anchoredPosition = value; Touch(); } }
    }

    /// <summary>Sets both anchors.</summary>
    public Vector2 Anchor { set { AnchorMin = value; AnchorMax = value; } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>The object's local scale (the pop tweens animate it).</summary>
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>The pivot relative to the parent's pivot; writing it moves the anchored position by the same amount.</summary>
    public Vector3 LocalPosition
    {
        get { EnsureLayout(); return Transform.LocalPosition; }
        set { EnsureLayout(); Transform.LocalPosition = value; SyncFromTransform(); }
    }

    /// <summary>The rectangle's size in its own (unscaled) units.</summary>
    public Vector2 Size { get { EnsureLayout(); return LayoutSize; } }

    /// <summary>The rectangle in its own units relative to its pivot.</summary>
    public UiRect Rect
    {
        get { EnsureLayout(); return UiRect.FromPositionSize(-LayoutSize * _pivot, LayoutSize); }
    }

    /// <summary>The rectangle on the canvas (canvas units, y up, scales applied).</summary>
    public UiRect WorldRect { get { EnsureLayout(); return LayoutWorldRect; } }

    /// <summary>The rectangle in window pixels (origin bottom-left, y up).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = WorldRect;
            float s = RootCanvas?.ScaleFactor ?? 1f;
            return new UiRect(r.XMin * s, r.YMin * s, r.XMax * s, r.YMax * s);
        }
    }

    /// <summary>The canvas this element is drawn by (the topmost canvas above it), if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = OwnerObject?.Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Stretches to fill the parent, inset by the given margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-2f * margin); AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at the same point of the parent (0..1 each), then sizes and offsets.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchorAndPivot; AnchorMax = anchorAndPivot; Pivot = anchorAndPivot;
        SizeDelta = size; AnchoredPosition = offset;
        return this;
    }

    /// <summary>Brings the cached layout of this element's canvas up to date now.</summary>
    public void EnsureLayout()
    {
        var c = RootCanvas;
        if (c != null) c.UpdateLayout();
        else if (OwnerObject != null) UiLayout.UpdateDetached(this);
    }

    internal void Touch() => OwnVersion++;

    /// <summary>Adopts a move made directly on the object's transform (for example by a tween).</summary>
    internal void SyncFromTransform()
    {
        if (OwnerObject == null) return;
        var lp = Transform.LocalPosition;
        if (!_synced) { _synced = true; _lastWrittenLocal = lp; return; }
        if (lp.X != _lastWrittenLocal.X || lp.Y != _lastWrittenLocal.Y)
        {
            _anchoredPosition += new Vector2(lp.X - _lastWrittenLocal.X, lp.Y - _lastWrittenLocal.Y);
            OwnVersion++;
        }
        _lastWrittenLocal = lp;
    }

    /// <summary>Computes this element from its parent's results (parent null: a detached root).</summary>
    internal void Compute(RectTransform? parent)
    {
        SyncFromTransform();
        Vector2 parentSize = parent?.LayoutSize ?? Vector2.Zero;
        Vector2 parentPivot = parent?._pivot ?? new Vector2(0.5f);
        Vector2 p0 = -parentPivot * parentSize;
        Vector2 aMin = p0 + _anchorMin * parentSize;
        Vector2 aMax = p0 + _anchorMax * parentSize;
        LayoutSize = aMax - aMin + _sizeDelta;
        LayoutLocal = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var s = Transform.LocalScale;
        var ls = new Vector2(s.X, s.Y);
        if (parent != null)
        {
            WorldScale = parent.WorldScale * ls;
            WorldPivot = parent.WorldPivot + parent.WorldScale * LayoutLocal;
        }
        else
        {
            WorldScale = ls;
            WorldPivot = LayoutLocal;
        }
        SetWorldRect();
        WriteLocal();
    }

    internal void SetWorldRect()
    {
        var min = WorldPivot + WorldScale * (-LayoutSize * _pivot);
        var max = WorldPivot + WorldScale * (LayoutSize * (Vector2.One - _pivot));
        LayoutWorldRect = new UiRect(min.X, min.Y, max.X, max.Y);
    }

    private void WriteLocal()
    {
        var lp = Transform.LocalPosition;
        if (lp.X != LayoutLocal.X || lp.Y != LayoutLocal.Y)
        {
            var v = new Vector3(LayoutLocal, lp.Z);
            Transform.LocalPosition = v;
            _lastWrittenLocal = Transform.LocalPosition;
        }
        SeenTransform = Transform.Version;
        SeenOwn = OwnVersion;
        ResultVersion++;
    }

    /// <summary>Root of a canvas: the canvas sets the rectangle to the window.</summary>
    internal void SetAsRoot(Vector2 size)
    {
        SyncFromTransform();
        LayoutSize = size;
        LayoutLocal = size * _pivot;
        WorldPivot = size * _pivot;
        WorldScale = Vector2.One;
        SetWorldRect();
        SeenTransform = Transform.Version;
        SeenOwn = OwnVersion;
        ResultVersion++;
    }
}

internal static class UiLayout
{
    /// <summary>Whether the element must be recomputed.</summary>
    internal static bool IsStale(RectTransform rt, RectTransform? parent) =>
        rt.SeenOwn != rt.OwnVersion || rt.SeenTransform != rt.Transform.Version ||
        rt.SeenParentResult != (parent?.ResultVersion ?? 0);

    /// <summary>Lays out a subtree; work is done only where something changed.</summary>
    internal static void Run(RectTransform rt, RectTransform? parent)
    {
        if (IsStale(rt, parent))
        {
            rt.Compute(parent);
            rt.SeenParentResult = parent?.ResultVersion ?? 0;
        }
        var group = rt.SceneObject.GetComponent<VerticalLayout>();
        if (group != null) group.Arrange(rt);
        var kids = rt.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject.GetComponent<RectTransform>();
            if (child != null) Run(child, rt);
        }
    }

    /// <summary>Elements outside any canvas: laid out against their rectangle parents, for tests and tools.</summary>
    internal static void UpdateDetached(RectTransform rt)
    {
        RectTransform top = rt;
        for (var t = rt.Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<RectTransform>();
            if (r == null) break;
            top = r;
        }
        Run(top, null);
    }
}
