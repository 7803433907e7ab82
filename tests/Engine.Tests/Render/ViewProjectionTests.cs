/*
 * Pins down the conventions of the camera mathematics: +Z is ahead, +X right and +Y up, depth runs
 * from -1 to 1, and front faces wind clockwise on screen. ViewProj builds the combined matrix,
 * which the tests pass to RenderMath.ToNdc for single points or to Frustum.FromMatrix for boxes.
 * The last test checks the box that encloses a transformed Bounds. Sign and Near absorb rounding
 * error in the comparisons.
 */
using System.Numerics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Tests.Render;

public class ViewProjectionTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view matrix comes first and the
    /// projection second.
    /// </summary>
    private static Matrix4x4 ViewProj(Vector3 position, Quaternion rotation, float near = 0.1f, float far = 100f) =>
        RenderMath.ViewMatrix(position, rotation) * RenderMath.Perspective(60f, 16f / 9f, near, far);

    // Points are given in the camera's own frame (x right, y up, z ahead) and turned into the world
    // with the camera's rotation, so every heading must give the same picture.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 5f, 1, 0)]
    [InlineData(0f, 0f, -1f, 0f, 5f, -1, 0)]
    [InlineData(0f, 0f, 0f, 1f, 5f, 0, 1)]
    [InlineData(0f, 0f, 0f, -1f, 5f, 0, -1)]
    [InlineData(0f, 90f, 1f, 1f, 5f, 1, 1)]
    [InlineData(0f, 180f, -1f, 1f, 5f, -1, 1)]
    [InlineData(30f, 45f, 1f, -1f, 8f, 1, -1)]
    public void RightAndUpOfTheCameraLandRightAndUpOnScreen(float pitch, float yaw, float x, float y, float z, int signX, int signY)
    {
        var rot = MathX.Euler(pitch, yaw, 0f);
        var camPos = new Vector3(3f, 2f, -7f);
        var world = camPos + Vector3.Transform(new Vector3(x, y, z), rot);
        var ndc = RenderMath.ToNdc(world, ViewProj(camPos, rot));
        Assert.Equal(signX, Sign(ndc.X));
        Assert.Equal(signY, Sign(ndc.Y));
        Assert.True(ndc.W > 0f, "a point ahead must be in front of the camera");
    }

    [Fact]
    public void CameraLookingAlongPlusZShowsPlusXOnTheRight()
    {
        var vp = ViewProj(Vector3.Zero, Quaternion.Identity);
        Assert.True(RenderMath.ToNdc(new Vector3(2, 0, 10), vp).X > 0.05f);
        Assert.True(RenderMath.ToNdc(new Vector3(-2, 0, 10), vp).X < -0.05f);
        Assert.True(RenderMath.ToNdc(new Vector3(0, 2, 10), vp).Y > 0.05f);
        // Dividing by a negative w can still give an X and Y within the screen, so the sign of W
        // is what tells a point behind the camera from one ahead.
        Assert.True(RenderMath.ToNdc(new Vector3(0, 0, -10), vp).W < 0f, "a point behind has negative w");
    }

    [Fact]
    public void DepthRunsFromMinusOneAtNearToOneAtFar()
    {
        // Near and far differ from ViewProj's defaults, so the depth range has to follow the
        // arguments.
        var vp = ViewProj(Vector3.Zero, Quaternion.Identity, 0.5f, 200f);
        Near(-1f, RenderMath.ToNdc(new Vector3(0, 0, 0.5f), vp).Z);
        Near(1f, RenderMath.ToNdc(new Vector3(0, 0, 200f), vp).Z);
        // Perspective depth is not linear in distance, so only the order of the two depths is
        // compared.
        Assert.True(RenderMath.ToNdc(new Vector3(0, 0, 10), vp).Z < RenderMath.ToNdc(new Vector3(0, 0, 20), vp).Z);
    }

    [Fact]
    public void FrontFacesWindClockwiseOnScreenSoGlFrontFacesAreCulled()
    {
        // Facing the camera by the engine's rule: (b - a) × (c - a) points back at the viewer.
        Vector3 a = new(0, 0, 5), b = new(0, 1, 5), c = new(1, 0, 5);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f);
        var vp = ViewProj(Vector3.Zero, Quaternion.Identity);
        var pa = RenderMath.ToNdc(a, vp); var pb = RenderMath.ToNdc(b, vp); var pc = RenderMath.ToNdc(c, vp);
        // Twice the triangle's signed area, positive for counter-clockwise. Here a lands in the
        // centre, b above it and c to its right, which leaves minus height times width.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        Assert.True(signedArea < 0f, "clockwise in a y-up screen");
    }

    /// <summary>
    /// Size is the box's full extent. In the fifth row the box spans x from -11.5 to -9.5 while the
    /// left edge of the view at z = 10 is near -10.26; in the last it spans z from -0.05 to 0.15,
    /// around the near plane at 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, 150f, 1f, false)]    // past the far plane
    [InlineData(50f, 0f, 10f, 1f, false)]    // far to the right
    [InlineData(-10.5f, 0f, 10f, 2f, true)]  // straddles the left edge
    [InlineData(0f, 0f, 0.05f, 0.2f, true)]  // around the near plane
    public void FrustumKeepsBoxesThatReachIntoView(float x, float y, float z, float size, bool visible)
    {
        var f = Frustum.FromMatrix(ViewProj(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void BoundsFollowATransform()
    {
        // The cube of side 2 becomes side 4 after scaling. Turned 45 degrees about Y, its
        // footprint is as wide as its diagonal, 4√2 or about 5.66, while the height stays 4.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(5, 0, 0);
        var t = b.Transformed(m);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), t.Center) < 1e-4f);
        Near(4f * MathF.Sqrt(2f), t.Size.X, 1e-3f);
        Near(4f, t.Size.Y, 1e-3f);
    }

    /// <summary>
    /// Values within 1e-4 of zero count as zero, so rounding error on a centred point does not give
    /// it a side.
    /// </summary>
    private static int Sign(float v) => MathF.Abs(v) < 1e-4f ? 0 : Math.Sign(v);

    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
