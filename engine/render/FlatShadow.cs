using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// A shadow laid flat on the ground: each point of a caster moved along the sun's rays until it
/// meets the plane under the caster. The cheapest shadow that still has the caster's own shape.
/// </summary>
public static class FlatShadow
{
    /// <summary>
    /// The matrix (row vectors, like the rest of the engine) that moves a world point along
    /// <paramref name="sunDirection"/> onto the plane through <paramref name="groundPoint"/> with
    /// normal <paramref name="groundNormal"/>, then <paramref name="lift"/> metres off it along the
    /// normal. False, and no matrix, when the sun is too low over that plane for a shadow that
    /// would not smear out to the horizon.
    /// </summary>
    public static bool TryProjection(Vector3 sunDirection, Vector3 groundPoint, Vector3 groundNormal, float lift, out Matrix4x4 projection)
    {
        projection = Matrix4x4.Identity;
        var n = MathX.SafeNormalize(groundNormal);
        var d = MathX.SafeNormalize(sunDirection);
        float nd = Vector3.Dot(n, d);
        // A sun under 10 degrees over the plane would stretch the shadow more than five times its height.
        if (n == Vector3.Zero || nd > -0.17f) return false;
        float w = -Vector3.Dot(n, groundPoint);
        // x' = x - d (n.x + w) / (n.d) + n lift
        var k = d / nd;
        projection = new Matrix4x4(
            1f - n.X * k.X, -n.X * k.Y, -n.X * k.Z, 0f,
            -n.Y * k.X, 1f - n.Y * k.Y, -n.Y * k.Z, 0f,
            -n.Z * k.X, -n.Z * k.Y, 1f - n.Z * k.Z, 0f,
            -w * k.X + n.X * lift, -w * k.Y + n.Y * lift, -w * k.Z + n.Z * lift, 1f);
        return true;
    }

    /// <summary>
    /// How much of the light a shadowed surface facing up keeps, as a fraction of its colour on
    /// screen: the sun's share taken out by <paramref name="strength"/>, the sky's kept (display
    /// values are the square roots of linear light, as in the lit shader).
    /// </summary>
    public static float Kept(float sunLight, float skyLight, float strength)
    {
        float all = MathF.Max(sunLight + skyLight, 1e-4f);
        return MathF.Sqrt(Math.Clamp((skyLight + sunLight * (1f - Math.Clamp(strength, 0f, 1f))) / all, 0f, 1f));
    }
}
