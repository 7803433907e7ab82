using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// View and projection matrices (row-vector convention, like the rest of the engine). The engine's
/// frame is left-handed with the camera looking along +z; GL's view space is right-handed looking
/// along -z, so the view matrix ends with a reflection of z. That keeps +x on the right of the screen
/// and turns front faces clockwise on screen, which is why the renderer culls GL's "front" faces.
/// </summary>
public static class RenderMath
{
    /// <summary>Camera space (x right, y up, z forward) to GL view space.</summary>
    public static readonly Matrix4x4 Reflection = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation))) * Reflection;

    /// <summary>GL perspective (clip z in -w..w) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        aspect = aspect > 1e-6f ? aspect : 1f;
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>GL orthographic projection of the view-space box (near/far as positive distances).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Normalised device coordinates (x right, y up, z -1 near .. 1 far) and clip w.</summary>
    public static Vector4 ToNdc(Vector3 world, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(c.W) > 1e-12f ? c.W : 1e-12f;
        return new Vector4(c.X / w, c.Y / w, c.Z / w, c.W);
    }
}

/// <summary>Six planes (inside where n·p + d ≥ 0) taken from a view-projection matrix.</summary>
public struct Frustum
{
    public Vector4 Left, Right, Bottom, Top, Near, Far;

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Norm(c4 + c1), Right = Norm(c4 - c1),
            Bottom = Norm(c4 + c2), Top = Norm(c4 - c2),
            Near = Norm(c4 + c3), Far = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    public readonly bool Intersects(in Bounds b) =>
        Test(Left, b) && Test(Right, b) && Test(Bottom, b) && Test(Top, b) && Test(Near, b) && Test(Far, b);

    private static bool Test(Vector4 p, in Bounds b)
    {
        float dist = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
        float r = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
        return dist + r >= 0f;
    }
}
