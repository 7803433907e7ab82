using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>
/// Turns the control hub into forces on the bicycle body and its two wheels, places the visual
/// wheels and fork, and carries out restart requests. Sits on "rigid_bike".
/// </summary>
public sealed class bicycle_code : Behaviour
{
    public WheelCollider coll_frontWheel = null!;
    public WheelCollider coll_rearWheel = null!;
    public SceneObject meshFrontWheel = null!;
    public SceneObject meshRearWheel = null!;
    public bool isFrontWheelInAir = true;
    public float stiffPowerGain;
    public float tmpMassShift;
    public bool crashed;
    public Transform CoM = null!;
    public float normalCoM;
    public float CoMWhenCrahsed;
    public Transform? rearPendulumn;
    public Transform steeringWheel = null!;
    public Transform suspensionFront_down = null!;
    public int normalFrontSuspSpring;
    public int normalRearSuspSpring;
    public bool forgeBlocked = true;
    public float baseDistance;
    public KeyCurve wheelbarRestrictCurve = BikeRules.DefaultSteeringCurve();
    public float tempMaxWheelAngle;
    public Vector3 wheelCCenter;
    public float frontBrakePower;
    public float LegsPower;
    public float airRes;
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;
    public float frontWheelAPD;
    public SceneObject? pedals;
    public pedalControls? linkToStunt;
    public bool rearPend;
    public float bikeSpeed;
    public bool isReverseOn;

    /// <summary>Where a full restart puts the bicycle, whatever the level.</summary>
    public static readonly Vector3 FullRestartPosition = new(0f, 1f, -11f);

    [NotCloned] private Rigidbody _body = null!;
    [NotCloned] private bool _restartHeld;
    [NotCloned] private Material? _frontTint, _rearTint;

    public Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;

    protected override void OnStart()
    {
        rearPend = rearPendulumn != null;
        frontWheelAPD = coll_frontWheel.ForceAppPointDistance;

        // Moving the centre of mass must not change how the body resists turning.
        _body = GetComponent<Rigidbody>()!;
        var inertia = _body.InertiaTensor;
        _body.CenterOfMass = CoM.LocalPosition;
        _body.InertiaTensor = inertia;

        _frontTint = meshFrontWheel.GetComponent<MeshRenderer>()?.Material;
        _rearTint = meshRearWheel.GetComponent<MeshRenderer>()?.Material;
        TintWheels();
        _body.Interpolate = true;

        frontBrakePower *= 30f;
        LegsPower *= 20f;

        normalRearSuspSpring = (int)coll_rearWheel.SuspensionSpring.Spring;
        normalFrontSuspSpring = (int)coll_frontWheel.SuspensionSpring.Spring;

        baseDistance = coll_frontWheel.Transform.LocalPosition.Z - coll_rearWheel.Transform.LocalPosition.Z;

        var rw = meshRearWheel.Transform.LocalPosition;
        rw.Y += coll_rearWheel.SuspensionDistance * -0.25f;
        meshRearWheel.Transform.LocalPosition = rw;

        var rc = coll_rearWheel.Transform.LocalPosition;
        rc.Y += rc.Y / -20f;
        coll_rearWheel.Transform.LocalPosition = rc;
    }

    /// <summary>Lays the bicycle down: loose drag and a centre of mass for tumbling.</summary>
    public void CrashBicycle()
    {
        Body.Drag = 0.1f;
        Body.AngularDrag = 0.01f;
        CoM.LocalPosition = new Vector3(0f, CoMWhenCrahsed, 0f);
        Body.CenterOfMass = CoM.LocalPosition;
    }

    private void TintWheels()
    {
        if (_frontTint != null) _frontTint.Color = Color.Black;
        if (_rearTint != null) _rearTint.Color = Color.Black;
    }

    private void SetMarker(float x, float y, float z) => CoM.LocalPosition = new Vector3(x, y, z);

    private void CopyMarker() => _body.CenterOfMass = CoM.LocalPosition;

