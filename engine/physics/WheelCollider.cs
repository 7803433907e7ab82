using System.Numerics;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the rigid body above it. Once per fixed step it casts a ray down the suspension
/// (from a radius above the centre, so a body sunk onto its frame still finds the ground under the
/// wheel); in every solver substep it pushes the body with the spring and damper and applies tyre
/// forces at the force-application point.
/// </summary>
/// <remarks>
/// The spin is its own degree of freedom, turned by the motor, the brake and the tyre's grip, with two
/// limits a real wheel has. The drive works through the tyre: it can turn the tread at most the forward
/// curve's asymptote slip faster (or slower) than the ground under it, because past that the tyre slides
/// at its asymptote grip and the drive has nothing more to push against; torque beyond that is not stored
/// as spin. In the air the body's own speed stands in for the ground's. A brake that can hold the spin
/// holds it exactly, and the tyre then grips with the wheel as part of the body, so a braked wheel on the
/// ground holds the bicycle still instead of letting it creep.
/// </remarks>
public sealed partial class WheelCollider : Behaviour
{
    private float _radius = 0.5f;
    private Vector3 _center;
    private float _suspensionDistance = 0.3f;
    private float _forceAppPointDistance;
    private float _mass = 20f;

    public float Radius
    {
        get => _radius;
        set { if (Accept(nameof(Radius), value, value > 1e-3f && value <= PhysicsLimits.MaxDistance)) _radius = value; }
    }

    /// <summary>Top of the suspension travel, in the object's local frame; the wheel centre hangs below it.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (PhysicsLimits.Within(value, PhysicsLimits.MaxDistance)) { _center = value; if (_faults.IsActive(nameof(Center))) _faults.Clear(nameof(Center), $"WheelCollider '{Name}': refused centres"); }
            else _faults.Report(nameof(Center), $"WheelCollider '{Name}': refused {nameof(Center)} {value}");
        }
    }

    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set { if (Accept(nameof(SuspensionDistance), value, value >= 0f && value <= PhysicsLimits.MaxDistance)) _suspensionDistance = value; }
    }

    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);

    /// <summary>Height above the wheel's lowest point at which the suspension and tyre forces act.</summary>
    public float ForceAppPointDistance
    {
        get => _forceAppPointDistance;
        set { if (Accept(nameof(ForceAppPointDistance), value, MathF.Abs(value) <= PhysicsLimits.MaxDistance)) _forceAppPointDistance = value; }
    }

    /// <summary>Wheel mass (kg); its spin inertia is ½·m·r².</summary>
    public float Mass
    {
        get => _mass;
        set { if (Accept(nameof(Mass), value, value >= PhysicsLimits.MinMass && value <= PhysicsLimits.MaxMass)) _mass = value; }
    }

    // Refusals come once per run of repeats: game code sets some of these every step.
    [NotCloned] private readonly FaultLog _faults = new();

    private bool Accept(string what, float value, bool inRange)
    {
        if (float.IsFinite(value) && inRange)
        {
            if (_faults.IsActive(what)) _faults.Clear(what, $"WheelCollider '{Name}': refused values of {what}");
            return true;
        }
        _faults.Report(what, $"WheelCollider '{Name}': refused {what} {value}");
        return false;
    }

    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    /// <summary>Drive torque on the wheel (N·m), positive forward.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set { if (Accept(nameof(MotorTorque), value, MathF.Abs(value) <= PhysicsLimits.MaxTorque)) _motorTorque = value; }
    }

    /// <summary>Brake torque (N·m, positive); positive infinity locks the wheel.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            if (float.IsNaN(value) || float.IsNegativeInfinity(value)) { _faults.Report(nameof(BrakeTorque), $"WheelCollider '{Name}': refused brake torque {value}"); return; }
            _brakeTorque = MathF.Max(0f, value);
        }
    }

    /// <summary>Steer angle in degrees about the wheel's up axis.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set { if (Accept(nameof(SteerAngle), value, true)) _steerAngle = value; }
    }
}
