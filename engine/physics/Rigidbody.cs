using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force (N): acts over the next step, mass matters.</summary>
    Force,
    /// <summary>Continuous acceleration (m/s²): acts over the next step, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse (N·s): mass matters.</summary>
    Impulse,
    /// <summary>Instant change of velocity (m/s): mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Its colliders (on its object and on children without a rigid body of their own)
/// become its shapes. The physics body's origin is the centre of mass; the object's pose is written
/// back after every fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private bool _continuous;
    private float _maxAngularVelocity = 7f;

    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _inertia = Vector3.One;
    private Quaternion _inertiaRotation = Quaternion.Identity;
    private bool _inertiaSet;

    // Velocities while no physics body exists (object inactive): handed over when it is made.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Show the pose interpolated between the last two fixed steps.</summary>
    public bool Interpolate;

    [NotCloned] internal BodyHandle? Handle;
    [NotCloned] internal PhysicsWorld? World;

    /// <summary>The live rigid body on the object or its nearest ancestor that has one: what a collider or wheel there moves with.</summary>
    internal static Rigidbody? Above(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsLive) return rb;
        }
        return null;
    }

    // Accumulated input for the next step.
    [NotCloned] internal Vector3 PendingMassScaled, PendingVelocity, PendingInertial, PendingAngular;
    [NotCloned] internal bool HasMovePosition, HasMoveRotation;
    [NotCloned] internal Vector3 MoveTargetPosition;
    [NotCloned] internal Quaternion MoveTargetRotation = Quaternion.Identity;

    // Pose bookkeeping for write-back and interpolation.
    [NotCloned] internal int SyncedVersion = -1;
    [NotCloned] internal int InterpolatedVersion = -1;
    [NotCloned] internal bool ShowsInterpolated;
    [NotCloned] internal Vector3 PrevPosition, CurrPosition;
    [NotCloned] internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    [NotCloned] internal bool HasPoseHistory;

    /// <summary>Refused values and failed steps, logged once per run of repeats.</summary>
    [NotCloned] internal readonly FaultLog Faults = new();

    private void Refuse(string key, string message) => Faults.Report(key, $"Rigidbody '{Name}': {message}");

    internal bool IsLive => Handle != null;
    internal RigidBody? Body => Handle?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value < PhysicsLimits.MinMass || value > PhysicsLimits.MaxMass)
            { Refuse(nameof(Mass), $"refused mass {value} (must be {PhysicsLimits.MinMass} to {PhysicsLimits.MaxMass} kg)"); return; }
            _mass = value;
            Handle?.MassChanged();
        }
    }

    public float Drag
    {
        get => _drag;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse(nameof(Drag), $"refused drag {value}"); return; } _drag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse(nameof(AngularDrag), $"refused angular drag {value}"); return; } _angularDrag = value; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>Moved by its transform (or MovePosition/MoveRotation), pushing dynamic bodies; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is { } b)
            {
                // Either way the body starts from rest: a kinematic body's motion comes from its transform.
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(true);
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body is { } b) b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Sweeps fast motion so thin walls are not skipped.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body is { } b) b.EnableCcd = value; }
    }

    /// <summary>Angular speed limit in rad/s.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse(nameof(MaxAngularVelocity), $"refused max angular velocity {value}"); return; } _maxAngularVelocity = value; }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Setting it moves the shapes inside the body and keeps
    /// the object's pose and the velocity of every point. Until set, it follows the shapes.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!PhysicsLimits.Within(value, PhysicsLimits.MaxDistance))
            { Refuse(nameof(CenterOfMass), $"refused centre of mass {value} (more than {PhysicsLimits.MaxDistance} m from the object, or not a number)"); return; }
            _centerOfMassSet = true;
            if (Handle != null) Handle.MoveCenterOfMass(value);
            else _centerOfMass = value;
        }
    }

    /// <summary>Forgets a set centre of mass; it follows the shapes again.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        Handle?.MarkShapesDirty();
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal void StoreCenterOfMass(Vector3 c) => _centerOfMass = c;

    public Vector3 WorldCenterOfMass => Body is { } b ? (Vector3)b.Position : Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass. A set value is kept when the centre of mass moves.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertia;
        set
        {
            if (!InertiaInRange(value.X) || !InertiaInRange(value.Y) || !InertiaInRange(value.Z))
            { Refuse(nameof(InertiaTensor), $"refused inertia tensor {value} (each moment must be {PhysicsLimits.MinInertia} to {PhysicsLimits.MaxInertia})"); return; }
            _inertia = value;
            _inertiaSet = true;
            Handle?.ApplyMassProperties();
        }
    }

    /// <summary>Orientation of the principal axes in the object's frame.</summary>
    public Quaternion InertiaTensorRotation
    {
        get => _inertiaRotation;
        set
        {
            if (!MathX.IsFinite(value) || value.LengthSquared() < 1e-8f) { Refuse(nameof(InertiaTensorRotation), "refused inertia rotation"); return; }
            _inertiaRotation = Quaternion.Normalize(value);
            _inertiaSet = true;
            Handle?.ApplyMassProperties();
        }
    }

    private static bool InertiaInRange(float v) => float.IsFinite(v) && v >= PhysicsLimits.MinInertia && v <= PhysicsLimits.MaxInertia;

    /// <summary>Computes the inertia from the shapes again (and stops keeping a set one).</summary>
    public void ResetInertiaTensor()
    {
        _inertiaSet = false;
        Handle?.MarkShapesDirty();
        Handle?.RebuildIfDirty();
    }

    internal bool InertiaSet => _inertiaSet;
    internal void StoreInertia(Vector3 diag, Quaternion rot) { _inertia = diag; _inertiaRotation = rot; }

    /// <summary>Velocity of the centre of mass, world space (m/s).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : _velocity;
        set
        {
            if (!PhysicsLimits.Within(value, PhysicsLimits.MaxSpeed)) { Refuse(nameof(Velocity), $"refused velocity {value} (limit {PhysicsLimits.MaxSpeed} m/s)"); return; }
            _velocity = value;
            if (Body is { } b && !_isKinematic) { b.Velocity = value; b.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set
        {
            if (!PhysicsLimits.Within(value, PhysicsLimits.MaxAngularSpeed)) { Refuse(nameof(AngularVelocity), $"refused angular velocity {value} (limit {PhysicsLimits.MaxAngularSpeed} rad/s)"); return; }
            _angularVelocity = value;
            if (Body is { } b && !_isKinematic && !_freezeRotation) { b.AngularVelocity = value; b.SetActivationState(true); }
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>World position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!MathX.IsFinite(value)) { Refuse(nameof(Position), "refused non-finite position"); return; }
            Transform.Position = value;
            Handle?.TeleportToTransform();
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!MathX.IsFinite(value) || value.LengthSquared() < 1e-8f) { Refuse(nameof(Rotation), "refused non-finite rotation"); return; }
            Transform.Rotation = Quaternion.Normalize(value);
            Handle?.TeleportToTransform();
        }
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position)) { Refuse(nameof(MovePosition), "refused non-finite position"); return; }
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-8f) { Refuse(nameof(MoveRotation), "refused non-finite rotation"); return; }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public bool IsSleeping => Body is { } b && !b.IsActive;

    // ---- forces ----

    /// <summary>Adds a world-space force, acting during the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force)) { Refuse(nameof(AddForce), "refused non-finite force"); return; }
        float dt = StepLength;
        switch (mode)
        {
            case ForceMode.Force: PendingMassScaled += force * dt; break;
            case ForceMode.Acceleration: PendingVelocity += force * dt; break;
            case ForceMode.Impulse: PendingMassScaled += force; break;
            case ForceMode.VelocityChange: PendingVelocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force)) { Refuse(nameof(AddForce), "refused non-finite force"); return; }
        AddForce(Transform.TransformDirection(force), mode);
    }

    /// <summary>Adds a world-space torque, acting during the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(torque)) { Refuse(nameof(AddTorque), "refused non-finite torque"); return; }
        float dt = StepLength;
        switch (mode)
        {
            case ForceMode.Force: PendingInertial += torque * dt; break;
            case ForceMode.Acceleration: PendingAngular += torque * dt; break;
            case ForceMode.Impulse: PendingInertial += torque; break;
            case ForceMode.VelocityChange: PendingAngular += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(torque)) { Refuse(nameof(AddTorque), "refused non-finite torque"); return; }
        AddTorque(Transform.TransformDirection(torque), mode);
    }

    /// <summary>A force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || !MathX.IsFinite(worldPoint)) { Refuse(nameof(AddForceAtPosition), "refused non-finite force or point"); return; }
        // Mass-independent modes scale by the mass so that the torque part stays consistent.
        if (mode == ForceMode.Acceleration) { force *= _mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= _mass; mode = ForceMode.Impulse; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);


    private float StepLength => OwnerObject?.Engine?.Clock.FixedDeltaTime ?? Time.FixedDeltaTime;

    // ---- lifecycle ----

    internal override void ActivationChanged(bool nowActive)
    {
        if (nowActive)
        {
            World = PhysicsWorld.For(SceneObject.Engine);
            World?.AddBody(this);
        }
        else World?.RemoveBody(this);
    }

    protected internal override void OnDestroy() => World?.RemoveBody(this);

    internal void KeepVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
}
