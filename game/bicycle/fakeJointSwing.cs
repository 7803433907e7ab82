using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Makes the rider's hinge point swing like a sprung mass: the upper body pitches forward when the
/// bicycle slows and back when it speeds up, and lags a little into turns. The rider copies its pitch
/// and heading.
/// </summary>
public sealed class fakeJointSwing : Behaviour
{
    public Rigidbody? bike;
    /// <summary>Natural frequency (rad/s) and damping ratio of the swing.</summary>
    public float Frequency = 9f;
    public float Damping = 0.45f;
    /// <summary>Degrees of pitch per m/s² of deceleration, and of heading lag per rad/s of turning.</summary>
    public float PitchPerAccel = 1.6f;
    public float YawPerTurnRate = 4f;
    public float MaxPitch = 14f, MaxYaw = 10f;

    [NotCloned] private Vector3 _lastVelocity;
    [NotCloned] private bool _primed;
    private float _pitch, _pitchRate, _yaw, _yawRate;

    protected override void OnFixedUpdate()
    {
        if (bike == null) return;
        float dt = Time.FixedDeltaTime;
        var v = bike.Velocity;
        if (!_primed) { _lastVelocity = v; _primed = true; }
        var accel = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        var local = bike.Transform.InverseTransformDirection(accel);
        float yawRate = Vector3.Dot(bike.AngularVelocity, bike.Transform.Up);

        float pitchTarget = Math.Clamp(-local.Z * PitchPerAccel, -MaxPitch, MaxPitch);
        float yawTarget = Math.Clamp(yawRate * YawPerTurnRate, -MaxYaw, MaxYaw);
        Spring(ref _pitch, ref _pitchRate, pitchTarget, dt);
        Spring(ref _yaw, ref _yawRate, yawTarget, dt);
        if (!float.IsFinite(_pitch) || !float.IsFinite(_yaw)) { _pitch = _yaw = _pitchRate = _yawRate = 0f; }
        _pitch = Math.Clamp(_pitch, -MaxPitch, MaxPitch);
        _yaw = Math.Clamp(_yaw, -MaxYaw, MaxYaw);
        Transform.LocalRotation = MathX.Euler(_pitch, _yaw, 0f);
    }

    private void Spring(ref float x, ref float rate, float target, float dt)
    {
        float w = Frequency;
        float acc = w * w * (target - x) - 2f * Damping * w * rate;
        rate += acc * dt;
        x += rate * dt;
    }
}