    private void SetCoM(float x, float y, float z) { SetMarker(x, y, z); CopyMarker(); }

    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        var t = collider.Transform;
        if (t.ChildCount == 0) return;
        var wheel = t.GetChild(0);
        wheelCCenter = t.TransformPoint(collider.Center);
        bool front = t.Name == "coll_front_wheel";
        if (rearPend || t.Name != "coll_rear_wheel")
        {
            var up = t.Up;
            if (Physics.Raycast(wheelCCenter, -up, out var hit, collider.SuspensionDistance + collider.Radius))
            {
                wheel.Position = hit.Point + up * collider.Radius;
                if (front) isFrontWheelInAir = false;
            }
            else
            {
                wheel.Position = wheelCCenter - up * collider.SuspensionDistance;
                if (front) isFrontWheelInAir = true;
            }
        }
        var e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
        wheel.Rotate(new Vector3(collider.Rpm / 60f * 360f * Time.FixedDeltaTime, 0f, 0f));
    }

    public void RearSuspensionRestoration()
    {
        var s = coll_rearWheel.SuspensionSpring;
        s.Spring = normalRearSuspSpring;
        coll_rearWheel.SuspensionSpring = s;
    }

    public void FrontSuspensionRestoration(int sprWeakness)
    {
        var s = coll_frontWheel.SuspensionSpring;
        s.Spring = BikeRules.ForkSpringStep(ref forgeBlocked, s.Spring, normalFrontSuspSpring, sprWeakness);
        coll_frontWheel.SuspensionSpring = s;
    }

    protected override void OnFixedUpdate()
    {
        var hub = outsideControls;
        float V = hub.Vertical, H = hub.Horizontal, VMS = hub.VerticalMassShift, HMS = hub.HorizontalMassShift;
        bool stunt = linkToStunt != null && linkToStunt.stuntIsOn;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;

        ApplyLocalPositionToVisuals(front);
        ApplyLocalPositionToVisuals(rear);

        if (rearPend)
        {
            var e = rearPendulumn!.LocalEulerAngles;
            e.X = meshRearWheel.Transform.LocalPosition.Y * 100f - 8f;
            rearPendulumn.LocalEulerAngles = e;
        }

        var fork = suspensionFront_down.LocalPosition;
        fork.Y = meshFrontWheel.Transform.LocalPosition.Y - 0.15f;
        suspensionFront_down.LocalPosition = fork;
        var fw = meshFrontWheel.Transform.LocalPosition;
        fw.Z += (fork.Y + 0.4f) / -5f;
        meshFrontWheel.Transform.LocalPosition = fw;

        TintWheels();

        float speed = _body.Velocity.Length();
        if (!crashed)
        {
            _body.Drag = speed / 210f * airRes;
            _body.AngularDrag = speed / 20f + 7f;
        }

        bikeSpeed = BikeRules.SpeedKmh(speed);

        front.ForceAppPointDistance = frontWheelAPD - bikeSpeed / 1000f;
        if (front.ForceAppPointDistance < 0.001f) front.ForceAppPointDistance = 0.001f;

        // Down means no one pedals: the last drive torque must not ride the empty bicycle away.
        if (crashed) { front.MotorTorque = 0f; rear.MotorTorque = 0f; }

        var m = CoM.LocalPosition;
        if (!crashed && V > 0f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * V;
            if (_rearTint != null) _rearTint.Color = Color.Green;
            SetCoM(m.X, normalCoM, tmpMassShift);
            Log.Debug("Forward");
        }
        if (!crashed && V > 0f && isReverseOn)
        {
            // Pedalling lets go of the front brake, backwards as forwards: the stick can go from
            // braking straight to reverse without passing through zero, and the brake must not stay on.
            front.BrakeTorque = 0f;
            rear.MotorTorque = BikeRules.ReverseTorque(LegsPower, V, bikeSpeed);
            if (_rearTint != null) _rearTint.Color = Color.Green;
            SetCoM(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            Log.Debug("Reverse");
        }

        if (!crashed && V > BikeRules.HardPedalThreshold && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * 1.2f;
            if (_rearTint != null) _rearTint.Color = Color.Green;
            _body.AngularDrag = 20f;
            m = CoM.LocalPosition;
            SetMarker(m.Z, m.Y, BikeRules.HardPedalCoMForward(tmpMassShift, baseDistance));
            m = CoM.LocalPosition;
            float roll = Transform.EulerAngles.Z;
            SetCoM(m.X, BikeRules.HardPedalCoMHeight(baseDistance, bikeSpeed, roll), m.Z);
            var s = rear.SuspensionSpring;
            s.Spring = 200000f;
            rear.SuspensionSpring = s;
        }
        else RearSuspensionRestoration();

        if (!crashed && V < 0f && !isFrontWheelInAir)
        {
            front.BrakeTorque = -(frontBrakePower * V);
            rear.MotorTorque = 0f;
            m = CoM.LocalPosition;
            if (bikeSpeed > 1f)
            {
                float d = hub.rearBrakeOn ? 0.0025f : 0f;
                SetMarker(m.X, m.Y + frontBrakePower / 200000f + tmpMassShift / 50f - d, m.Z + 0.0025f);
            }
            else
            {
                var e = Transform.EulerAngles;
                if (BikeRules.LevelForBrake(e.X, e.Z)) SetMarker(m.X, normalCoM, m.Z);
            }
            m = CoM.LocalPosition;
            if (m.Y >= -0.2f) SetMarker(m.X, -0.2f, m.Z);
            m = CoM.LocalPosition;
            float nose = _body.Mass / 500f + 0.2f;
            if (m.Z >= nose) SetMarker(m.X, nose, m.Z);
            CopyMarker();
            if (_frontTint != null) _frontTint.Color = Color.Red;
            forgeBlocked = true;
        }
        else FrontSuspensionRestoration(0);

        if (crashed || !hub.rearBrakeOn)
        {
            rear.BrakeTorque = 0f;
            stiffPowerGain = BikeRules.SkidDecay(stiffPowerGain);
            SetSidewaysStiffness(front, 1f - stiffPowerGain);
            SetSidewaysStiffness(rear, 1f - stiffPowerGain);
        }
        else
        {
            // Backing up, the rider's feet are on the pedals: a brake held against his own reverse
            // drive would only pin the wheel, so reverse could never start from a standstill.
            bool backingUp = V > 0f && isReverseOn;
            rear.BrakeTorque = backingUp ? 0f : frontBrakePower * 0.5f;
            float pitch = Transform.EulerAngles.X;
            m = CoM.LocalPosition;
            if (pitch > 180f && pitch < 350f) SetMarker(m.X, m.Y, tmpMassShift);
            front.ForceAppPointDistance = 0.25f;
            stiffPowerGain = BikeRules.SkidGrow(stiffPowerGain, bikeSpeed);
            m = CoM.LocalPosition;
            float z = m.Z + 0.05f;
            if (z >= 0.5f) z = 0.5f;
            SetMarker(m.X, m.Y, z);
            SetSidewaysStiffness(rear, 0.9f - stiffPowerGain);
            if (_rearTint != null) _rearTint.Color = Color.Red;
        }

        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        if (!crashed && H != 0f)
        {
            front.SteerAngle = tempMaxWheelAngle * H;
            var fr = front.Transform.Rotation;
            steeringWheel.Rotation = fr * MathX.Euler(0f, front.SteerAngle, fr.Z);
        }
        else front.SteerAngle = 0f;

        if (!crashed) GlanceAlongWalls();

        if (VMS != 0f)
        {
            tmpMassShift = VMS / 12.5f;
            m = CoM.LocalPosition;
            SetCoM(m.X, m.Y, tmpMassShift);
        }
        if (HMS != 0f)
        {
            m = CoM.LocalPosition;
            SetCoM(HMS / 40f, m.Y, m.Z);
        }

        if ((!crashed && V == 0f && !hub.rearBrakeOn && !stunt) || (V < 0f && isFrontWheelInAir))
        {
            SetCoM(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            front.MotorTorque = 0f; front.BrakeTorque = 0f;
            rear.MotorTorque = 0f; rear.BrakeTorque = 0f;
        }

        if (VMS == 0f && V >= 0f && V <= BikeRules.HardPedalThreshold && !hub.rearBrakeOn && !stunt)
        {
            m = CoM.LocalPosition;
            SetMarker(m.X, m.Y, 0f);
            tmpMassShift = 0f;
        }

        if (HMS == 0f && V <= 0f && !hub.rearBrakeOn)
        {
            m = CoM.LocalPosition;
            SetMarker(0f, m.Y, m.Z);
        }

        if (hub.restartBike) Restart(hub.fullRestartBike);
        _restartHeld = hub.restartBike;
    }

    /// <summary>
    /// Back on its wheels after a crash, where it is and at rest: what a restart does, without the
    /// move. The player's retry from a checkpoint puts it in place afterwards.
    /// </summary>
    public void StandUp()
    {
        crashed = false;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        SetCoM(0f, normalCoM, 0f);
        tmpMassShift = 0f;
        coll_frontWheel.MotorTorque = 0f; coll_frontWheel.BrakeTorque = 0f;
        coll_rearWheel.MotorTorque = 0f; coll_rearWheel.BrakeTorque = 0f;
        coll_frontWheel.StopSpin();
        coll_rearWheel.StopSpin();
        bikeSpeed = 0f;
    }

    private void Restart(bool full)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (full)
        {
            pos = FullRestartPosition;
            rot = Quaternion.Identity;
        }
        crashed = false;
        // Lift clear of the ground once per request: a held key must not keep raising the bicycle.
        if (!_restartHeld || full) pos += new Vector3(0f, 0.1f, 0f);
        rot = MathX.Euler(0f, MathX.ToEuler(rot).Y, 0f);
        _body.Position = pos;
        _body.Rotation = rot;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        SetCoM(0f, normalCoM, 0f);
        coll_frontWheel.MotorTorque = 0f; coll_frontWheel.BrakeTorque = 0f;
        coll_rearWheel.MotorTorque = 0f; coll_rearWheel.BrakeTorque = 0f;
        // A bicycle set still has still wheels too; spin left in them would roll it off again.
        coll_frontWheel.StopSpin();
        coll_rearWheel.StopSpin();
    }

    /// <summary>Widest angle between heading and a rail or wall at which the bicycle is turned along it.</summary>
    public const float GlanceAngle = 50f;

    // Directions probed from the front axle, degrees off the heading: straight on and to both sides.
    private static readonly float[] GlanceRays = { 0f, -30f, 30f, -60f, 60f };

    /// <summary>
    /// A rail or wall met at a shallow angle turns the bicycle along it, as a glancing blow turns a
    /// real one: the wheels' side grip would otherwise hold the nose against it, pedalling or not.
    /// Head-on (steeper than <see cref="GlanceAngle"/>) it stays against it, for the rider to back off.
    /// </summary>
    private void GlanceAlongWalls()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 0.25f) return; // on its nose or tail: no heading to turn
        f = Vector3.Normalize(f);
        var origin = coll_frontWheel.Transform.Position;
        float reach = coll_frontWheel.Radius + 0.3f;
        Vector3 normal = default;
        float nearest = float.MaxValue;
        foreach (float deg in GlanceRays)
        {
            var dir = MathX.Euler(0f, deg, 0f).Rotate(f);
            if (!Physics.Raycast(origin, dir, out var hit, reach)) continue;
            // Only fixed, steep surfaces: the deck, ramps and loose crates are left to the contacts.
            if (MathF.Abs(hit.Normal.Y) > 0.6f || hit.Collider.AttachedRigidbody != null) continue;
            // Seen along a slanted ray, a surface is nearer than the ray's length says.
            float gap = hit.Distance * MathF.Cos(deg * MathF.PI / 180f);
            if (gap < nearest) { nearest = gap; normal = hit.Normal; }
        }
        if (nearest > coll_frontWheel.Radius + 0.15f) return;
        var n = new Vector3(normal.X, 0f, normal.Z);
        if (n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        float into = -Vector3.Dot(f, n);
        if (into <= 0f) return; // already turning away
        float incidence = MathF.Asin(Math.Clamp(into, 0f, 1f)) * 180f / MathF.PI;
        if (incidence < 2f || incidence > GlanceAngle) return;
        var along = Vector3.Normalize(f - Vector3.Dot(f, n) * n);
        float turn = MathX.SignedAngle(f, along, MathX.Up) * MathF.PI / 180f;
        // Turn along it in about a third of a second.
        float want = Math.Clamp(turn / 0.35f, -2f, 2f);
        var w = _body.AngularVelocity;
        var up = MathX.Up;
        float now = Vector3.Dot(w, up);
        if (MathF.Abs(now) < MathF.Abs(want) || MathF.Sign(now) != MathF.Sign(want))
            _body.AngularVelocity = w + up * ((want - now) * 0.5f);
    }

    private static void SetSidewaysStiffness(WheelCollider w, float stiffness)
    {
        var f = w.SidewaysFriction;
        f.Stiffness = stiffness;
        w.SidewaysFriction = f;
    }
}
