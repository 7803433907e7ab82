using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A picture an <see cref="Icon"/> draws: shapes in a square of half-size 1 (y up), mapped onto the
/// icon's rectangle. The game's icons derive from it; the engine only has the check mark its toggles use.
/// </summary>
public abstract class IconShape(string name)
{
    public string Name { get; } = name;

    /// <summary>Draws into the rectangle in the colour (already faded); called only with a non-empty rectangle and colour.</summary>
    public abstract void Draw(UiPainter p, UiRect rect, Color c);

    public override string ToString() => Name;

    /// <summary>A check mark (a toggle's tick).</summary>
    public static readonly IconShape Checkmark = new CheckShape();

    private sealed class CheckShape() : IconShape("Check")
    {
        public override void Draw(UiPainter p, UiRect rect, Color c) => IconPainter.Check(p, rect, c);
    }
}

/// <summary>An icon drawn from shapes, centred in its rectangle and sized to fit it.</summary>
public sealed class Icon : Graphic
{
    /// <summary>What the icon shows; null shows nothing.</summary>
    public IconShape? Kind { get; set; }

    public Icon() { RaycastTarget = false; }

    protected internal override void Draw(UiPainter p, UiRect r, float alpha)
    {
        var c = LookColor(Color);
        IconPainter.Draw(p, Kind, r, c.WithAlpha(c.A * alpha));
    }
}

/// <summary>Draws icon shapes, and the small drawing helpers they are built from.</summary>
public static class IconPainter
{
    public static void Draw(UiPainter p, IconShape? shape, UiRect rect, Color c)
    {
        if (shape == null || rect.IsEmpty || c.A <= 0f) return;
        shape.Draw(p, rect, c);
    }

    /// <summary>The rectangle's centre and half-size: icons are drawn in a square of half-size 1 around it.</summary>
    public static (Vector2 Centre, float Half) Frame(UiRect rect) => (rect.Center, Math.Min(rect.Width, rect.Height) * 0.5f);

    public static void Check(UiPainter p, UiRect rect, Color c)
    {
        var (ctr, h) = Frame(rect);
        Vector2 P(float x, float y) => ctr + new Vector2(x, y) * h;
        p.Line(P(-0.7f, 0.0f), P(-0.2f, -0.5f), h * 0.24f, c);
        p.Line(P(-0.28f, -0.5f), P(0.75f, 0.6f), h * 0.24f, c);
        p.Circle(P(-0.22f, -0.48f), h * 0.12f, c);
    }

    /// <summary>A rounded bar between two corners; the radius is in pixels.</summary>
    public static void Bar(UiPainter p, Vector2 min, Vector2 max, float radius, Color c) =>
        p.RoundedRect(new UiRect(min.X, min.Y, max.X, max.Y), radius / Math.Max(1e-6f, p.ElementScale), c, c);
}
