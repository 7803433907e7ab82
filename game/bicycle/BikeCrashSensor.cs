using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Scene binding for grounds without the level's referee: a hard hit against a wall tagged
/// "HurdleBlock" puts the bicycle down, which sends the rider off as a ragdoll.
/// </summary>
public sealed class BikeCrashSensor : Behaviour, ICollisionBeginHandler
{
    /// <summary>Closing speed (m/s) into the wall that counts as a crash.</summary>
    public float ImpactSpeed = 3f;
    public string WallTag = "HurdleBlock";

    // Contacts can stop the body a few steps before they are reported as a touch (the solver acts a
    // little ahead of the surface), so the arrival speed is the fastest velocity of the last half second.
    [NotCloned] private readonly Vector3[] _recent = new Vector3[25];
    [NotCloned] private int _next;

    protected override void OnFixedUpdate()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        _recent[_next] = body.Velocity;
        _next = (_next + 1) % _recent.Length;
    }

    public void OnCollisionBegin(Collision collision)
    {
        var bike = GetComponent<bicycle_code>();
        if (bike == null || bike.crashed || collision.Tag != WallTag) return;
        var n = collision.Normal;
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, n));
        foreach (var v in _recent) closing = MathF.Max(closing, MathF.Abs(Vector3.Dot(v, n)));
        if (closing >= ImpactSpeed) bike.crashed = true;
    }
}
