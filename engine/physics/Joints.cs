using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// Base of the joints: ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world
/// when that is null). The joint is made from the pose the bodies have when it is first simulated.
/// </summary>
public abstract class PhysicsJoint : Component
{
    /// <summary>The other body; null ties this one to the world.</summary>
    public Rigidbody? ConnectedBody;
    /// <summary>Joint point in this object's local frame.</summary>
    public Vector3 Anchor;

    [NotCloned] private PhysicsWorld? _world;
    [NotCloned] private BodyHandle? _a, _b;
    [NotCloned] private int _frameA, _frameB;
    [NotCloned] private bool _built;

    public bool IsBuilt => _built;

    internal override void ActivationChanged(bool nowActive)
    {
        if (nowActive)
        {
            _world = PhysicsWorld.For(SceneObject.Engine);
            _world?.AddJoint(this);
        }
        else _world?.RemoveJoint(this);
    }

    protected internal override void OnDestroy() => _world?.RemoveJoint(this);

    internal void TryBuild(PhysicsWorld world)
    {
        if (_built) return;
        var own = GetComponent<Rigidbody>()?.Handle;
        if (own == null) return;
        BodyHandle? other = null;
        if (ConnectedBody != null)
        {
            other = ConnectedBody.Handle;
            if (other == null || other == own) return;
        }
        _a = own; _b = other;
        _frameA = own.FrameVersion; _frameB = other?.FrameVersion ?? 0;
        var t = Transform;
        Vector3 anchor = t.TransformPoint(Anchor);
        if (!MathX.IsFinite(anchor)) { Log.Error($"{GetType().Name} on '{Name}': non-finite anchor"); return; }
        try
        {
            Build(world, own.Body, other?.Body ?? world.World.NullBody, anchor);
            _built = true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{GetType().Name} on '{Name}': could not be made ({e.Message})");
            Remove();
        }
    }

    /// <summary>A body's frame moved under its shapes (centre of mass): the joint is made again from the current pose.</summary>
    internal void PreStep(PhysicsWorld world)
    {
        if (_built && (_a!.FrameVersion != _frameA || (_b != null && _b.FrameVersion != _frameB))) Destroy();
        if (!_built) TryBuild(world);
    }

    internal void BodyGone(BodyHandle h)
    {
        if (_a == h || _b == h) Destroy();
    }

    internal void Destroy()
    {
        if (!_built) return;
        _built = false;
        Remove();
        _a = _b = null;
    }

    private protected abstract void Build(PhysicsWorld world, RigidBody a, RigidBody b, Vector3 anchor);
    private protected abstract void Remove();

    private protected static JVector WorldAxis(Transform t, Vector3 localAxis)
    {
        var a = t.TransformDirection(localAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(localAxis) : Vector3.UnitX);
        return Vector3.Normalize(a);
    }

    private protected static void RemoveConstraint(PhysicsWorld? world, Constraint? c)
    {
        if (c == null || world == null) return;
        try { if (c.IsValid) world.World.Remove(c); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
    }

    private protected PhysicsWorld? WorldOf => _world;
}

/// <summary>A ball socket whose swing stays inside a cone about <see cref="Axis"/> and whose twist about it stays in a range.</summary>
public sealed class RagdollJoint : PhysicsJoint
{
    /// <summary>Twist axis, local.</summary>
    public Vector3 Axis = Vector3.UnitX;
    /// <summary>Largest tilt of the twist axis away from its starting direction, degrees.</summary>
    public float SwingLimit = 45f;
    public float TwistLimitLow = -30f;
    public float TwistLimitHigh = 30f;

    [NotCloned] private BallSocket? _socket;
    [NotCloned] private ConeLimit? _cone;
    [NotCloned] private TwistAngle? _twist;

    private protected override void Build(PhysicsWorld world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var axis = WorldAxis(Transform, Axis);
        _socket = world.World.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(anchor);
        float swing = Math.Clamp(float.IsFinite(SwingLimit) ? SwingLimit : 45f, 0.5f, 179.5f);
        _cone = world.World.CreateConstraint<ConeLimit>(a, b);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        float lo = float.IsFinite(TwistLimitLow) ? Math.Clamp(TwistLimitLow, -179f, 179f) : 0f;
        float hi = float.IsFinite(TwistLimitHigh) ? Math.Clamp(TwistLimitHigh, -179f, 179f) : 0f;
        if (hi < lo) (lo, hi) = (hi, lo);
        _twist = world.World.CreateConstraint<TwistAngle>(a, b);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
    }

    private protected override void Remove()
    {
        RemoveConstraint(WorldOf, _twist);
        RemoveConstraint(WorldOf, _cone);
        RemoveConstraint(WorldOf, _socket);
        _twist = null; _cone = null; _socket = null;
    }
}

/// <summary>Rotation about one axis only, optionally between two angles (degrees, from the starting pose).</summary>
public sealed class HingeJoint : PhysicsJoint
{
    public Vector3 Axis = Vector3.UnitX;
    public bool UseLimits;
    public float MinAngle = -45f;
    public float MaxAngle = 45f;

    [NotCloned] private JHinge? _hinge;

    private protected override void Build(PhysicsWorld world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var axis = WorldAxis(Transform, Axis);
        AngularLimit limit = AngularLimit.Full;
        if (UseLimits)
        {
            float lo = float.IsFinite(MinAngle) ? Math.Clamp(MinAngle, -179f, 179f) : 0f;
            float hi = float.IsFinite(MaxAngle) ? Math.Clamp(MaxAngle, -179f, 179f) : 0f;
            if (hi < lo) (lo, hi) = (hi, lo);
            limit = AngularLimit.FromDegree(lo, hi);
        }
        _hinge = new JHinge(world.World, a, b, anchor, axis, limit, JointDrive.None);
    }

    private protected override void Remove()
    {
        try { _hinge?.Remove(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        _hinge = null;
    }
}

/// <summary>Holds the two bodies in their starting relative pose.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    [NotCloned] private WeldJoint? _weld;

    private protected override void Build(PhysicsWorld world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        _weld = new WeldJoint(world.World, a, b, anchor);
    }

    private protected override void Remove()
    {
        try { _weld?.Remove(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        _weld = null;
    }
}
