/*
 * Feeds NaN, infinities and finite but extreme numbers to wheels, bodies, the world and a ray
 * cast, and checks that a repeated fault costs one log line while the simulation stays finite. Two
 * theories take a label and an action from a data table and run the action before every step. Cart
 * builds the vehicle for the wheel theory; the body theory uses boxes from the fixture, whose
 * Errors list holds the messages under test. The last test drives RepeatingFault directly, without
 * a world.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

/// <summary>Absurd and non-finite numbers handed to the physics, again and again: refused, logged once, and the simulation goes on.</summary>
public class BadNumberTests : PhysicsFixture
{
    /// <summary>
    /// Lays the ground, then builds a body of mass 100 with four sprung wheels at its corners.
    /// Wheels are named by the list count before insertion, so wheels[0] is "Wheel 0", the name the
    /// log check looks for.
    /// </summary>
    private (Rigidbody Body, WheelCollider[] Wheels) Cart()
    {
        Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 0.8f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 2.8f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.9f, 1.2f), (0.9f, 1.2f), (-0.9f, -1.2f), (0.9f, -1.2f) })
        {
            var w = new SceneObject($"Wheel {wheels.Count}", root);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wc.SuspensionSpring = new JointSpring(20000f, 2500f, 0.5f);
            wc.Mass = 10f;
            wheels.Add(wc);
        }
        return (rb, wheels.ToArray());
    }

    /// <summary>
    /// Each row is the field name expected in the log and the write that breaks it. 3e38 is finite
    /// but squares to infinity, and 1e-38 is above zero yet has an inverse near 1e38, so a check
    /// for NaN or for a positive value alone would let them through.
    /// </summary>
    public static TheoryData<string, Action<WheelCollider>> BadWheelValues => new()
    {
        { "Mass", w => w.Mass = float.NaN },
        { "Mass", w => w.Mass = 1e-38f },
        { "Radius", w => w.Radius = float.NaN },
        { "Radius", w => w.Radius = 3e38f },
        { "Center", w => w.Center = new Vector3(float.NaN, 0, 0) },
        { "SuspensionDistance", w => w.SuspensionDistance = float.NaN },
        { "SuspensionDistance", w => w.SuspensionDistance = float.PositiveInfinity },
        { "ForceAppPointDistance", w => w.ForceAppPointDistance = float.NaN },
        { "MotorTorque", w => w.MotorTorque = 3e38f },
        { "MotorTorque", w => w.MotorTorque = float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(BadWheelValues))]
    public void ABadWheelValueSetEveryStepIsRefusedLoggedOnceAndTheWheelRollsOn(string field, Action<WheelCollider> bad)
    {
        var (rb, wheels) = Cart();
        foreach (var w in wheels) w.MotorTorque = 40f;
        Seconds(1f);
        var sick = wheels[0];
        // A second of normal driving came first, so the wheel has a good state to keep. Writing
        // the value again before each of the 100 steps gives 100 chances to log.
        for (int i = 0; i < 100; i++) { bad(sick); Steps(1); }
        // Undoes the MotorTorque rows, so that all four wheels drive again for the last second.
        sick.MotorTorque = 40f;
        Seconds(1f);

        Assert.Single(Errors, e => e.Contains("Wheel 0") && e.Contains(field));
        foreach (var w in wheels)
        {
            w.GetWorldPose(out var p, out var q);
            Assert.True(float.IsFinite(w.Rpm) && MathX.IsFinite(p) && MathX.IsFinite(q), $"{field}: {w.Name} rpm {w.Rpm} pose {p}");
            Assert.True(w.IsGrounded, w.Name);
            // The lower bound of 1 rejects a wheel that is finite but has stopped turning.
            Assert.InRange(w.Rpm, 1f, 2000f);
        }
        Assert.True(MathX.IsFinite(rb.Transform.Position) && rb.Velocity.Z > 0.5f, $"{field}: the cart does not roll on ({rb.Velocity})");
    }

    public static TheoryData<string, Action<Rigidbody>> AbsurdBodyInputs => new()
    {
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(0, 3e38f, 0) },
        { "velocity", rb => rb.Velocity = new Vector3(3e38f, 0, 0) },
        { "torque impulse", rb => rb.AddTorque(new Vector3(0, 3e38f, 0), ForceMode.Impulse) },
        { "force impulse", rb => rb.AddForce(new Vector3(0, 3e38f, 0), ForceMode.Impulse) },
        { "inertia", rb => rb.InertiaTensor = new Vector3(1e-38f) },
        { "centre of mass", rb => rb.CenterOfMass = new Vector3(1e30f, 0, 0) },
        { "mass", rb => rb.Mass = 1e-38f },
        { "gravity", rb => PhysicsWorld.For(rb.SceneObject.Engine)!.Gravity = new Vector3(0, -3e38f, 0) },
        { "collider size", rb => rb.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(1e30f) },
        { "ray cast", rb => StuntCycle.Engine.Physics.Physics.Raycast(new Vector3(float.NaN, 1, 0), Vector3.UnitY, out _, 10f) },
    };

    [Theory]
    [MemberData(nameof(AbsurdBodyInputs))]
    public void AnAbsurdBodyInputEveryStepIsRefusedLoggedOnceAndTheWorldStepsOn(string what, Action<Rigidbody> bad)
    {
        Ground();
        var rb = Box("B", new Vector3(0, 3f, 0), Vector3.One, 2f).GetComponent<Rigidbody>()!;
        // A healthy neighbour 5 units away shows whether the bad input spreads through the world.
        var other = Box("Other", new Vector3(5, 3f, 0), Vector3.One, 2f).GetComponent<Rigidbody>()!;
        for (int i = 0; i < 150; i++) { bad(rb); Steps(1); }

        // Counts every error, not just those naming the body, so a message about the neighbour
        // also fails the test.
        Assert.True(Errors.Count == 1, $"{what}: {Errors.Count} lines\n{string.Join("\n", Errors.Take(3))}");
        foreach (var b in new[] { rb, other })
        {
            Assert.True(MathX.IsFinite(b.Transform.Position) && MathX.IsFinite(b.Velocity) && MathX.IsFinite(b.AngularVelocity), $"{what}: {b.Name}");
            Assert.Equal(0.5f, b.Transform.Position.Y, 1); // fell and came to rest on the ground
        }
    }

    [Fact]
    public void AOneOffHugeBoxIsRefusedAndEveryOtherBodyStillFalls()
    {
        Ground();
        var huge = new SceneObject("Huge");
        huge.Transform.Position = new Vector3(0, 10, 0);
        huge.Transform.LocalScale = new Vector3(1e30f);
        huge.AddComponent<BoxCollider>();
        huge.AddComponent<Rigidbody>();
        var other = Box("Other", new Vector3(5, 3f, 0), Vector3.One, 2f).GetComponent<Rigidbody>()!;
        Seconds(2f);
        Assert.Equal(0.5f, other.Transform.Position.Y, 1);
        Assert.Contains(Errors, e => e.Contains("Huge") && e.Contains("no shape"));
    }

    [Fact]
    public void AFaultThatKeepsHappeningIsLoggedOnceThenWithItsCountWhenItEnds()
    {
        var lines = new List<(LogLevel, string)>();
        // A named local function can be unsubscribed in the finally block, which keeps this
        // listener off the static log in later tests.
        void Sink(LogLevel l, string m) => lines.Add((l, m));
        Log.Message += Sink;
        try
        {
            var fault = new RepeatingFault();
            for (int i = 0; i < 3000; i++) fault.Report("Rigidbody 'B': the simulation produced a non-finite state");
            Assert.Equal(3000, fault.Count);
            fault.Clear("Rigidbody 'B': non-finite states");
            fault.Clear("again"); // nothing more to say
        }
        finally { Log.Message -= Sink; }
        // 3000 reports give one error line and the first Clear gives the summary; the second Clear
        // has no count left to tell.
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogLevel.Error, lines[0].Item1);
        Assert.Contains("3000 times", lines[1].Item2);
    }
}
