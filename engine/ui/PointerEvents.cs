using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>What a pointer handler is told about the pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>0 = the mouse; touches are further ids.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Window pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The raycast target that was under the pointer when it went down.</summary>
    public SceneObject? PressedObject { get; internal set; }
    /// <summary>The raycast target under the pointer now (null over nothing or outside the window).</summary>
    public SceneObject? CurrentObject { get; internal set; }
    /// <summary>The object whose handler received the press.</summary>
    public SceneObject? PressHandler { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Wheel movement for scroll events (positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>Name of the raycast target under the pointer at press time ("" over nothing).</summary>
    public string PressedName => PressedObject?.Name ?? "";
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Screen-to-rectangle conversions for pointer handlers.</summary>
public static class RectUtility
{
    /// <summary>
    /// The pointer's position in the rectangle's own units relative to its pivot. False when the
    /// element is not on a canvas or is collapsed to zero scale.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || rect.IsDestroyed) return false;
        var canvas = rect.RootCanvas;
        rect.EnsureLayout();
        float s = canvas?.ScaleFactor ?? 1f;
        var ws = rect.WorldScale;
        if (MathF.Abs(ws.X) < 1e-9f || MathF.Abs(ws.Y) < 1e-9f || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        localPoint = (screenPoint / s - rect.WorldPivot) / ws;
        return true;
    }

    /// <summary>Whether a window point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);
}
