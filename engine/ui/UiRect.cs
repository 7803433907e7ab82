/*
 * Holds a rectangle as two sorted corners, which the UI uses for clipping and hit tests. The
 * constructor, which the factory and the operations also go through, orders each pair of
 * coordinates, so width and height don't come out negative.
 */
using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (y up).</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float XMin, YMin, XMax, YMax;

    public UiRect(float xMin, float yMin, float xMax, float yMax)
    {
        XMin = Math.Min(xMin, xMax); XMax = Math.Max(xMin, xMax);
        YMin = Math.Min(yMin, yMax); YMax = Math.Max(yMin, yMax);
    }

    public static UiRect FromPositionSize(Vector2 min, Vector2 size) => new(min.X, min.Y, min.X + size.X, min.Y + size.Y);

    public float Width => XMax - XMin;
    public float Height => YMax - YMin;
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new((XMin + XMax) * 0.5f, (YMin + YMax) * 0.5f);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones, so neighbours never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    /// <summary>
    /// Rectangles that miss or only touch give a zero-size result at the larger minimum. Passing x1
    /// &lt; x0 on would let the constructor swap them: 0..10 against 20..30 would become 10..20
    /// instead of empty.
    /// </summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = Math.Max(XMin, o.XMin), y0 = Math.Max(YMin, o.YMin);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new UiRect(x0, y0, x0, y0) : new UiRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Stops the upper edge at the moved lower one, so width 10 inset by 6 gives width 0, not a
    /// flipped 2.
    /// </summary>
    public UiRect Inset(float d) => new(XMin + d, YMin + d, Math.Max(XMin + d, XMax - d), Math.Max(YMin + d, YMax - d));

    public bool Equals(UiRect o) => XMin == o.XMin && YMin == o.YMin && XMax == o.XMax && YMax == o.YMax;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(XMin, YMin, XMax, YMax);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override string ToString() => $"({XMin:0.##}, {YMin:0.##})-({XMax:0.##}, {YMax:0.##})";
}
