using System.Numerics;
using StuntCycle.Engine.Render;
using Xunit;

namespace StuntCycle.Engine.Tests.Render;

public class FlatShadowTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Grounds => new()
    {
        // sun direction, a point of the ground, its normal
        { new Vector3(0.3f, -1f, 0.2f), new Vector3(0f, 40f, 0f), Vector3.UnitY },       // a level deck
        { new Vector3(-0.5f, -0.8f, 0.4f), new Vector3(3f, 41f, -7f), new Vector3(0f, 0.9f, -0.3f) }, // a ramp
        { new Vector3(0.1f, -0.6f, -0.7f), new Vector3(-2f, 12f, 5f), new Vector3(0.26f, 0.96f, 0f) }, // a banked curve
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void PointsFallAlongTheSunOntoTheGroundAndStayThere(Vector3 sun, Vector3 ground, Vector3 normal)
    {
        const float lift = 0.02f;
        Assert.True(FlatShadow.TryProjection(sun, ground, normal, lift, out var m));
        var n = Vector3.Normalize(normal);
        var d = Vector3.Normalize(sun);
        var side = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX + Vector3.UnitZ));
        // Points over the ground: a rider's head, a wheel a little off to the side, a tyre touching it.
        foreach (var p in new[] { ground + n * 1.8f + side * 0.3f, ground + n * 0.5f - side * 1f, ground + n * 0.01f })
        {
            var q = Vector3.Transform(p, m);
            // On the plane, lifted off it by the lift...
            Assert.Equal(lift, Vector3.Dot(q - ground, n), 4);
            // ...and reached from the point along the sun's rays (plus the lift along the normal).
            var along = q - n * lift - p;
            Assert.True(along.Length() < 1e-4f || Vector3.Cross(Vector3.Normalize(along), d).Length() < 1e-3f, $"{p} -> {q}");
            Assert.True(Vector3.Dot(along, d) >= -1e-4f, "the shadow falls away from the sun");
        }
        // A point of the ground itself only moves off it by the lift.
        var onGround = ground + Vector3.Normalize(Vector3.Cross(n, d)) * 1.5f;
        Assert.True(Vector3.Distance(onGround + n * lift, Vector3.Transform(onGround, m)) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]      // the sun level with the ground
    [InlineData(0f, -0.1f, 1f)]   // a grazing sun, under 10 degrees
    [InlineData(0f, 1f, 0.2f)]    // the sun below the ground
    [InlineData(0f, 0f, 0f)]      // no sun direction at all
    public void NoShadowWhenTheSunIsTooLowOverTheGround(float x, float y, float z)
    {
        Assert.False(FlatShadow.TryProjection(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitY, 0.02f, out _));
        Assert.True(FlatShadow.TryProjection(new Vector3(x, -2f, z), Vector3.Zero, Vector3.UnitY, 0.02f, out _));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f)]          // no strength: nothing taken away
    [InlineData(1f, 0f, 1f, 0f)]            // full strength, no sky light: black
    [InlineData(1f, 1f, 1f, 0.7071f)]       // half the light left, on screen its square root
    [InlineData(3f, 1f, 0.75f, 0.6614f)]
    public void AShadowKeepsTheSkyLightAndWhatTheStrengthLeavesOfTheSun(float sun, float sky, float strength, float kept)
    {
        Assert.Equal(kept, FlatShadow.Kept(sun, sky, strength), 3);
    }
}
