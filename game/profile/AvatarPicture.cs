/*
 * Draws a player picture from circles, rings and a line, with no image file. Index selects a row
 * of colours in Looks, and Draw lays the shapes out in units of the disc's radius, so the picture
 * scales with its rectangle.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Profile;

/// <summary>One of the player pictures, drawn from shapes: a rider's face in a helmet on a coloured disc.</summary>
public sealed class AvatarPicture : Graphic
{
    /// <summary>
    /// Must equal the number of rows in Looks: Index checks against it, and Draw then reads the row
    /// without a check of its own.
    /// </summary>
    public const int Count = 6;

    private static readonly (Color Disc, Color Helmet, Color Skin, Color Visor)[] Looks =
    {
        (Color.FromHex("#3fa7f5"), Color.FromHex("#f25f5c"), Color.FromHex("#f1c7a0"), Color.FromHex("#1f2438")),
        (Color.FromHex("#5fd38d"), Color.FromHex("#ffb627"), Color.FromHex("#c98b5e"), Color.FromHex("#1f2438")),
        (Color.FromHex("#ffb627"), Color.FromHex("#3a4a7d"), Color.FromHex("#e9b48a"), Color.FromHex("#3fa7f5")),
        (Color.FromHex("#f25f5c"), Color.FromHex("#f7f9ff"), Color.FromHex("#8d5a3b"), Color.FromHex("#f25f5c")),
        (Color.FromHex("#9b6cf0"), Color.FromHex("#5fd38d"), Color.FromHex("#f3d2b3"), Color.FromHex("#1f2438")),
        (Color.FromHex("#2b3a67"), Color.FromHex("#ffd23f"), Color.FromHex("#b77b52"), Color.FromHex("#f7f9ff")),
    };

    private static readonly Color Ink = Color.FromHex("#1f2438"), Mouth = Color.FromHex("#7a2e2e");

    private int _index;

    /// <summary>Which picture; values outside the list show the first.</summary>
    public int Index { get => _index; set => _index = value is >= 0 and < Count ? value : 0; }

    public AvatarPicture() { RaycastTarget = false; }

    /// <summary>
    /// Later shapes cover earlier ones, so the order of the calls matters.
    /// </summary>
    protected override void Draw(UiPainter p, UiRect r, float alpha)
    {
        var (disc, helmet, skin, visor) = Looks[_index];
        Color A(Color c) => c.WithAlpha(c.A * alpha);
        var c0 = r.Center;
        // Half the shorter side, so the disc stays round and inside: a 200 by 100 rectangle gives
        // 50, and P(0, 0.58) lies 29 above the centre.
        float h = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 P(float x, float y) => c0 + new Vector2(x, y) * h;
        p.Circle(c0, h, A(disc));
        // The same disc at 85% brightness and slightly smaller, which leaves a brighter rim 7% of
        // the radius wide.
        p.Circle(c0, h * 0.93f, A(new Color(disc.R * 0.85f, disc.G * 0.85f, disc.B * 0.85f, disc.A)));
        p.Circle(P(0f, -0.05f), h * 0.5f, A(skin));                       // face
        // The arc spans 200 degrees, its ends dipping 10 below the horizontal; its inner radius
        // equals the face's.
        p.Ring(P(0f, 0.02f), h * 0.5f, h * 0.72f, -10f, 190f, A(helmet)); // shell over the top
        p.Circle(P(0f, 0.58f), h * 0.14f, A(helmet));                     // crest
        p.Line(P(-0.42f, 0.12f), P(0.42f, 0.12f), h * 0.16f, A(visor));   // goggles
        p.Circle(P(-0.18f, -0.08f), h * 0.06f, A(Ink));
        p.Circle(P(0.18f, -0.08f), h * 0.06f, A(Ink));
        // These 140 degrees are centred on 270, the bottom of the circle, so the mouth curves
        // upwards at its ends.
        p.Ring(P(0f, -0.2f), h * 0.16f, h * 0.22f, 200f, 340f, A(Mouth)); // smile
    }
}
