/*
 * Gives derived test classes a current engine, a list of logged errors and helpers for scenes and
 * time. The constructor makes the engine current before any helper creates scene objects, which
 * take no engine argument. Tests then advance time with Steps or Seconds, and Dispose detaches the
 * log listener and clears the engine.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

/// <summary>A fresh engine per test, with helpers to build simple scenes and step them.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Engine E;
    protected readonly List<string> Errors = new();
    private readonly Action<LogLevel, string> _listener;

    protected PhysicsFixture()
    {
        E = new Engine().MakeCurrent();
        _listener = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        // The delegate is kept in a field so that Dispose removes the same instance; otherwise
        // later tests' errors would still reach this list.
        Log.Message += _listener;
    }

    public void Dispose()
    {
        Log.Message -= _listener;
        Engine.ClearCurrent(E);
        GC.SuppressFinalize(this);
    }

    protected const float Dt = 0.02f;

    /// <summary>Runs whole fixed steps.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) E.Frame(Dt);
    }

    /// <summary>
    /// Rounded before the cast, because a quotient just under a whole number would otherwise lose a
    /// step. 1.5 s gives 75 steps.
    /// </summary>
    protected void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    protected static SceneObject Ground(float y = 0f, float size = 200f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 thick and lowered by half, so its top face lies at y.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    protected static SceneObject Box(string name, Vector3 pos, Vector3 size, float mass = 1f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
        if (body) o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    protected static SceneObject Sphere(string name, Vector3 pos, float radius, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    /// <summary>A flat grid of triangles (front faces up) at height y.</summary>
    protected static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float size, float y = 0f, float slope = 0f)
    {
        var v = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // The grid is centred on the origin and the slope runs along z, so y is the height
                // at the middle row.
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                v[z * (cells + 1) + x] = new Vector3(px, y + pz * slope, pz);
            }
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 4 cells a row has 5 vertices, so cell x = 1, z = 0 has a = 1, b = 2, c = 6,
                // d = 7.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // (b - a) x (c - a) points up for a → c → b.
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return (v, t.ToArray());
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tol, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what} expected {expected} got {actual} (tol {tol})");
    }
}
