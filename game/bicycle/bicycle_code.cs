using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Turns the control hub into forces on the bicycle body and its two wheels and carries out
/// restart requests; what is seen of it (visual wheels, fork, swing arm, tints) is its
/// <see cref="BikeView"/>'s, placed at the points of the step given here. Sits on "rigid_bike";
/// the bicycle's builder sets the hub, the crank and the view.
/// </summary>
public sealed class bicycle_code : Behaviour
{
    public WheelCollider coll_frontWheel = null!;
    public WheelCollider coll_rearWheel = null!;
    public SceneObject meshFrontWheel = null!;
    public SceneObject meshRearWheel = null!;
    public bool isFrontWheelInAir = true;
    /// <summary>
    /// Sideways grip taken from the tyres: BikeRules grows it while the rear brake is on and lets
    /// it decay otherwise.
    /// </summary>
    public float stiffPowerGain;
    /// <summary>
    /// The rider's fore and aft lean as a centre of mass offset, kept between steps until the rest
    /// rule near the end of OnFixedUpdate zeroes it.
    /// </summary>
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
    /// <summary>
    /// Written from outside by the keyboard rules and the on-screen reverse button; it turns a
    /// positive throttle into backward drive.
    /// </summary>
    public bool isReverseOn;

    /// <summary>What is seen of the bicycle; set by the builder.</summary>
    public BikeView? view;

    /// <summary>Where a full restart puts the bicycle, whatever the level.</summary>
    public static readonly Vector3 FullRestartPosition = new(0f, 1f, -11f);

    /// <summary>The scene's tuning figures are per unit; the torques they stand for are these times larger.</summary>
    public const float LegsTorqueScale = 20f, BrakeTorqueScale = 30f;
    /// <summary>Air drag: speed (m/s) over this, times <see cref="airRes"/>.</summary>
    public const float AirDragDivisor = 210f;
    /// <summary>Angular drag: speed (m/s) over the divisor plus the base; hard pedalling holds it at its own figure.</summary>
    public const float AngularDragDivisor = 20f, AngularDragBase = 7f, HardPedalAngularDrag = 20f;
    /// <summary>The front wheel's force point comes in by this per km/h, down to the floor; the rear brake sets it.</summary>
    public const float ForcePointPerKmh = 1f / 1000f, ForcePointFloor = 0.001f, RearBrakeForcePoint = 0.25f;
    /// <summary>Hard pedalling drives the rear wheel at this times the legs' torque, on a spring this stiff.</summary>
    public const float HardPedalTorqueFactor = 1.2f, HardPedalRearSpring = 200000f;
    /// <summary>
    /// Front braking above <see cref="BrakeCoMFromKmh"/> lifts the centre of mass by the brake power
    /// over <see cref="BrakeCoMLiftDivisor"/> plus the weight shift over <see cref="BrakeShiftDivisor"/>
    /// (a little less with the rear brake held) and creeps it forward, each step, under a ceiling;
    /// it reaches forward at most the body's mass over <see cref="NoseMassDivisor"/> plus the base.
    /// </summary>
    public const float BrakeCoMFromKmh = 1f, BrakeCoMLiftDivisor = 200000f, BrakeShiftDivisor = 50f, BrakeCoMCreep = 0.0025f,
        BrakeCoMCeiling = -0.2f, NoseMassDivisor = 500f, NoseBase = 0.2f;
    /// <summary>The rear brake's torque is this share of the front brake's.</summary>
    public const float RearBrakeShare = 0.5f;
    /// <summary>The rear brake creeps the centre of mass back by this per step, up to the limit; nose up past this pitch it starts from the weight shift.</summary>
    public const float RearBrakeCoMCreep = 0.05f, RearBrakeCoMLimit = 0.5f, RearBrakeNoseUpFrom = 180f, RearBrakeNoseUpTo = 350f;
    /// <summary>The rear-brake skid leaves the rear wheel this much side grip before the skid takes its share.</summary>
    public const float RearSkidGrip = 0.9f;
    /// <summary>Weight shift: the hub's value over these moves the centre of mass forward and sideways.</summary>
    public const float ForeShiftDivisor = 12.5f, SideShiftDivisor = 40f;
    /// <summary>A restart lifts the bicycle this much (once per request).</summary>
    public const float RestartLift = 0.1f;

