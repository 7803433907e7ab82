namespace StuntCycle.Engine.Physics;

/// <summary>
/// The numbers the physics accepts. Each bound is far beyond anything a scene means (a body of a
/// milligram or a million tonnes, a wheel spinning at a thousand revolutions a second) and far
/// inside what float arithmetic survives: their squares and products stay finite, so one absurd
/// value cannot turn a body's state, or the world's step, into infinities.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>Sizes, offsets and centres of mass (m).</summary>
    public const float MaxDistance = 1e5f;
    /// <summary>Linear speed (m/s).</summary>
    public const float MaxSpeed = 1e5f;
    /// <summary>Angular speed (rad/s), of bodies and of wheels.</summary>
    public const float MaxAngularSpeed = 1e4f;
    /// <summary>Gravity (m/s²).</summary>
    public const float MaxAcceleration = 1e4f;
    /// <summary>Masses (kg), of bodies and of wheels.</summary>
    public const float MinMass = 1e-6f, MaxMass = 1e9f;
    /// <summary>Principal moments of inertia (kg·m²); the floor is the one computed inertia never goes below.</summary>
    public const float MinInertia = 1e-6f, MaxInertia = 1e12f;
    /// <summary>Drive torque of a wheel (N·m).</summary>
    public const float MaxTorque = 1e7f;

    internal static bool Within(float v, float max) => float.IsFinite(v) && MathF.Abs(v) <= max;

    internal static bool Within(System.Numerics.Vector3 v, float max) => Within(v.X, max) && Within(v.Y, max) && Within(v.Z, max);
}
