using System.Numerics;
using Jitter2.Dynamics;

namespace StuntCycle.Engine.Physics;

// The wheel's part of each fixed step: the ground probe, then per substep the suspension and the tyre.
public sealed partial class WheelCollider
{
    internal void PrepareStep(PhysicsWorld world, float dt)
    {
        _grounded = false;
        _rayHit = false;
        var t = Transform;
        var rot = t.Rotation;
        Vector3 origin = t.TransformPoint(Center);
        Vector3 up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rot));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathX.Deg2Rad));
        float sd = MathF.Max(0f, float.IsFinite(SuspensionDistance) ? SuspensionDistance : 0f);
        float radius = float.IsFinite(Radius) ? MathF.Max(Radius, 1e-3f) : 0.5f;
        _extension = sd;

        if (Handle is { } h && h.Body.MotionType != MotionType.Static)
        {
            var body = h.Body;
            if (h.IsDynamic) body.SetActivationState(true);
            var inv = Quaternion.Inverse(body.Orientation);
            _originLocal = Vector3.Transform(origin - (Vector3)body.Position, inv);
            _upLocal = Vector3.Transform(up, inv);
            _forwardLocal = Vector3.Transform(forward, inv);
        }

        // The probe starts a radius above the top of the travel: a wheel whose top has sunk below the
        // surface (a hard landing onto the frame) still finds the ground and pushes the body back up.
        int mask = world.CollisionMaskOf(OwnerObject?.Layer ?? 0) & Layers.DefaultRaycastMask;
        if (!world.Raycast(origin + up * radius, -up, sd + 2f * radius, mask, false, Handle, out var hit)) return;
        _rayHit = true;
        _ground = hit.Collider.Owner;
        float grip = hit.Collider.TyreGrip;
        _surfaceGrip = float.IsFinite(grip) ? Math.Clamp(grip, 0f, 4f) : 1f;
        _groundPoint = hit.Point;
        _groundNormal = hit.Normal;
        _extension = Math.Clamp(hit.Distance - 2f * radius, 0f, sd);
        _hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider, ForwardDir = forward, SidewaysDir = Vector3.Cross(hit.Normal, forward) };
        _grounded = true;
        if (Handle == null) { _hit.Force = 0f; }
    }

    // Per-substep contact state, shared by the solver passes.
    [NotCloned] private Vector3 _app, _contact, _up, _fwd, _side, _groundVel, _gravityStep;
    [NotCloned] private float _x, _invMUp, _k, _kd, _jSusp, _pen, _bottomed;
    [NotCloned] private float _cap, _capS, _brakeCap, _jLong, _jBrake, _jSide, _slip0, _latSlip0;
    [NotCloned] private bool _locked;
    [NotCloned] private float _omegaUndriven;

    /// <summary>Places the contact for this substep from the body's current pose; false when the wheel is off the ground.</summary>
    internal bool BeginSubStep(PhysicsWorld world, float h)
    {
        var handle = Handle;
        float inertia = Inertia;
        if (handle == null || !handle.IsDynamic)
        {
            FreeSpin(h, inertia, 0f);
            return false;
        }
        var body = handle.Body;
        var rb = handle.Rigidbody!;
        Quaternion q = body.Orientation;
        Vector3 origin = (Vector3)body.Position + Vector3.Transform(_originLocal, q);
        Vector3 up = Vector3.Normalize(Vector3.Transform(_upLocal, q));
        Vector3 forward = Vector3.Transform(_forwardLocal, q);
        if (!_rayHit)
        {
            FreeSpin(h, inertia, Vector3.Dot(handle.PointVelocity(origin), forward));
            return false;
        }

        // Moving ground carries the contact plane with it.
        _groundVel = _ground?.PointVelocity(_groundPoint) ?? Vector3.Zero;
        _groundPoint += _groundVel * h;
        Vector3 n = _groundNormal;

        float sd = MathF.Max(0f, float.IsFinite(SuspensionDistance) ? SuspensionDistance : 0f);
        float radius = MathF.Max(Radius, 1e-3f);
        float cos = Vector3.Dot(up, n);
        if (cos < 0.05f) { FreeSpin(h, inertia, Vector3.Dot(handle.PointVelocity(origin), forward)); _grounded = false; return false; }
        float along = Vector3.Dot(origin - _groundPoint, n) / cos; // from the top of the travel down to the ground
        float ext = along - radius;
        if (ext > sd + 1e-4f) { FreeSpin(h, inertia, Vector3.Dot(handle.PointVelocity(origin), forward)); _grounded = false; _extension = sd; return false; }
        _grounded = true;
        _pen = MathF.Max(0f, -ext);
        ext = Math.Clamp(ext, 0f, sd);
        _extension = ext;
        // The ground pushes along its normal; anything along the surface is the tyre's grip, within
        // its limits. (A push along the strut would shove a leaning bicycle sideways on a tyre that
        // has let go, so it could never stand still.)
        _up = n;
        _contact = origin - up * along;
        float fapd = float.IsFinite(ForceAppPointDistance) ? ForceAppPointDistance : 0f;
        _app = origin - up * (ext + radius) + up * fapd;
        _gravityStep = rb.UseGravity ? (Vector3)world.World.Gravity * h : Vector3.Zero;

        var spring = SuspensionSpring;
        _k = float.IsFinite(spring.Spring) ? MathF.Max(0f, spring.Spring) : 0f;
        float d = float.IsFinite(spring.Damper) ? MathF.Max(0f, spring.Damper) : 0f;
        float target = float.IsFinite(spring.TargetPosition) ? Math.Clamp(spring.TargetPosition, 0f, 1f) : 0.5f;
        _x = (sd - ext) - target * sd;
        _kd = _k * h + d;
        _invMUp = handle.InverseMassAt(_app, n);
        _bottomed = (sd - ext <= 1e-5f || _pen > 0f) ? 1f : 0f;
        _jSusp = 0f;

        Vector3 fwd = forward - n * Vector3.Dot(forward, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(up, n);
        _fwd = Vector3.Normalize(fwd);
        _side = Vector3.Normalize(Vector3.Cross(n, _fwd));
        _hit.Normal = n;
        return true;
    }

    /// <summary>
    /// One pass of the suspension: an implicit spring-damper on the velocity the point will end the
    /// substep with (gravity included), so it is stable at any stiffness and settles exactly at load / k.
    /// </summary>
    internal void SolveSuspension(float h)
    {
        var handle = Handle!;
        float u = Vector3.Dot(handle.PointVelocity(_app) - _groundVel + _gravityStep, _up);
        float want = h * (_k * _x - _kd * u);
        if (_bottomed > 0f) want = MathF.Max(want, _jSusp + (-u + MathF.Min(0.1f * _pen / h, 0.5f)) / MathF.Max(_invMUp, 1e-9f));
        float dj = (want - _jSusp) / (1f + (_bottomed > 0f ? 0f : _kd * h * _invMUp));
        float jn = MathF.Max(0f, _jSusp + dj);
        dj = jn - _jSusp;
        _jSusp = jn;
        if (dj != 0f)
        {
            handle.ApplyImpulseAt(_up * dj, _app);
            if (_ground is { IsDynamic: true } g) g.ApplyImpulseAt(-_up * dj, _contact);
        }
    }

    /// <summary>Spins the wheel by the motor and sets the grip available from the load.</summary>
    internal void PrepareTyre(float h)
    {
        var handle = Handle!;
        float inertia = Inertia;
        float load = _jSusp / h;
        _locked = float.IsPositiveInfinity(_brakeTorque);
        var rel = handle.PointVelocity(_app) - _groundVel + _gravityStep;
        float radius = MathF.Max(Radius, 1e-3f);
        // Grip comes from the slip the tyre is at, before this substep's drive: the drive's own
        // push is what the grip then answers.
        if (_locked) _omega = 0f;
        _slip0 = Vector3.Dot(rel, _fwd) - _omega * radius;
        _omegaUndriven = _omega;
        if (!_locked) _omega += _motorTorque / inertia * h;
        _latSlip0 = Vector3.Dot(rel, _side);
        _cap = Stiff(ForwardFriction) * ForwardFriction.Capacity(_slip0) * load * h * _surfaceGrip;
        _capS = Stiff(SidewaysFriction) * SidewaysFriction.SideCapacity(_latSlip0) * load * h * _surfaceGrip;
        _brakeCap = _locked ? float.PositiveInfinity : _brakeTorque * h;
        _jLong = _jBrake = _jSide = 0f;
        _hit.Force = load;
    }

    /// <summary>One pass of the tyre: stop the sliding along and across the wheel, within the grip, with the brake holding the spin.</summary>
    internal void SolveTyre(float h)
    {
        var handle = Handle!;
        float inertia = Inertia;
        float radius = MathF.Max(Radius, 1e-3f);

        var rel = handle.PointVelocity(_app) - _groundVel + _gravityStep;
        float vLong = Vector3.Dot(rel, _fwd);
        float mb = handle.InverseMassAt(_app, _fwd);

        // The brake first: it stops the spin if it can. A brake with torque to spare holds the wheel,
        // and the tyre then works against the body alone; solving the light wheel and the heavy body
        // together instead lets the body creep on, a little each pass.
        bool held = _locked;
        if (_locked) _omega = 0f;
        else if (_brakeCap > 0f)
        {
            float want = _jBrake - _omega * inertia;
            float bn = Math.Clamp(want, -_brakeCap, _brakeCap);
            _omega = bn == want ? 0f : _omega + (bn - _jBrake) / inertia;
            _jBrake = bn;
            held = bn == want;
        }

        float mw = held ? 0f : radius * radius / inertia;
        float s = vLong - _omega * radius;
        float jn = Math.Clamp(_jLong + s / MathF.Max(mb + mw, 1e-9f), -_cap, _cap);
        float dj = jn - _jLong;
        _jLong = jn;
        if (dj != 0f)
        {
            handle.ApplyImpulseAt(-_fwd * dj, _app);
            if (_ground is { IsDynamic: true } g) g.ApplyImpulseAt(_fwd * dj, _contact);
            if (held && !_locked)
            {
                // The ground's pull on the tread goes into the brake, up to what it can take.
                float want = _jBrake - dj * radius;
                float bn = Math.Clamp(want, -_brakeCap, _brakeCap);
                _omega += (dj * radius + bn - _jBrake) / inertia;
                _jBrake = bn;
            }
            else if (!_locked) _omega += dj * radius / inertia;
        }

        rel = handle.PointVelocity(_app) - _groundVel + _gravityStep;
        float vLat = Vector3.Dot(rel, _side);
        float ms = handle.InverseMassAt(_app, _side);
        if (ms > 0f)
        {
            float jsn = Math.Clamp(_jSide + vLat / ms, -_capS, _capS);
            float djs = jsn - _jSide;
            _jSide = jsn;
            if (djs != 0f)
            {
                handle.ApplyImpulseAt(-_side * djs, _app);
                if (_ground is { IsDynamic: true } g) g.ApplyImpulseAt(_side * djs, _contact);
            }
        }
    }

    internal void BeginSolve() { Handle?.BeginSolve(); _ground?.BeginSolve(); }

    internal void EndSolve() { Handle?.EndSolve(); _ground?.EndSolve(); }

    internal void EndSubStep()
    {
        if (!_locked && _motorTorque != 0f)
        {
            var rel = Handle!.PointVelocity(_app) - _groundVel + _gravityStep;
            LimitDrive(_omegaUndriven, Vector3.Dot(rel, _fwd));
        }
        _hit.Point = _contact;
        _hit.ForwardDir = _fwd;
        _hit.SidewaysDir = _side;
        _hit.ForwardSlip = -_slip0;
        _hit.SidewaysSlip = _latSlip0;
    }

    private static float Stiff(in WheelFrictionCurve c) => float.IsFinite(c.Stiffness) ? MathF.Max(0f, c.Stiffness) : 0f;

    /// <summary>Spin off the ground: the motor against the body's own speed, then the brake.</summary>
    private void FreeSpin(float h, float inertia, float bodySpeed)
    {
        if (float.IsPositiveInfinity(_brakeTorque)) { _omega = 0f; return; }
        float before = _omega;
        _omega += _motorTorque / inertia * h;
        LimitDrive(before, bodySpeed);
        float dw = _brakeTorque / inertia * h;
        _omega = MathF.Abs(_omega) <= dw ? 0f : _omega - MathF.Sign(_omega) * dw;
    }

    /// <summary>
    /// Takes back the part of this substep's drive that would turn the tread more than the asymptote
    /// slip past the speed under it (groundSpeed, m/s along the wheel). Spin the wheel had before the
    /// drive is left to the tyre and the brake to take away.
    /// </summary>
    private void LimitDrive(float undriven, float groundSpeed)
    {
        float t = _motorTorque;
        if (t == 0f) return;
        float radius = MathF.Max(Radius, 1e-3f);
        float slip = MaxDriveSlip(ForwardFriction);
        if (!float.IsFinite(groundSpeed)) groundSpeed = 0f;
        if (t > 0f) _omega = MathF.Min(_omega, MathF.Max(undriven, (groundSpeed + slip) / radius));
        else _omega = MathF.Max(_omega, MathF.Min(undriven, (groundSpeed - slip) / radius));
    }

    /// <summary>Where the forward grip stops changing with slip: past it the drive only slides the tyre.</summary>
    internal static float MaxDriveSlip(in WheelFrictionCurve c)
    {
        float es = float.IsFinite(c.ExtremumSlip) ? MathF.Max(c.ExtremumSlip, 1e-4f) : 0.4f;
        float asl = float.IsFinite(c.AsymptoteSlip) ? c.AsymptoteSlip : 2f * es;
        return MathF.Max(asl, es + 1e-4f);
    }

    internal void FinishStep(float dt)
    {
        // The wheel's own state stays a number whatever the step made of it (a spring or grip
        // curve of NaN, say): a spin that is not one stops, one beyond the limit is held there.
        if (!float.IsFinite(_omega))
        {
            _faults.Report("spin", $"WheelCollider '{Name}': the wheel's spin was not a number; stopped it");
            _omega = 0f;
        }
        else _omega = Math.Clamp(_omega, -PhysicsLimits.MaxAngularSpeed, PhysicsLimits.MaxAngularSpeed);
        if (!float.IsFinite(_extension)) _extension = MathF.Max(0f, _suspensionDistance);
        _spinAngle = MathX.Wrap360(_spinAngle + _omega * MathX.Rad2Deg * dt);
        if (!float.IsFinite(_spinAngle)) _spinAngle = 0f;
        if (!_grounded) { _hit.Force = 0f; }
    }
}
