/*
 * Checks the rotation helpers of MathX against each other and against hand-picked directions.
 * Euler angles go to a quaternion and back, are rebuilt from axis rotations, and are applied to
 * basis vectors. Rotations are compared by the angle between them and vectors by distance, so
 * rounding does not fail a test.
 */
using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 90, 0)]
    [InlineData(300, 10, 350)]
    [InlineData(80, 200, 120)]
    [InlineData(0, 359, 1)]
    [InlineData(275, 45, 180)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var back = MathX.ToEuler(MathX.Euler(x, y, z));
        // Compare as rotations: several Euler triples name the same rotation.
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), MathX.Euler(back)) < 0.01f, $"({x},{y},{z}) came back as {back}");
        // The angles must also come back wrapped, never negative; InRange accepts both 0 and 360.
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 360f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 100, -45)]
    [InlineData(60, 250, 10)]
    public void ToEulerGivesTheSameAnglesInTheNormalRange(float x, float y, float z)
    {
        // With pitch strictly between -90 and 90 the triple is unique, so the angles themselves
        // can be compared. Negative input returns wrapped: -30 comes back as 330 and -45 as 315.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(MathX.Wrap360(x), e.X, 2);
        Assert.Equal(MathX.Wrap360(y), e.Y, 2);
        Assert.Equal(MathX.Wrap360(z), e.Z, 2);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // In a quaternion product the rightmost factor acts first, so roll about Forward comes
        // before pitch about Right and yaw about Up.
        var composed = MathX.AngleAxis(45, MathX.Up) * MathX.AngleAxis(30, MathX.Right) * MathX.AngleAxis(60, MathX.Forward);
        Assert.True(MathX.Angle(composed, MathX.Euler(30, 45, 60)) < 0.01f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Directions => new()
    {
        // yaw +90 turns forward to the right; pitch +90 points it down; roll +90 lifts right to up
        { new Vector3(0, 90, 0), MathX.Forward, MathX.Right },
        { new Vector3(90, 0, 0), MathX.Forward, MathX.Down },
        { new Vector3(0, 0, 90), MathX.Right, MathX.Up },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void RotationsFollowTheLeftHandedFrame(Vector3 euler, Vector3 input, Vector3 expected) =>
        Near(expected, MathX.Euler(euler).Rotate(input));

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        // Equal parts of X and Z lie halfway between forward and right, hence the yaw of 45 below.
        var q = MathX.LookRotation(new Vector3(1, 0, 1), MathX.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), q.Rotate(MathX.Forward));
        Near(MathX.Up, q.Rotate(MathX.Up));
        Assert.Equal(45f, MathX.ToEuler(q).Y, 2);
    }

    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngleTakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);
}
