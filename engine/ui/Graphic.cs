using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>Something drawn in an element's rectangle. Raycast targets are what pointers hit.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rt;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointers hit this graphic (and so its element and the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button or other control that changes this graphic's look with its state.</summary>
    internal Selectable? LookDriver;

    public RectTransform RectTransform
    {
        get
        {
            if (_rt == null || _rt.IsDestroyed) _rt = GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());
            return _rt;
        }
    }

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>Draws the graphic; only called under a window.</summary>
    protected internal abstract void Draw(UiPainter p, UiRect r, float alpha);

    /// <summary>Whether a point on the canvas hits this graphic (its rectangle by default).</summary>
    protected internal virtual bool Hits(Vector2 canvasPoint) => RectTransform.LayoutWorldRect.Contains(canvasPoint);

    internal Color LookColor(Color c) => LookDriver != null ? LookDriver.ApplyLook(c, this) : c;
}

/// <summary>Fades a subtree and can make it ignore pointers.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children of its element to the element's rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component { }
