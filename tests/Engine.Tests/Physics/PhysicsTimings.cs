/*
 * Measures the average time of a physics step for a busy heap and for a two-wheeler on a mesh, and
 * the time of 10 000 ray casts against a large mesh. Each test builds its scene, lets it reach the
 * state of interest, times it with a stopwatch and passes a line to Report. The assertions cover
 * only wheel contact and the number of ray hits, so a slow machine does not fail them.
 */
using System.Diagnostics;
using System.Numerics;
using StuntCycle.Engine.Physics;
using Xunit.Abstractions;
using P = StuntCycle.Engine.Physics.Physics;

namespace StuntCycle.Engine.Tests.Physics;

/// <summary>
/// Prints what typical scenes cost per fixed step. Timings are reported, not asserted (the benchmark
/// mode owns timing claims); the checks only make sure each scene did what it is meant to.
/// </summary>
public class PhysicsTimings : PhysicsFixture
{
    private readonly ITestOutputHelper _out;

    public PhysicsTimings(ITestOutputHelper output) { _out = output; }

    private void Report(string line)
    {
        _out.WriteLine(line);
        Console.WriteLine("timing: " + line);
    }

    /// <summary>
    /// This advances the scene as well as timing it, so the order of calls decides which phase is
    /// measured.
    /// </summary>
    private double MsPerStep(int steps)
    {
        var sw = Stopwatch.StartNew();
        Steps(steps);
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    [Fact]
    public void CartBoxesAndRagdollHeap()
    {
        Ground();
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(-8, 0.6f, 0);
        cart.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 2.8f);
        cart.AddComponent<Rigidbody>().Mass = 100f;
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.9f, 1.2f), (0.9f, 1.2f), (-0.9f, -1.2f), (0.9f, -1.2f) })
        {
            var w = new SceneObject("W", cart);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f; wc.SuspensionSpring = new JointSpring(20000, 2500, 0.5f);
            wheels.Add(wc);
        }
        // The boxes form 4 layers of 5 × 5, with small gaps so that they start apart and settle.
        // Box 37, for example, is column 2, row 2, layer 1, at (2.2, 1.55, 2.2).
        for (int i = 0; i < 100; i++)
            Box($"Box{i}", new Vector3((i % 5) * 1.1f, 0.5f + (i / 25) * 1.05f, ((i / 5) % 5) * 1.1f), Vector3.One);
        Rigidbody? prev = null;
        for (int i = 0; i < 10; i++)
        {
            var seg = new SceneObject($"Limb{i}");
            seg.Transform.Position = new Vector3(8, 1 + 0.5f * i, 0);
            var c = seg.AddComponent<CapsuleCollider>(); c.Radius = 0.1f; c.Height = 0.5f;
            var rb = seg.AddComponent<Rigidbody>(); rb.Mass = 4f;
            if (prev != null)
            {
                var j = seg.AddComponent<RagdollJoint>();
                // The anchor at the lower end meets the top of the limb below, since the limbs are
                // 0.5 long and 0.5 apart.
                j.ConnectedBody = prev; j.Anchor = new Vector3(0, -0.25f, 0); j.Axis = Vector3.UnitY;
            }
            prev = rb;
        }
        foreach (var w in wheels) w.MotorTorque = 40f;
        double moving = MsPerStep(150);
        foreach (var w in wheels) { w.MotorTorque = 0; w.BrakeTorque = 500; }
        // Four untimed seconds with the brakes on let the heap calm down, so that the second
        // measurement describes resting bodies.
        Seconds(4f);
        double resting = MsPerStep(150);
        Report($"cart + 100 boxes + 10-part ragdoll: {moving:F3} ms/step while settling, {resting:F3} ms/step at rest");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void BicycleOnAMeshTrack()
    {
        var track = new SceneObject("Track");
        var (v, t) = Grid(60, 300f, slope: 0.02f);
        track.AddComponent<MeshCollider>().SetMesh(v, t);
        var bike = new SceneObject("Bike");
        bike.Transform.Position = new Vector3(0, 0.6f, -100);
        var frame = bike.AddComponent<BoxCollider>(); frame.Size = new Vector3(0.3f, 1.2f, 1.2f); frame.Center = new Vector3(0, 0.5f, 0);
        var rb = bike.AddComponent<Rigidbody>(); rb.Mass = 30f; rb.AngularDrag = 7f;
        WheelCollider? rear = null;
        foreach (var z in new[] { 0.55f, -0.55f })
        {
            var w = new SceneObject("W", bike);
            w.Transform.LocalPosition = new Vector3(0, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f; wc.SuspensionDistance = 0.2f; wc.SuspensionSpring = new JointSpring(10000, 1200, 0.5f); wc.Mass = 2f;
            // Overwritten on each pass, so the rear wheel has to come last in the list of z
            // positions.
            rear = wc;
        }
        Steps(1);
        // This lies about 0.3 m below the resting tyre contact, which makes the bike right itself.
        rb.CenterOfMass = new Vector3(0, -0.74f, 0);
        rear!.MotorTorque = 10f;
        // The track is at y = -2 under the start, so the wheels fall about 2 m, some 0.65 s,
        // before they touch. This second keeps the drop out of the timing.
        Seconds(1f);
        double ms = MsPerStep(250);
        Report($"two-wheeler on a {t.Length / 3}-triangle track: {ms:F4} ms/step");
        Assert.True(rear.IsGrounded);
    }

    [Fact]
    public void RayCastsAgainstA50kTriangleMesh()
    {
        var terrain = new SceneObject("Terrain");
        var (v, t) = Grid(158, 400f); // 158² × 2 = 49 928 triangles
        // Heights stay within ±2 and are changed before SetMesh receives the vertices.
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f * MathF.Sin(v[i].X * 0.05f) * MathF.Cos(v[i].Z * 0.07f);
        terrain.AddComponent<MeshCollider>().SetMesh(v, t);
        Steps(1);
        // A fixed seed gives the same sequence of rays from run to run on one runtime.
        var rng = new Random(7);
        var origins = new Vector3[10_000];
        var dirs = new Vector3[10_000];
        for (int i = 0; i < origins.Length; i++)
        {
            // Rays start 10 to 30 high, above the 2 m crests, and within 190 of the centre on a
            // terrain that reaches 200. A slanted ray can drift up to about 16 sideways on its way
            // down, so a few near the edge may miss, which the 9000 limit allows.
            origins[i] = new Vector3(rng.NextSingle() * 380 - 190, 10 + rng.NextSingle() * 20, rng.NextSingle() * 380 - 190);
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
        }
        int hits = 0;
        double ms = 0;
        for (int pass = 0; pass < 3; pass++) // the first pass also compiles the code
        {
            // Hits and time are reset on each pass, so the report shows the last pass alone.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++) if (P.Raycast(origins[i], dirs[i], out _, 200f)) hits++;
            ms = sw.Elapsed.TotalMilliseconds;
        }
        Report($"10 000 ray casts against {t.Length / 3} triangles: {ms:F2} ms ({hits} hits)");
        Assert.True(hits > 9000);
    }
}
