/*
 * Rasterises a small square icon on the CPU, pixel by pixel, and hands the RGBA bytes to the
 * engine as a sprite. Each pixel centre becomes a point on a -1 to 1 canvas, and the shape helpers
 * return its signed distance to an outline, negative inside and positive outside. Coverage turns
 * that distance into a soft 0 to 1 mask: the tile's mask becomes alpha, the emblem's blends white
 * over the gradient. No state is kept between calls.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>
/// Application icons drawn in code for the fixed entries of the more-apps page: a rounded tile
/// with a gradient and a simple emblem, smoothed at the edges.
/// </summary>
public static class PromoIconArt
{
    public enum Emblem { Runner, Car, Tractor, Glider }

    public const int Size = 128;

    public static Sprite Draw(Emblem emblem, Color top, Color bottom, string name)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Canvas of -1..1 with y up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                // One pixel's width in canvas units, 2 / 128 = 0.015625, so edges fade across a
                // single pixel.
                float aa = 2f / Size;
                float tile = Coverage(RoundedBox(p, new Vector2(0.94f), 0.32f), aa);
                var c = Color.Lerp(bottom, top, (p.Y + 1f) * 0.5f);
                float mark = Coverage(EmblemDistance(emblem, p), aa);
                // Full coverage still leaves 5% of the gradient in the emblem.
                c = Color.Lerp(c, Color.White, mark * 0.95f);
                // Rows are stored top first, four bytes per pixel: x = 1, y = 2 starts at (2 * 128
                // + 1) * 4 = 1028.
                int o = (y * Size + x) * 4;
                px[o] = ToByte(c.R); px[o + 1] = ToByte(c.G); px[o + 2] = ToByte(c.B);
                px[o + 3] = ToByte(tile);
            }
        }
        return Sprite.FromPixels(Size, Size, px, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A point on the outline gives 0.5; half a pixel inside gives 1, half a pixel outside 0.
    /// </summary>
    private static float Coverage(float distance, float aa) => Math.Clamp(0.5f - distance / aa, 0f, 1f);

    /// <summary>
    /// The minimum of several distances is the union of their shapes. The last arm also takes any
    /// value without its own case.
    /// </summary>
    private static float EmblemDistance(Emblem e, Vector2 p) => e switch
    {
        // A sun over a row of roofs.
        Emblem.Runner => MathF.Min(Circle(p, new Vector2(0.32f, 0.38f), 0.2f),
            MathF.Min(Triangle(p, new Vector2(-0.7f, -0.2f), new Vector2(-0.3f, 0.2f), new Vector2(0.1f, -0.2f)),
                MathF.Min(Box(p, new Vector2(-0.3f, -0.45f), new Vector2(0.4f, 0.25f)), Box(p, new Vector2(0.35f, -0.4f), new Vector2(0.3f, 0.3f))))),
        // A car: body, cabin and two wheels.
        Emblem.Car => MathF.Min(MathF.Min(RoundedBox(p - new Vector2(0f, -0.1f), new Vector2(0.7f, 0.18f), 0.08f),
                RoundedBox(p - new Vector2(-0.05f, 0.18f), new Vector2(0.38f, 0.16f), 0.1f)),
            MathF.Min(Ring(p, new Vector2(-0.4f, -0.32f), 0.17f, 0.06f), Ring(p, new Vector2(0.4f, -0.32f), 0.17f, 0.06f))),
        // A tractor: a big rear wheel, a small front one, the cab.
        Emblem.Tractor => MathF.Min(MathF.Min(Ring(p, new Vector2(-0.32f, -0.28f), 0.32f, 0.09f), Ring(p, new Vector2(0.45f, -0.4f), 0.18f, 0.07f)),
            MathF.Min(Box(p, new Vector2(-0.25f, 0.25f), new Vector2(0.22f, 0.22f)), Box(p, new Vector2(0.2f, -0.05f), new Vector2(0.42f, 0.13f)))),
        // A glider: swept wings and a tail.
        _ => MathF.Min(Triangle(p, new Vector2(-0.75f, -0.15f), new Vector2(0.7f, 0.35f), new Vector2(0.1f, -0.35f)),
            Triangle(p, new Vector2(-0.2f, -0.25f), new Vector2(0.05f, -0.7f), new Vector2(0.15f, -0.3f))),
    };

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Covers radii from r - half to r + half: 0.32 with 0.09 spans 0.23 to 0.41.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        // The first term is zero inside the box, the second zero outside, so only one counts.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>
    /// Shrinks the box by r, then grows it back, which rounds the corners without changing its
    /// extent. It is centred on the origin, so callers shift p; r must not exceed either half size.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float r) => Box(p, Vector2.Zero, half - new Vector2(r)) - r;

    /// <summary>
    /// The corners must be distinct, or an edge's squared length of zero becomes a divisor.
    /// </summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The winding sign lets corners be listed in either direction.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // X keeps the smallest squared edge distance; Y stays positive only when p is inside all
        // three edges.
        var d = Vector2.Min(Vector2.Min(new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}
