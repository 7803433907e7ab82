using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Scene binding for grounds without the level's referee: a hard hit against a wall tagged
/// "HurdleBlock" puts the bicycle down, which sends the rider off as a ragdoll.
/// </summary>
public sealed class BikeCrashSensor : Behaviour
{
    /// <summary>Closing speed (m/s) along the contact normal that counts as a crash.</summary>
    public float ImpactSpeed = 3f;
    public string WallTag = "HurdleBlock";

    protected override void OnCollisionBegin(Collision collision)
    {
        var bike = GetComponent<bicycle_code>();
        if (bike == null || bike.crashed || collision.Tag != WallTag) return;
        float closing = MathF.Abs(System.Numerics.Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (closing >= ImpactSpeed) bike.crashed = true;
    }
}
