using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Rolling resistance of the tyres: a small force against the rolling direction, in proportion to
/// each wheel's load, that also lets a bicycle come properly to rest instead of creeping.
/// </summary>
public sealed class tyreRolling : Behaviour
{
    public Rigidbody? body;
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    /// <summary>Resisting force per newton of load.</summary>
    public float Coefficient = 0.006f;

    protected override void OnFixedUpdate()
    {
        var b = body;
        if (b == null || b.IsKinematic) return;
        float dt = Time.FixedDeltaTime, m = b.Mass;
        foreach (var w in wheels)
        {
            if (w == null || !w.GetGroundHit(out var hit) || hit.Force <= 0f) continue;
            var dir = hit.ForwardDir;
            float v = Vector3.Dot(b.Velocity, dir);
            float most = Coefficient * hit.Force * dt / m;     // velocity it may take away this step
            float dv = Math.Clamp(-v, -most, most);
            if (dv != 0f && float.IsFinite(dv)) b.AddForce(dir * (dv * m / dt));
        }
    }
}
