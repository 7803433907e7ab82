using System.Numerics;

namespace StuntCycle.Engine.Physics;

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Rigidbody? Rigidbody;
    /// <summary>The rigid body's transform if the collider has one, else the collider's.</summary>
    public Transform Transform;
}

/// <summary>World settings and queries of the current engine's physics.</summary>
public static class Physics
{
    private static PhysicsWorld? W => PhysicsWorld.Current;

    /// <summary>World gravity, m/s² (default 0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => W?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (W is { } w) w.Gravity = value; }
    }

    /// <summary>Solver substeps per fixed step (default 4); more is stiffer and costs more.</summary>
    public static int SubstepCount
    {
        get => W?.SubstepCount ?? 4;
        set { if (W is { } w) w.SubstepCount = value; }
    }

    /// <summary>Velocity and relaxation iterations of the contact and joint solver per substep (default 2, 2).</summary>
    public static (int Solver, int Relaxation) SolverIterations
    {
        get => W?.SolverIterations ?? (2, 2);
        set { if (W is { } w) w.SolverIterations = value; }
    }

    /// <summary>The nearest hit along a ray. Triggers are skipped unless asked for; the ray ignores shapes it starts inside.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false)
    {
        hit = default;
        return W?.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false) =>
        W?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers) ?? Array.Empty<RaycastHit>();

    /// <summary>Stops (or restores) contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W?.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => W?.GetIgnoreLayerCollision(a, b) ?? false;

    /// <summary>Stops (or restores) contacts between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        W?.IgnoreCollision(a, b, ignore);
    }
}
