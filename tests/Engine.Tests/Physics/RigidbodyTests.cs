/*
 * Checks Rigidbody by hand-worked numbers. Most tests start from FreeBody, a box without gravity
 * or angular drag, so the result comes from the one input under test. They set state or queue a
 * force, call Steps to run fixed steps of Dt (0.02 s), and then compare velocity, pose or inertia
 * with the expected value. Forces must be added before the step that is to use them. The
 * interpolation test calls E.Frame instead, because the poses it checks depend on frame time as
 * well as on steps.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

public class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// The expected values below rely on the default mass of 2 and on the start at (0, 10, 0). The
    /// name "B" matters too: the refused-input test looks for it in the logged error.
    /// </summary>
    private Rigidbody FreeBody(float mass = 2f)
    {
        var o = Box("B", new Vector3(0, 10, 0), Vector3.One, mass);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    // Mass 2; force 10 along an axis; one 0.02 s step.
    [Theory]
    [InlineData(ForceMode.Force, false, 0.1f)]
    [InlineData(ForceMode.Acceleration, false, 0.2f)]
    [InlineData(ForceMode.Impulse, false, 5f)]
    [InlineData(ForceMode.VelocityChange, false, 10f)]
    [InlineData(ForceMode.Force, true, 0.1f)]
    [InlineData(ForceMode.Impulse, true, 5f)]
    public void ForceModesGiveTheirVelocityChange(ForceMode mode, bool local, float expected)
    {
        var rb = FreeBody();
        rb.Transform.Rotation = MathX.Euler(0, 90, 0); // local +z is world +x
        Steps(1);
        // Both branches push along world +x. Force gives 10 / 2 · 0.02 = 0.1, Acceleration leaves
        // out the mass (10 · 0.02 = 0.2), Impulse leaves out the time (10 / 2 = 5) and
        // VelocityChange leaves out both (10).
        if (local) rb.AddRelativeForce(new Vector3(0, 0, 10), mode);
        else rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity); // nothing happens before the step
        Steps(1);
        AssertNear(new Vector3(expected, 0, 0), rb.Velocity, 1e-4f, $"{mode}");
        Steps(1);
        AssertNear(new Vector3(expected, 0, 0), rb.Velocity, 1e-4f, "the force acts during one step only");
    }

    // Explicit principal moments (1, 2, 4); torque 8. World: about y (moment 2). Local: about the
    // body's x, which a 90° roll turns onto world y (moment 1).
    [Theory]
    [InlineData(ForceMode.Force, false, 8f / 2f * 0.02f)]
    [InlineData(ForceMode.Acceleration, false, 8f * 0.02f)]
    [InlineData(ForceMode.Impulse, false, 4f)]
    [InlineData(ForceMode.VelocityChange, false, 8f)]
    [InlineData(ForceMode.Force, true, 8f * 0.02f)]
    [InlineData(ForceMode.Impulse, true, 8f)]
    public void TorqueModesUseTheInertia(ForceMode mode, bool local, float expected)
    {
        var rb = FreeBody();
        // The largest expected speed is 8 rad/s, so the cap is raised well above it; a lower cap
        // would cut the result and hide the torque arithmetic.
        rb.MaxAngularVelocity = 100f;
        rb.InertiaTensor = new Vector3(1, 2, 4);
        // With the roll, an impulse of 8 meets moment 1 and gives 8 rad/s; without it, world y is
        // the body's y with moment 2 and the same impulse gives 4. Using the wrong frame therefore
        // fails the test.
        if (local) rb.Transform.Rotation = MathX.Euler(0, 0, 90);
        Steps(1);
        if (local) rb.AddRelativeTorque(new Vector3(8, 0, 0), mode);
        else rb.AddTorque(new Vector3(0, 8, 0), mode);
        Steps(1);
        AssertNear(new Vector3(0, expected, 0), rb.AngularVelocity, 1e-3f, $"{mode}");
    }

    [Fact]
    public void DragSlowsByItsPerStepFactor()
    {
        var rb = FreeBody();
        rb.Drag = 5f;
        rb.AngularDrag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        Steps(10);
        // Each step multiplies the speed by 1 / (1 + Dt · drag). For drag 5 that is 1 / 1.1, so
        // ten steps take 10 m/s to about 3.855; for drag 2 it is 1 / 1.04, leaving about 0.676
        // rad/s. A factor of 1 − Dt · drag would give 3.487 and fail.
        float f = MathF.Pow(1f / (1f + Dt * 5f), 10);
        float g = MathF.Pow(1f / (1f + Dt * 2f), 10);
        Assert.Equal(10f * f, rb.Velocity.X, 3);
        Assert.Equal(g, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void InertiaComesFromTheShapesAndFollowsTheCentreOfMass()
    {
        // Mass 12 makes m/12 equal to 1, so each moment is just the sum of two squared sides.
        var o = Box("B", new Vector3(0, 10, 0), new Vector3(1, 2, 3), 12f);
        var rb = o.GetComponent<Rigidbody>()!;
        Steps(1);
        // Solid box: m/12 (b² + c²) ...
        var i = rb.InertiaTensor;
        // Sorting keeps the test independent of the order in which the principal axes are
        // reported.
        var sorted = new[] { i.X, i.Y, i.Z }.OrderBy(v => v).ToArray();
        Assert.Equal(5f, sorted[0], 2);   // (1 + 4)
        Assert.Equal(10f, sorted[1], 2);  // (1 + 9)
        Assert.Equal(13f, sorted[2], 2);  // (4 + 9)
        AssertNear(Vector3.Zero, rb.CenterOfMass, 1e-4f, "centre of mass of a centred box");

        // No step follows: the tensor must be up to date as soon as the centre is set. The shift
        // runs along y, so x goes from 13 to 25 and z from 5 to 17, while y stays at 10.
        rb.CenterOfMass = new Vector3(0, -1, 0);
        // Parallel axis: the x and z moments grow by m·d² = 12.
        var shifted = rb.InertiaTensor;
        var s = new[] { shifted.X, shifted.Y, shifted.Z }.OrderBy(v => v).ToArray();
        Assert.Equal(new[] { 10f, 17f, 25f }, s.Select(v => MathF.Round(v, 2)).ToArray());
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsPoseAndPointVelocities()
    {
        var rb = FreeBody();
        // A tilt about all three axes makes local and world directions differ, so a missing
        // conversion between them shows up.
        rb.Transform.Rotation = MathX.Euler(20, 30, 40);
        Steps(1);
        rb.Velocity = new Vector3(1, 2, 3);
        rb.AngularVelocity = new Vector3(0.5f, -1f, 2f);
        // A point moves at v + ω × (p − centre), so the linear velocity has to be re-expressed
        // when the centre moves. Three points that are not on one line pin down the whole motion
        // of a rigid body.
        var points = new[] { new Vector3(0, 10, 0), new Vector3(1, 11, -1), new Vector3(-3, 8, 2) };
        var before = points.Select(rb.GetPointVelocity).ToArray();
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;

        rb.CenterOfMass = new Vector3(0.3f, -0.8f, 0.5f);

        AssertNear(pos, rb.Transform.Position, 1e-5f, "position");
        Assert.True(MathX.Angle(rot, rb.Transform.Rotation) < 1e-3f);
        for (int i = 0; i < points.Length; i++) AssertNear(before[i], rb.GetPointVelocity(points[i]), 1e-4f, $"point {i}");
        // The centre of mass is given in the body's own axes, so it is rotated before the position
        // is added.
        AssertNear(pos + Vector3.Transform(new Vector3(0.3f, -0.8f, 0.5f), rot), rb.WorldCenterOfMass, 1e-4f, "world centre of mass");
        // The shapes did not move: a ray still meets the box face at the same place.
        Assert.True(StuntCycle.Engine.Physics.Physics.Raycast(pos + new Vector3(0, 0, -5) + Vector3.Transform(Vector3.Zero, rot), Vector3.UnitZ, out var hit));
        Assert.Same(rb.GetComponent<BoxCollider>(), hit.Collider);
        Steps(1);
        AssertNear(pos + rb.Velocity * 0f + new Vector3(1, 2, 3) * Dt, rb.Transform.Position, 0.05f, "keeps moving the same");
    }

    [Fact]
    public void AnExplicitInertiaTensorSurvivesACentreOfMassChange()
    {
        var rb = FreeBody(2f);
        rb.MaxAngularVelocity = 100f;
        Steps(1);
        rb.InertiaTensor = new Vector3(1, 2, 3);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0.2f);
        AssertNear(new Vector3(1, 2, 3), rb.InertiaTensor, 1e-6f, "kept");
        // An impulse of 6 about z over the explicit moment 3 gives 2 rad/s.
        rb.AddTorque(new Vector3(0, 0, 6), ForceMode.Impulse);
        Steps(1);
        AssertNear(new Vector3(0, 0, 2), rb.AngularVelocity, 1e-3f, "the dynamics use it");
        rb.ResetInertiaTensor();
        // The shapes cannot give (1, 2, 3): a unit cube of mass 2 has 2/12 · (1 + 1) = 0.33 per
        // axis, and the shifted centre adds at most 2 · 0.29 = 0.58.
        Assert.NotEqual(new Vector3(1, 2, 3), rb.InertiaTensor);
    }

    [Fact]
    public void InterpolationShowsInBetweenPosesAndStepsFromTheTrueOne()
    {
        var a = FreeBody(1f);
        // This body is not interpolated, so its transform shows the stepped pose that the other
        // one is measured against. It stands 5 m away to keep the two from touching.
        var b = Box("Plain", new Vector3(5, 10, 0), Vector3.One).GetComponent<Rigidbody>()!;
        b.UseGravity = false;
        a.Interpolate = true;
        Steps(1);
        a.Velocity = b.Velocity = new Vector3(0, 0, 1);
        E.Frame(0.03f); // one step and half of the next
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        Assert.Equal(0.02f, zb, 4);
        Assert.InRange(za, 0.005f, 0.015f); // halfway between the last two steps (0 and 0.02)
        // Each further frame runs one step and stays half a step behind; the simulation itself
        // is not dragged back by the shown poses.
        for (int i = 0; i < 10; i++)
        {
            // The 0.01 s left over from the first frame stays left over, so at 1 m/s the shown
            // pose trails by 0.01 m. If a shown pose were fed back into the simulation, the gap
            // would grow with each frame.
            E.Frame(0.02f);
            Assert.Equal(b.Transform.Position.Z - 0.01f, a.Transform.Position.Z, 4);
        }
        // The centre of mass is read from the simulated pose, not the shown one, so it matches the
        // body without interpolation.
        Assert.Equal(a.WorldCenterOfMass.Z, b.Transform.Position.Z, 4);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformPushesDynamicOnes()
    {
        Ground();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, 1f);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        Steps(10);
        for (int i = 0; i < 100; i++)
        {
            // Small moves with a step after each let the contact carry the crate along; one jump
            // of 3 m would land beyond it. The pusher ends at x = 1, and two half widths put the
            // crate near 2, with 1.8 leaving room for some overlap.
            pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2); // exactly where it was put, not pushed back
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void GravityOffAndFrozenRotation()
    {
        var rb = FreeBody();
        rb.FreezeRotation = true;
        Steps(5);
        AssertNear(new Vector3(0, 10, 0), rb.Transform.Position, 1e-5f, "no gravity");
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        // The impulse acts 1 m above the centre, so it would also turn the body about z. Frozen
        // rotation must cancel that as well as the direct torque.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 11, 0), ForceMode.Impulse);
        Steps(5);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(MathX.Angle(Quaternion.Identity, rb.Transform.Rotation) < 1e-3f);
        rb.UseGravity = true;
        Steps(5);
        // Five steps of gravity give about 9.81 · 0.1 = 0.98 m/s downward.
        Assert.True(rb.Velocity.Y < -0.5f);
    }

    [Fact]
    public void AngularSpeedIsCapped()
    {
        var rb = FreeBody();
        rb.MaxAngularVelocity = 7f;
        rb.AddTorque(new Vector3(0, 1e6f, 0), ForceMode.Impulse);
        Steps(2);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);
    }

    /// <summary>
    /// Each row pairs a label for failure messages with an action that passes one NaN or infinite
    /// component. A new setter or force method that must refuse such input needs a row here.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> BadInputs => new()
    {
        { "velocity", rb => rb.Velocity = new Vector3(float.NaN, 0, 0) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "force", rb => rb.AddForce(new Vector3(float.NaN, 0, 0)) },
        { "relative force", rb => rb.AddRelativeForce(new Vector3(0, float.NegativeInfinity, 0), ForceMode.Impulse) },
        { "torque", rb => rb.AddTorque(new Vector3(0, 0, float.NaN)) },
        { "force at position", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)) },
        { "position", rb => rb.Position = new Vector3(float.NaN, 1, 1) },
        { "rotation", rb => rb.Rotation = new Quaternion(float.NaN, 0, 0, 1) },
        { "move position", rb => rb.MovePosition(new Vector3(0, float.PositiveInfinity, 0)) },
        { "centre of mass", rb => rb.CenterOfMass = new Vector3(float.NaN, 0, 0) },
        { "mass", rb => rb.Mass = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsRefusedAndTheBodyKeepsItsState(string what, Action<Rigidbody> bad)
    {
        var rb = FreeBody();
        // The body is moving beforehand, because a body at rest could not show the difference
        // between a refused input and a velocity reset to zero.
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        var pos = rb.Transform.Position;
        bad(rb);
        Assert.Contains(Errors, m => m.Contains("'B'") && m.Contains("refused"));
        // A further step shows that nothing bad was stored for later: the body must move on by
        // exactly one step's distance, 1 m/s · Dt = 0.02 m.
        Steps(1);
        Assert.True(MathX.IsFinite(rb.Transform.Position) && MathX.IsFinite(rb.Velocity), what);
        AssertNear(new Vector3(1, 0, 0), rb.Velocity, 1e-5f, what);
        AssertNear(pos + new Vector3(Dt, 0, 0), rb.Transform.Position, 1e-4f, what);
        Assert.Equal(2f, rb.Mass);
    }
}
