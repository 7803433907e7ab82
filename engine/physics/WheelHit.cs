using System.Numerics;

namespace StuntCycle.Engine.Physics;

/// <summary>The contact of a grounded wheel.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public Collider Collider;
    /// <summary>Wheel surface speed minus ground speed along the wheel's heading (m/s); positive while driving.</summary>
    public float ForwardSlip;
    /// <summary>Ground speed across the wheel (m/s); positive when sliding to its right.</summary>
    public float SidewaysSlip;
    /// <summary>Suspension force (N).</summary>
    public float Force;
}
