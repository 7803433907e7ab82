/*
 * Rides a two-wheeler through the physics engine and checks that it stays up, recovers from a
 * push, stands still, steers and climbs a mesh slope. Bike builds the scene object, attaches
 * RideDrag and moves the centre of mass below the tyre contacts, so gravity pulls a leaning bike
 * upright again. The tests then step the engine, with RideDrag rewriting drag and motor torque
 * during fixed steps, and compare roll, heading and position with limits. A ground or track must
 * exist before the bike is stepped on it, and Bike itself already runs one step.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

/// <summary>Keeps a two-wheeler's angular drag at |v| / 20 + 7 each step, as the riding code does.</summary>
public sealed class RideDrag : Behaviour
{
    public Rigidbody? Body;
    public WheelCollider? Rear;
    public float Torque;
    /// <summary>
    /// Body and Rear must be set before the first fixed step, since both are dereferenced here
    /// without a null check. Torque is copied to the wheel on each call, so a test changes drive by
    /// writing Torque; a direct write to MotorTorque would be overwritten.
    /// </summary>
    protected internal override void OnFixedUpdate()
    {
        Body!.AngularDrag = Body.Velocity.Length() / 20f + 7f;
        Rear!.MotorTorque = Torque;
    }
}

/// <summary>A 30 kg two-wheeler with its centre of mass 0.3 m below the wheels' contact line.</summary>
public class BicycleRideTests : PhysicsFixture
{
    private (Rigidbody Body, WheelCollider Front, WheelCollider Rear, RideDrag Drive) Bike(Vector3 pos)
    {
        var root = new SceneObject("rigid_bike");
        root.Transform.Position = pos;
        var frame = root.AddComponent<BoxCollider>();
        // Frame and rider: the roll inertia about the centre of mass is what the angular drag damps.
        frame.Size = new Vector3(0.3f, 1.2f, 1.2f);
        frame.Center = new Vector3(0, 0.5f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 30f;
        rb.Interpolate = true;
        // Both wheels sit at x = 0, so nothing props the bike up sideways and balance has to come
        // from the low centre of mass.
        WheelCollider Wheel(string name, float z)
        {
            var o = new SceneObject(name, root);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(10000f, 1200f, 0.5f);
            w.Mass = 2f;
            w.ForceAppPointDistance = 0.1f;
            return w;
        }
        var front = Wheel("coll_front_wheel", 0.55f);
        var rear = Wheel("coll_rear_wheel", -0.55f);
        var drive = root.AddComponent<RideDrag>();
        drive.Body = rb; drive.Rear = rear;
        // The drive's references are set just above because this step already runs its
        // OnFixedUpdate. The tensor is read after the step but before the centre of mass moves,
        // then written back, so the bike keeps that roll inertia. In numbers, contactY is -(0.2 -
        // 0.1147) - 0.35 = -0.435, which puts the centre of mass at about -0.735.
        Steps(1);
        // Contact line at rest: travel top (y 0) − extension (0.2 − 0.1 − 147 N / 10000) − radius.
        float contactY = -(0.2f - (0.1f + 30f * 9.81f / 2f / 10000f)) - 0.35f;
        var inertia = rb.InertiaTensor;
        rb.CenterOfMass = new Vector3(0, contactY - 0.3f, 0);
        rb.InertiaTensor = inertia;
        return (rb, front, rear, drive);
    }

    /// <summary>
    /// Wrapped so that a slight lean to the other side, such as 358°, reads as -2° and the Abs
    /// comparisons work.
    /// </summary>
    private static float Roll(Rigidbody rb) => MathX.Wrap180(rb.Transform.EulerAngles.Z);
    private static float Heading(Rigidbody rb) => MathX.Wrap180(rb.Transform.EulerAngles.Y);

    [Fact]
    public void RidesStraightAndUprightAndRecoversFromASidewaysPush()
    {
        Ground();
        var (rb, front, rear, drive) = Bike(new Vector3(0, 0.47f, 0));
        Seconds(1f);
        Assert.True(front.IsGrounded && rear.IsGrounded);
        drive.Torque = 15f;
        float maxRoll = 0f;
        for (int i = 0; i < 400; i++)
        {
            Steps(1);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Roll(rb)));
            // The torque drops once past 8 m/s and is not raised again, so the rest of the 8
            // seconds (400 steps) is a ride at low drive.
            if (rb.Velocity.Z > 8f) drive.Torque = 2f;
        }
        Assert.True(rb.Velocity.Z > 4f, $"speed {rb.Velocity}");
        Assert.True(maxRoll < 2f, $"rolled {maxRoll}°");
        Assert.True(MathF.Abs(Heading(rb)) < 1f, $"heading {Heading(rb)}°");
        Assert.True(MathF.Abs(rb.Transform.Position.X) < 0.1f, $"drifted to x {rb.Transform.Position.X}");

        // A sideways shove at the saddle.
        rb.AddForceAtPosition(new Vector3(20f, 0, 0), rb.Transform.TransformPoint(new Vector3(0, 0.3f, 0)), ForceMode.Impulse);
        // An impulse of 20 N·s on 30 kg adds about 0.67 m/s sideways, applied roughly a metre
        // above the centre of mass. Two steps are enough for the lean to show before the bike
        // swings back.
        Steps(2);
        Assert.True(MathF.Abs(Roll(rb)) > 3f, "the push tips it");
        Seconds(3f);
        Assert.True(MathF.Abs(Roll(rb)) < 1.5f, $"back upright: {Roll(rb)}°");
        Assert.True(front.IsGrounded && rear.IsGrounded);
        Assert.True(rb.Velocity.Z > 3f, "still riding");
    }

    [Fact]
    public void StandsStillWithoutCreepOrJitter()
    {
        Ground();
        var (rb, _, _, _) = Bike(new Vector3(0, 0.47f, 0));
        // The spawn height is about 3.5 cm above the resting height, so the suspension needs this
        // time to settle before the reference pose is taken.
        Seconds(2f);
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++) { Steps(1); maxSpeed = MathF.Max(maxSpeed, rb.Velocity.Length()); }
        AssertNear(pos, rb.Transform.Position, 1e-3f, "no creep");
        Assert.True(MathX.Angle(rot, rb.Transform.Rotation) < 0.05f);
        Assert.True(maxSpeed < 0.01f, $"jitter up to {maxSpeed} m/s");
    }

    [Fact]
    public void SteeringTheFrontWheelTurnsTheBike()
    {
        Ground();
        var (rb, front, _, drive) = Bike(new Vector3(0, 0.47f, 0));
        drive.Torque = 10f;
        Seconds(2f);
        front.SteerAngle = 10f;
        Seconds(2f);
        Assert.True(Heading(rb) > 15f, $"heading {Heading(rb)}");
        Assert.True(MathF.Abs(Roll(rb)) < 30f, $"roll {Roll(rb)}");
        Assert.True(front.IsGrounded);
    }

    [Fact]
    public void RidesOverATriangleMeshTrack()
    {
        var track = new SceneObject("Track");
        // The slope rises 5 cm per metre along z, so the track is at y = -1 under the start at z =
        // -20. The bike therefore drops about a metre first, then must cover at least 8 m uphill.
        var (v, t) = Grid(40, 80f, y: 0f, slope: 0.05f);
        track.AddComponent<MeshCollider>().SetMesh(v, t);
        var (rb, front, rear, drive) = Bike(new Vector3(0, 0.5f, -20f));
        drive.Torque = 12f;
        Seconds(6f);
        Assert.True(front.IsGrounded && rear.IsGrounded);
        Assert.True(rb.Transform.Position.Z > -12f, $"climbed to {rb.Transform.Position}");
        Assert.True(MathF.Abs(Roll(rb)) < 3f);
    }
}
