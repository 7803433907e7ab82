using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.UI;

/// <summary>
/// The game's application icon: a rider and bicycle leaping off a ramp into the sky, drawn from
/// the interface's shapes in the game's palette, so the desktop shows the same look as the menus.
/// </summary>
public static class AppIcon
{
    public const string FileName = "stuntcycle";
    /// <summary>The sizes the Linux desktop's icon theme takes.</summary>
    public static readonly IReadOnlyList<int> Sizes = [64, 128, 256];
    /// <summary>The sizes in the Windows icon file, largest first.</summary>
    public static readonly IReadOnlyList<int> WindowsSizes = [256, 128, 64, 48, 32, 16];

    private static readonly Color SkyTop = Color.FromHex("#2378d1");
    private static readonly Color SkyBottom = Color.FromHex("#9ad8ff");
    private static readonly Color Ground = UiTheme.Track;
    private static readonly Color Ramp = Color.FromHex("#3a4a7d");
    private static readonly Color Frame = UiTheme.Danger;
    private static readonly Color Tyre = UiTheme.TextDark;
    private static readonly Color Rider = UiTheme.PanelBottom;
    private static readonly Color Helmet = UiTheme.Primary;

    /// <summary>Draws the icon into a square canvas of <paramref name="size"/> units (y up).</summary>
    public static void Draw(UiPainter p, float size)
    {
        float h = size * 0.5f;
        var centre = new Vector2(h, h);
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * h;
        float L(float units) => units * h;

        // the tile: sky, a low sun, the ground and the ramp's dark face
        const float inset = 0.9f;
        var tile = new UiRect(P(-inset, -inset).X, P(-inset, -inset).Y, P(inset, inset).X, P(inset, inset).Y);
        // the ground is the tile itself; the sky is the same tile cut off at the horizon, so both keep its corners
        p.RoundedRect(tile, L(0.36f), Ground, Ground);
        p.PushClip(new UiRect(tile.XMin, P(0f, -0.6f).Y, tile.XMax, tile.YMax));
        p.RoundedRect(tile, L(0.36f), SkyTop, SkyBottom);
        p.PopClip();
        p.Circle(P(-0.42f, 0.42f), L(0.2f), UiTheme.Coin);
        p.Triangle(P(-0.84f, -0.6f), P(-0.12f, -0.6f), P(-0.12f, -0.16f), Ramp);

        // speed lines trailing off the ramp's lip
        var streak = UiTheme.TextLight.WithAlpha(0.75f);
        p.Line(P(-0.62f, 0.02f), P(-0.3f, 0.1f), L(0.05f), streak);
        p.Line(P(-0.7f, -0.14f), P(-0.34f, -0.06f), L(0.05f), streak);

        // the bicycle in the air, nose up
        var at = new Vector2(0.3f, -0.08f);
        float tilt = 18f * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(tilt);
        Vector2 B(float x, float y) => P(at.X + x * cos - y * sin, at.Y + x * sin + y * cos);

        Vector2 rear = B(-0.36f, 0f), front = B(0.36f, 0f), crank = B(-0.05f, -0.02f);
        Vector2 seat = B(-0.15f, 0.3f), head = B(0.24f, 0.3f), bar = B(0.2f, 0.42f);
        float tyreOuter = L(0.24f), tyreInner = L(0.165f), tube = L(0.07f);
        p.Ring(rear, tyreInner, tyreOuter, 0f, 360f, Tyre);
        p.Ring(front, tyreInner, tyreOuter, 0f, 360f, Tyre);
        p.Circle(rear, L(0.04f), Tyre);
        p.Circle(front, L(0.04f), Tyre);
        Tube(p, rear, crank, tube, Frame);
        Tube(p, rear, seat, tube, Frame);
        Tube(p, seat, crank, tube, Frame);
        Tube(p, seat, head, tube, Frame);
        Tube(p, head, crank, tube, Frame);
        Tube(p, bar, front, tube, Frame);

        // the rider standing on the pedals
        Vector2 hip = B(-0.1f, 0.44f), shoulder = B(0.1f, 0.66f), knee = B(0.08f, 0.24f), pedal = B(-0.02f, -0.1f);
        float limb = L(0.09f);
        Tube(p, hip, knee, limb, Rider);
        Tube(p, knee, pedal, limb, Rider);
        Tube(p, hip, shoulder, L(0.15f), Rider);
        Tube(p, shoulder, bar, limb, Rider);
        p.Circle(B(0.2f, 0.8f), L(0.11f), Helmet);
    }

    /// <summary>A bar with round ends, so joints close without gaps.</summary>
    private static void Tube(UiPainter p, Vector2 a, Vector2 b, float width, Color c)
    {
        p.Line(a, b, width, c);
        p.Circle(a, width * 0.5f, c);
        p.Circle(b, width * 0.5f, c);
    }

    /// <summary>The icon as RGBA rows (top first), drawn without a window.</summary>
    public static byte[] Render(int size) => UiPicture.Render(size, size, p => Draw(p, size));
}
