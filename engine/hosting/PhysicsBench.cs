/*
 * Times the physics on three small worlds and reports the figures as one JSON line. Run builds
 * each world in a fresh engine through InEngine, which makes that engine current, runs the setup
 * and then shuts it down. The setups create scene objects, advance the world with Steps untimed or
 * MsPerStep timed, and return plain numbers and flags. Those flags feed ChecksPassed, so a fast
 * figure from a world that misbehaved can be told apart from a real one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Hosting;

/// <summary>What the physics costs on three fixed setups, and whether each did what it is meant to.</summary>
public sealed record PhysicsBenchResult(
    double HeapSettlingMsPerStep, double HeapRestingMsPerStep, bool HeapWheelsGrounded,
    int TrackTriangles, double TrackMsPerStep, bool TrackWheelGrounded,
    int Rays, int RayTriangles, double RaysMs, int RayHits)
{
    /// <summary>Every setup behaved: the cart's wheels and the two-wheeler's rear wheel on the ground, nine rays in ten hit.</summary>
    public bool ChecksPassed => HeapWheelsGrounded && TrackWheelGrounded && RayHits * 10 > Rays * 9;

    /// <summary>
    /// Built by hand, so numbers must go through F or be integers to stay valid JSON.
    /// </summary>
    public string ToJson()
    {
        // JSON has no NaN or infinity, so those become null. The invariant culture keeps the
        // decimal point a dot; 1.23456 is written as 1.2346.
        static string F(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
        return "{" +
            "\"bench\":\"physics\"," +
            $"\"heap_settling_step_ms\":{F(HeapSettlingMsPerStep)}," +
            $"\"heap_resting_step_ms\":{F(HeapRestingMsPerStep)}," +
            $"\"track_triangles\":{TrackTriangles}," +
            $"\"track_step_ms\":{F(TrackMsPerStep)}," +
            $"\"rays\":{Rays}," +
            $"\"ray_triangles\":{RayTriangles}," +
            $"\"rays_ms\":{F(RaysMs)}," +
            $"\"ray_hits\":{RayHits}," +
            $"\"checks_passed\":{(ChecksPassed ? "true" : "false")}" +
            "}";
    }
}

/// <summary>
/// The physics part of the benchmark mode: a cart with a heap of 100 boxes and a 10-part ragdoll,
/// a two-wheeler on a mesh track, and ray casts against a 50 000-triangle terrain, each in an
/// engine of its own, timed per fixed step.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Seconds passed to each frame. Figures are divided by the number of frames, so "per step"
    /// relies on a frame of this length making one fixed step.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Runs the setups; quick makes each short (for checking that they still behave, not for figures).</summary>
    public static PhysicsBenchResult Run(bool quick = false)
    {
        int steps = quick ? 20 : 150;
        // The setups run one after another, so they do not compete for the processor while timed.
        var (settling, resting, grounded) = InEngine(() => CartHeap(steps));
        var (tris, track, rear) = InEngine(() => BicycleTrack(quick ? 25 : 250));
        var (rays, rayTris, ms, hits) = InEngine(() => RayCasts(quick ? 1000 : 10_000));
        return new PhysicsBenchResult(settling, resting, grounded, tris, track, rear, rays, rayTris, ms, hits);
    }

    /// <summary>
    /// The result is computed before the finally block shuts the engine down, so a setup must read
    /// what it needs, such as IsGrounded, itself and not return live objects. The engine is also
    /// released when a setup throws.
    /// </summary>
    private static T InEngine<T>(Func<T> setup)
    {
        var e = new Engine().MakeCurrent();
        try { return setup(); }
        finally { e.Quit(); Engine.ClearCurrent(e); }
    }

    /// <summary>
    /// Needs a current engine, so call it only from a setup run by InEngine.
    /// </summary>
    private static void Steps(int n)
    {
        var e = Engine.Current!;
        for (int i = 0; i < n; i++) e.Frame(Dt);
    }

    /// <summary>
    /// Times whole frames, not the physics call alone, and returns their mean. The step count must
    /// be above zero.
    /// </summary>
    private static double MsPerStep(int steps)
    {
        var sw = Stopwatch.StartNew();
        Steps(steps);
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static (double Settling, double Resting, bool Grounded) CartHeap(int steps)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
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
        for (int i = 0; i < 100; i++)
        {
            var box = new SceneObject($"Box{i}");
            // Four layers of 5 by 5, with small gaps so that no boxes overlap at the start. Box 37
            // is column 2, row 2, layer 1: (2.2, 1.55, 2.2).
            box.Transform.Position = new Vector3((i % 5) * 1.1f, 0.5f + (i / 25) * 1.05f, ((i / 5) % 5) * 1.1f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            box.AddComponent<Rigidbody>().Mass = 1f;
        }
        // A vertical chain beside the heap. The first limb has no predecessor and so no joint,
        // which makes nine joints for ten bodies.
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
                // The anchor is the limb's lower end, which meets the upper end of the one below:
                // limb 1 is centred at y = 1.5, so both ends are at 1.25.
                j.ConnectedBody = prev; j.Anchor = new Vector3(0, -0.25f, 0); j.Axis = Vector3.UnitY;
            }
            prev = rb;
        }
        foreach (var w in wheels) w.MotorTorque = 40f;
        // Timed from the very first step, while the boxes drop into place and the cart drives.
        double moving = MsPerStep(steps);
        // Motors off and brakes on, or the cart would keep moving through the resting measurement.
        foreach (var w in wheels) { w.MotorTorque = 0; w.BrakeTorque = 500; }
        Steps(200); // four seconds to come to rest
        double resting = MsPerStep(steps);
        return (moving, resting, wheels.All(w => w.IsGrounded));
    }

    private static (int Triangles, double MsPerStep, bool RearGrounded) BicycleTrack(int steps)
    {
        var track = new SceneObject("Track");
        // 60 by 60 cells of 5 units make 7200 triangles. At z = -100 the slope puts the surface at
        // y = -2, so the bike starts above it and drops.
        var (v, t) = Grid(60, 300f, slope: 0.02f);
        track.AddComponent<MeshCollider>().SetMesh(v, t);
        var bike = new SceneObject("Bike");
        bike.Transform.Position = new Vector3(0, 0.6f, -100);
        var frame = bike.AddComponent<BoxCollider>(); frame.Size = new Vector3(0.3f, 1.2f, 1.2f); frame.Center = new Vector3(0, 0.5f, 0);
        var rb = bike.AddComponent<Rigidbody>(); rb.Mass = 30f; rb.AngularDrag = 7f;
        WheelCollider? rear = null;
        // The rear wheel must come last, because the variable keeps the final wheel made; it gets
        // the motor and the grounded check.
        foreach (var z in new[] { 0.55f, -0.55f })
        {
            var w = new SceneObject("W", bike);
            w.Transform.LocalPosition = new Vector3(0, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f; wc.SuspensionDistance = 0.2f; wc.SuspensionSpring = new JointSpring(10000, 1200, 0.5f); wc.Mass = 2f;
            rear = wc;
        }
        Steps(1);
        // Places the centre of mass well below the axles, which helps the two wheels in line stay
        // upright with no rider balancing them.
        rb.CenterOfMass = new Vector3(0, -0.74f, 0);
        rear!.MotorTorque = 10f;
        // With the single step above, about one second passes untimed, so the drop is kept out of
        // the figure.
        Steps(50);
        double ms = MsPerStep(steps);
        return (t.Length / 3, ms, rear.IsGrounded);
    }

    private static (int Rays, int Triangles, double Ms, int Hits) RayCasts(int count)
    {
        var terrain = new SceneObject("Terrain");
        var (v, t) = Grid(158, 400f); // 158² × 2 = 49 928 triangles
        // Shapes the flat grid into hills between -2 and 2; this must happen before the vertices
        // are handed to the collider.
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f * MathF.Sin(v[i].X * 0.05f) * MathF.Cos(v[i].Z * 0.07f);
        terrain.AddComponent<MeshCollider>().SetMesh(v, t);
        Steps(1);
        // The fixed seed gives repeated runs the same rays, so their times and hit counts can be
        // compared.
        var rng = new Random(7);
        var origins = new Vector3[count];
        var dirs = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Starts lie within 190 of the centre on a terrain reaching 200, at heights from 10 to
            // 30. A slanted ray near the border can still pass the edge, so a few misses are
            // normal.
            origins[i] = new Vector3(rng.NextSingle() * 380 - 190, 10 + rng.NextSingle() * 20, rng.NextSingle() * 380 - 190);
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
        }
        int hits = 0;
        double ms = 0;
        for (int pass = 0; pass < 3; pass++) // the first pass also compiles the code
        {
            // Reset for each pass, so the hits and the time returned are those of the last pass
            // alone, for all rays together. With 10 000 rays, ChecksPassed needs at least 9001
            // hits.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) if (Physics.Physics.Raycast(origins[i], dirs[i], out _, 200f)) hits++;
            ms = sw.Elapsed.TotalMilliseconds;
        }
        return (count, t.Length / 3, ms, hits);
    }

    /// <summary>A flat grid of triangles (front faces up), rising by slope along z.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float size, float slope = 0f)
    {
        // Neighbouring cells share vertices, so a row has one more vertex than cells, and vertex
        // (x, z) is at z * (cells + 1) + x.
        var v = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                v[z * (cells + 1) + x] = new Vector3(px, pz * slope, pz);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell, with c and d one row further along z. For cells = 2, x
                // = 1, z = 0 they are 1, 2, 4 and 5, giving triangles 1-4-2 and 2-4-5, which share
                // the diagonal 2-4.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // (b - a) x (c - a) points up for a → c → b.
                t[k++] = a; t[k++] = c; t[k++] = b; t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }
}