    [NotCloned] private Rigidbody _body = null!;
    [NotCloned] private bool _restartHeld;
    [NotCloned] private WheelTint _frontTint, _rearTint;

    /// <summary>
    /// Looked up on first use, so CrashBicycle can run before OnStart; the fixed step uses _body
    /// directly and relies on OnStart.
    /// </summary>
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

        TintWheels();
        _body.Interpolate = true;

        frontBrakePower *= BrakeTorqueScale;
        LegsPower *= LegsTorqueScale;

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
        // These values last only while crashed is set, which is left to the caller; otherwise the
        // next fixed step works out both drags from speed again.
        Body.Drag = 0.1f;
        Body.AngularDrag = 0.01f;
        CoM.LocalPosition = new Vector3(0f, CoMWhenCrahsed, 0f);
        Body.CenterOfMass = CoM.LocalPosition;
    }

    // Every step starts with both wheels idle; what the step does with each shows at its end.
    private void TintWheels() { _frontTint = WheelTint.Idle; _rearTint = WheelTint.Idle; }

    /// <summary>What the last step did with the front and the rear wheel (driving, braking or neither).</summary>
    public (WheelTint Front, WheelTint Rear) WheelTints => (_frontTint, _rearTint);

    /// <summary>
    /// Moves the marker alone; the body keeps its old centre of mass until CopyMarker runs, so
    /// several corrections can be made before one copy.
    /// </summary>
    private void SetMarker(float x, float y, float z) => CoM.LocalPosition = new Vector3(x, y, z);

    private void CopyMarker() => _body.CenterOfMass = CoM.LocalPosition;

    private void SetCoM(float x, float y, float z) { SetMarker(x, y, z); CopyMarker(); }

    /// <summary>
    /// Probes the ground under one wheel (the front's probe is what <see cref="isFrontWheelInAir"/>
    /// says) and has the view place, turn and spin its visual wheel there. Without a swing arm the
    /// rear visual wheel keeps where it was put at the start and is not probed.
    /// </summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        var t = collider.Transform;
        if (t.ChildCount == 0) return;
        wheelCCenter = t.TransformPoint(collider.Center);
        bool front = collider == coll_frontWheel;
        if (rearPend || collider != coll_rearWheel)
        {
            var up = t.Up;
            bool ground = Physics.Raycast(wheelCCenter, -up, out var hit, collider.SuspensionDistance + collider.Radius);
            if (front) isFrontWheelInAir = !ground;
            BikeView.PlaceWheel(collider, ground ? hit.Point + up * collider.Radius : wheelCCenter - up * collider.SuspensionDistance);
        }
        BikeView.TurnWheel(collider, Time.FixedDeltaTime);
    }

    public void RearSuspensionRestoration()
    {
        // Undoes the stiff spring of hard pedalling, in every step that does not pedal hard.
        var s = coll_rearWheel.SuspensionSpring;
        s.Spring = normalRearSuspSpring;
        coll_rearWheel.SuspensionSpring = s;
    }

    public void FrontSuspensionRestoration(int sprWeakness)
    {
        var s = coll_frontWheel.SuspensionSpring;
        // Works out the next spring value from the present one and may change forgeBlocked, which
        // braking sets, through the reference.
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

        view?.FollowWheels();

        TintWheels();

        float speed = _body.Velocity.Length();
        if (!crashed)
        {
            _body.Drag = speed / AirDragDivisor * airRes;
            _body.AngularDrag = speed / AngularDragDivisor + AngularDragBase;
        }

        bikeSpeed = BikeRules.SpeedKmh(speed);

        front.ForceAppPointDistance = frontWheelAPD - bikeSpeed * ForcePointPerKmh;
        if (front.ForceAppPointDistance < ForcePointFloor) front.ForceAppPointDistance = ForcePointFloor;

        // Down means no one pedals: the last drive torque must not ride the empty bicycle away.
        if (crashed) { front.MotorTorque = 0f; rear.MotorTorque = 0f; }

        var m = CoM.LocalPosition;
        if (!crashed && V > 0f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * V;
            _rearTint = WheelTint.Driving;
            SetCoM(m.X, normalCoM, tmpMassShift);
        }
        if (!crashed && V > 0f && isReverseOn)
        {
            // Pedalling lets go of the front brake, backwards as forwards: the stick can go from
            // braking straight to reverse without passing through zero, and the brake must not stay on.
            front.BrakeTorque = 0f;
            rear.MotorTorque = BikeRules.ReverseTorque(LegsPower, V, bikeSpeed);
            _rearTint = WheelTint.Driving;
            SetCoM(CoM.LocalPosition.X, normalCoM, tmpMassShift);
        }

        if (!crashed && V > BikeRules.HardPedalThreshold && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * HardPedalTorqueFactor;
            _rearTint = WheelTint.Driving;
            _body.AngularDrag = HardPedalAngularDrag;
            m = CoM.LocalPosition;
            SetMarker(m.Z, m.Y, BikeRules.HardPedalCoMForward(tmpMassShift, baseDistance));
            m = CoM.LocalPosition;
            float roll = Transform.EulerAngles.Z;
            SetCoM(m.X, BikeRules.HardPedalCoMHeight(baseDistance, bikeSpeed, roll), m.Z);
            var s = rear.SuspensionSpring;
            s.Spring = HardPedalRearSpring;
            rear.SuspensionSpring = s;
        }
        else RearSuspensionRestoration();

        if (!crashed && V < 0f && !isFrontWheelInAir)
        {
            front.BrakeTorque = -(frontBrakePower * V);
            rear.MotorTorque = 0f;
            m = CoM.LocalPosition;
            if (bikeSpeed > BrakeCoMFromKmh)
            {
                float d = hub.rearBrakeOn ? BrakeCoMCreep : 0f;
                SetMarker(m.X, m.Y + frontBrakePower / BrakeCoMLiftDivisor + tmpMassShift / BrakeShiftDivisor - d, m.Z + BrakeCoMCreep);
            }
            else
            {
                var e = Transform.EulerAngles;
                if (BikeRules.LevelForBrake(e.X, e.Z)) SetMarker(m.X, normalCoM, m.Z);
            }
            m = CoM.LocalPosition;
            if (m.Y >= BrakeCoMCeiling) SetMarker(m.X, BrakeCoMCeiling, m.Z);
            m = CoM.LocalPosition;
            float nose = _body.Mass / NoseMassDivisor + NoseBase;
            if (m.Z >= nose) SetMarker(m.X, nose, m.Z);
            CopyMarker();
            _frontTint = WheelTint.Braking;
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
            rear.BrakeTorque = backingUp ? 0f : frontBrakePower * RearBrakeShare;
            float pitch = Transform.EulerAngles.X;
            m = CoM.LocalPosition;
            if (pitch > RearBrakeNoseUpFrom && pitch < RearBrakeNoseUpTo) SetMarker(m.X, m.Y, tmpMassShift);
            front.ForceAppPointDistance = RearBrakeForcePoint;
            stiffPowerGain = BikeRules.SkidGrow(stiffPowerGain, bikeSpeed);
            m = CoM.LocalPosition;
            float z = m.Z + RearBrakeCoMCreep;
            if (z >= RearBrakeCoMLimit) z = RearBrakeCoMLimit;
            SetMarker(m.X, m.Y, z);
            SetSidewaysStiffness(rear, RearSkidGrip - stiffPowerGain);
            _rearTint = WheelTint.Braking;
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
            tmpMassShift = VMS / ForeShiftDivisor;
            m = CoM.LocalPosition;
            SetCoM(m.X, m.Y, tmpMassShift);
        }
        if (HMS != 0f)
        {
            m = CoM.LocalPosition;
            SetCoM(HMS / SideShiftDivisor, m.Y, m.Z);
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

        view?.Tint(_frontTint, _rearTint);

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
        if (!_restartHeld || full) pos += new Vector3(0f, RestartLift, 0f);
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
        // Changes the stiffness and keeps the wheel's other sideways friction settings.
        var f = w.SidewaysFriction;
        f.Stiffness = stiffness;
        w.SidewaysFriction = f;
    }
}
