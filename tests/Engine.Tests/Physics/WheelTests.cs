/*
 * Tests WheelCollider on a four-wheeled cart, comparing suspension, grip, drive, brakes and
 * steering with hand calculations. Cart builds the body and its wheels. A typical test lays down
 * ground or a ramp, lets the cart settle, then sets a torque, speed or steering angle and measures
 * after more time. Settling comes first because the grip of a wheel depends on the load it
 * carries. The airborne tests leave out both ground and gravity.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

public class WheelTests : PhysicsFixture
{
    /// <summary>
    /// The suspension tests compute their expectations from these constants, but several ranges
    /// further down are plain numbers worked out for these values, so a change here means working
    /// those out again.
    /// </summary>
    private const float Radius = 0.35f, Travel = 0.3f, K = 20000f, Mass = 100f;

    /// <summary>
    /// The wheel order is relied on: 0 and 1 are the front pair at z = +1.2, 2 and 3 the rear pair,
    /// with the left wheel first in each. The wheels are attached at the height of the body's
    /// origin, which the height calculations below use.
    /// </summary>
    private (Rigidbody Body, WheelCollider[] Wheels) Cart(Vector3 pos, float sideStiffness = 1f)
    {
        var root = new SceneObject("Cart");
        root.Transform.Position = pos;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 2.8f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.9f, 1.2f), (0.9f, 1.2f), (-0.9f, -1.2f), (0.9f, -1.2f) })
        {
            var w = new SceneObject($"Wheel {x} {z}", root);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            // The last argument is the spring's rest point as a fraction of the travel; it returns
            // as 0.5 · Travel in the expected compression.
            wc.SuspensionSpring = new JointSpring(K, 2500f, 0.5f);
            wc.Mass = 10f;
            // The curve is read, changed and assigned back, so the new stiffness reaches the wheel
            // through the property's setter.
            var side = wc.SidewaysFriction; side.Stiffness = sideStiffness; wc.SidewaysFriction = side;
            wheels.Add(wc);
        }
        return (rb, wheels.ToArray());
    }

    [Fact]
    public void ABodyOnSpringsSettlesAtTheCompressionItsLoadGives()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.8f, 0));
        Seconds(4f);
        // Each wheel carries a quarter of the weight: compression = rest point + load / stiffness.
        float compression = 0.5f * Travel + Mass * 9.81f / 4f / K;
        // The load part is 245.25 / 20000 = 0.0123 m, so compression is 0.1623 m. The wheel centre
        // hangs 0.1377 m below the body and one radius above the ground, which puts the body at
        // 0.4877 m.
        float expectedY = Radius + (Travel - compression);
        Assert.Equal(expectedY, rb.Transform.Position.Y, 3);
        Assert.True(rb.Velocity.Length() < 1e-3f, $"still moving {rb.Velocity}");
        foreach (var w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(Mass * 9.81f / 4f, hit.Force, 0);
            w.GetWorldPose(out var p, out _);
            Assert.Equal(Radius, p.Y, 3); // the wheel sits on the ground
        }
        var pos = rb.Transform.Position;
        // Weak friction at near-zero speed could let the cart drift slowly, so the position is
        // compared again after a long wait.
        Seconds(5f);
        AssertNear(pos, rb.Transform.Position, 1e-3f, "a standing cart does not creep");
    }

    [Fact]
    public void StiffnessChangesTakeEffectAtOnce()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.8f, 0));
        Seconds(3f);
        // Doubling the stiffness halves only the load part, from 0.0123 to 0.0061 m. The cart
        // rises by about 6 mm, well above the 3-decimal tolerance.
        foreach (var w in wheels) w.SuspensionSpring = new JointSpring(2 * K, 2500f, 0.5f);
        Seconds(3f);
        float compression = 0.5f * Travel + Mass * 9.81f / 4f / (2 * K);
        Assert.Equal(Radius + Travel - compression, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void ADrivenCartAcceleratesAndABrakedOneStops()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.6f, 0));
        Seconds(1f);
        foreach (var w in wheels) w.MotorTorque = 50f;
        Seconds(2f);
        float speed = rb.Velocity.Z;
        // Within grip: 4 × 50 N·m at 0.35 m = 571 N on 100 kg plus the wheels' spin (4 · I / r² = 20 kg): 4.76 m/s².
        Assert.InRange(speed, 9f, 10f);
        // At 9.5 m/s pure rolling is about 260 rpm. The margin of 10 rpm equals some 0.37 m/s at
        // the tread and leaves room for the slip that driving needs.
        Assert.True(wheels[0].Rpm > 0 && MathF.Abs(wheels[0].Rpm - speed / Radius * 60f / (2 * MathF.PI)) < 10f, $"rolls: {wheels[0].Rpm} rpm");
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f, "straight");
        // 400 N·m at 0.35 m is over 1100 N per wheel against a load of 245 N, so grip sets the
        // stopping distance, not the brake.
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 400f; }
        Seconds(4f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"stopped: {rb.Velocity}");
        Assert.Equal(0f, wheels[0].Rpm, 1);
    }

    [Fact]
    public void ALockedWheelShowsZeroRpmAndSlides()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.6f, 0));
        Seconds(1f);
        rb.Velocity = new Vector3(0, 0, 10f);
        Steps(2);
        // Infinite torque must lock the wheel outright: the speed is compared with exactly zero,
        // and an infinity leaking into the arithmetic would show as NaN.
        foreach (var w in wheels) w.BrakeTorque = float.PositiveInfinity;
        Steps(10);
        foreach (var w in wheels) Assert.Equal(0f, w.Rpm);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        // Slip is negative when the tread moves slower than the ground passes under it, as it does
        // for a locked wheel on a cart moving forward.
        Assert.True(hit.ForwardSlip < -1f, $"slides: slip {hit.ForwardSlip}");
        float v0 = rb.Velocity.Z;
        Steps(25);
        float decel = (v0 - rb.Velocity.Z) / 0.5f;
        // Sliding on the forward curve's asymptote (0.5) of the load: about 0.5 g.
        Assert.InRange(decel, 0.35f * 9.81f, 0.7f * 9.81f);
        // If the cart had already stopped, the deceleration averaged over the 25 steps (0.5 s)
        // would mean nothing.
        Assert.True(rb.Velocity.Z > 3f, "still sliding");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void SidewaysStiffnessZeroLetsTheWheelsSlide(float stiffness, bool slides)
    {
        Ground();
        var (rb, _) = Cart(new Vector3(0, 0.6f, 0), stiffness);
        Seconds(1f);
        // The body is pushed straight sideways. With stiffness 0 the tyres give no side force and
        // the 3 m/s is nearly kept; with 1 they must stop it within the second.
        rb.Velocity = new Vector3(3f, 0, 0);
        Seconds(1f);
        if (slides) Assert.True(rb.Velocity.X > 2.5f, $"kept sliding: {rb.Velocity}");
        else Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f, $"gripped: {rb.Velocity}");
    }

    [Fact]
    public void SteeringTurnsTheCart()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.6f, 0));
        Seconds(1f);
        rb.Velocity = new Vector3(0, 0, 5f);
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        Seconds(2f);
        // With a 2.4 m wheelbase, 15° gives a turning radius near 9 m, so 10 m of travel turns the
        // cart by roughly 64°. The wide range allows for slip and lost speed, and the upper bound
        // keeps out a left turn reported as an angle near 360°.
        Assert.True(rb.Transform.EulerAngles.Y is > 20f and < 180f, $"heading {rb.Transform.EulerAngles.Y}");
        Assert.True(rb.Transform.Position.X > 1f, "turned right (positive steer turns toward +x)");
        wheels[0].GetWorldPose(out _, out var rot);
        var axle = Vector3.Transform(Vector3.UnitX, rot); // the spin leaves the axle where the steering put it
        Assert.Equal(15f, MathX.Angle(axle, rb.Transform.Right), 0);
    }

    [Fact]
    public void ABrakedCartHoldsOnASlope()
    {
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Rotation = MathX.Euler(-10, 0, 0); // rises toward +z
        ramp.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The start offset is turned with the ramp, so the cart sits 1.2 m along the slope's
        // normal. With the same rotation applied to the body, all four wheels meet the surface
        // together.
        var (rb, wheels) = Cart(Vector3.Transform(new Vector3(0, 1.2f, 0), ramp.Transform.Rotation));
        rb.Transform.Rotation = ramp.Transform.Rotation;
        foreach (var w in wheels) w.BrakeTorque = float.PositiveInfinity;
        Seconds(2f);
        var pos = rb.Transform.Position;
        Seconds(4f);
        AssertNear(pos, rb.Transform.Position, 2e-3f, "held by the brakes");
        foreach (var w in wheels) w.BrakeTorque = 0f;
        Seconds(2f);
        // Downhill is −z. Gravity along the slope is 9.81 · sin 10° = 1.7 m/s², less the share
        // that spins up the wheels, so two seconds give well over 1 m.
        Assert.True(rb.Transform.Position.Z < pos.Z - 1f, "rolls down once released");
    }

    [Fact]
    public void AirborneWheelsSpinFreelyAndHangAtFullTravel()
    {
        var (rb, wheels) = Cart(new Vector3(0, 50f, 0));
        rb.UseGravity = false;
        wheels[0].MotorTorque = 10f;
        Steps(10);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
        Assert.True(wheels[0].Rpm > 0f);
        // An undriven wheel is used for the pose. With nothing to press against, it hangs the full
        // 0.3 m below the body, at 49.7 m.
        wheels[1].GetWorldPose(out var p, out _);
        Assert.Equal(50f - Travel, p.Y, 3);
    }

    [Fact]
    public void DriveBeyondTheGripSpinsTheTreadNoFurtherThanTheAsymptoteSlip()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.6f, 0));
        Seconds(1f);
        // Twenty times what a quarter of the weight can hold at this radius.
        foreach (var w in wheels) w.MotorTorque = 2000f;
        float slip = WheelFrictionCurve.DefaultForward.AsymptoteSlip, worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Sampling after each step catches a brief overshoot that a check at the end would
            // miss. Tread speed is rpm · 2π / 60 · radius, so 60 rpm is about 2.2 m/s.
            Steps(1);
            float tread = wheels[2].Rpm * 2f * MathF.PI / 60f * Radius;
            worst = MathF.Max(worst, tread - rb.Velocity.Z);
        }
        Assert.True(worst <= slip + 0.05f, $"tread {worst} m/s past the ground");
        Assert.True(rb.Velocity.Z > 5f, "it still drives the cart");

        // Let go: the tread is back at rolling speed at once, no stored spin pushes on.
        foreach (var w in wheels) w.MotorTorque = 0f;
        Steps(5);
        float rolling = rb.Velocity.Z / Radius * 60f / (2f * MathF.PI);
        Assert.Equal(rolling, wheels[2].Rpm, 0);
    }

    [Fact]
    public void InTheAirTheDriveSpinsTheWheelOnlyTheAsymptoteSlipPastTheBody()
    {
        var (rb, wheels) = Cart(new Vector3(0, 50f, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 2f);
        wheels[0].MotorTorque = 500f;
        Seconds(2f);
        // The limit is counted from the body's own 2 m/s, not from standstill. Without it, 500 N·m
        // for two seconds would take a wheel of this inertia to some 15 600 rpm.
        float limit = (2f + WheelFrictionCurve.DefaultForward.AsymptoteSlip) / Radius * 60f / (2f * MathF.PI);
        Assert.Equal(limit, wheels[0].Rpm, 0);
    }

    [Fact]
    public void AFiniteBrakeHoldsTheCartDeadStillOnFlatAndSlope()
    {
        Ground();
        var (rb, wheels) = Cart(new Vector3(0, 0.6f, 0));
        Seconds(1f);
        rb.Velocity = new Vector3(0, 0, 3f);
        foreach (var w in wheels) w.BrakeTorque = 300f;
        Seconds(2f);
        var pos = rb.Transform.Position;
        Seconds(2f);
        AssertNear(pos, rb.Transform.Position, 1e-3f, "no creep once stopped");
        Assert.True(rb.Velocity.Length() < 1e-3f, $"still moving {rb.Velocity}");

        // The same brake holds on a 10° slope, where the grip and not the brake is the limit.
        foreach (var w in wheels) w.BrakeTorque = 0f;
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(20f, 0f, 0f);
        ramp.Transform.Rotation = MathX.Euler(-10, 0, 0);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 40);
        // The ramp spans x = 15 to 25, clear of the first cart, which stays in the scene near x =
        // 0.
        var (rb2, wheels2) = Cart(new Vector3(20f, 0f, 0f) + Vector3.Transform(new Vector3(0, 1.2f, 0), ramp.Transform.Rotation));
        rb2.Transform.Rotation = ramp.Transform.Rotation;
        foreach (var w in wheels2) w.BrakeTorque = 300f;
        Seconds(2f);
        var at = rb2.Transform.Position;
        Seconds(3f);
        // Holding here takes a friction force of tan 10° = 0.18 of the load, which the tyres must
        // supply without any slow slide.
        AssertNear(at, rb2.Transform.Position, 2e-3f, "held by a finite brake");
    }
}
