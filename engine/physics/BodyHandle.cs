using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// One physics body: either a rigid body's (origin at its centre of mass, shapes from all its
/// colliders) or a static collider's own (origin at the collider's object).
/// </summary>
internal sealed class BodyHandle
{
    public readonly PhysicsWorld World;
    public RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new();
    public bool ShapesDirty = true;
    /// <summary>Bumped whenever the body frame changes under its shapes (centre of mass, rebuild); joints rebuild on it.</summary>
    public int FrameVersion;

    // Mass distribution of the shapes (unit density, object frame), kept to move the centre of mass cheaply.
    private double _shapeMass;
    private Vector3 _centroid;
    private Sym3 _inertiaAtCentroid;

    private Vector3 _lastPos;
    private Quaternion _lastRot = Quaternion.Identity;
    private Vector3 _lastVel, _lastAng;
    private readonly List<RigidBodyShape> _scratch = new();

    public BodyHandle(PhysicsWorld world, Rigidbody rb)
    {
        World = world;
        Rigidbody = rb;
        Body = world.World.CreateRigidBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        Body.AffectedByGravity = rb.UseGravity;
        Body.EnableCcd = rb.ContinuousCollision;
        if (rb.FreezeRotation) Body.AllowedMotion = MotionAxes.Linear;
        var t = rb.Transform;
        Body.Orientation = t.Rotation;
        Body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation);
        if (rb.IsKinematic) Body.MotionType = MotionType.Kinematic;
        else
        {
            Body.Velocity = rb.StoredVelocity;
            if (!rb.FreezeRotation) Body.AngularVelocity = rb.StoredAngularVelocity;
        }
        world.Watch(Body);
    }

    public BodyHandle(PhysicsWorld world, Collider staticCollider)
    {
        World = world;
        StaticCollider = staticCollider;
        Colliders.Add(staticCollider);
        Body = world.World.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = MotionType.Static;
        world.Watch(Body);
    }

    public bool IsDynamic => Rigidbody != null && !Rigidbody.IsKinematic;

    // Pose of a static body, kept here for mesh ray casts (reading it back from the body is slow).
    public Vector3 FramePosition;
    public Quaternion FrameRotation = Quaternion.Identity, FrameInverse = Quaternion.Identity;
    public bool FramePlain = true;

    public void SetStaticFrame(Vector3 position, Quaternion rotation)
    {
        FramePosition = position;
        FrameRotation = Quaternion.Normalize(rotation);
        FrameInverse = Quaternion.Inverse(FrameRotation);
        FramePlain = position == Vector3.Zero && FrameRotation == Quaternion.Identity;
    }

    public void MarkShapesDirty() { ShapesDirty = true; World.MarkDirty(); }

    public void RebuildIfDirty() { if (ShapesDirty) Rebuild(); }

    public void RemoveShapesOf(Collider c)
    {
        if (c.Shapes.Count > 0 && Body.Shapes.Count > 0)
        {
            try { Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve); }
            catch (ArgumentException) { foreach (var s in c.Shapes) if (s.RigidBody == Body) Body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        }
        World.ForgetShapes(c);
        c.Shapes.Clear();
    }

    public void Rebuild()
    {
        ShapesDirty = false;
        if (StaticCollider != null) RebuildStatic();
        else RebuildDynamic();
        FrameVersion++;
    }

    private void RebuildStatic()
    {
        var c = StaticCollider!;
        RemoveShapesOf(c);
        var t = c.Transform;
        // A static body cannot take new shapes cheaply; make a fresh one at the collider's pose.
        World.Unwatch(Body);
        World.World.Remove(Body);
        Body = World.World.CreateRigidBody();
        Body.Tag = this;
        Body.Position = t.Position;
        Body.Orientation = t.Rotation;
        SetStaticFrame(t.Position, t.Rotation);
        var scale = t.LossyScale;
        _scratch.Clear();
        if (c.BuildShapes(Matrix4x4.CreateScale(scale), Quaternion.Identity, scale, _scratch))
        {
            Body.AddShapes(_scratch, MassInertiaUpdateMode.Preserve);
            c.Shapes.AddRange(_scratch);
            World.RememberShapes(c);
        }
        Body.MotionType = MotionType.Static;
        World.Watch(Body);
        c.BakedScale = scale;
        c.SyncedVersion = t.Version;
    }

    private void RebuildDynamic()
    {
        var rb = Rigidbody!;
        foreach (var c in Colliders) RemoveShapesOf(c);
        var t = rb.Transform;
        Vector3 rbPos = t.Position;
        Quaternion rbRot = t.Rotation;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rbRot) * Matrix4x4.CreateTranslation(rbPos), out var worldToBody);
        var invRot = Quaternion.Inverse(rbRot);

        double mass = 0;
        Vector3 first = Vector3.Zero;
        var inertia = new Sym3();
        var all = new List<RigidBodyShape>();
        foreach (var c in Colliders)
        {
            if (c.StaticOnly)
            {
                Log.Error($"{c.GetType().Name} on '{c.Name}': a triangle mesh cannot move with the rigid body '{rb.Name}'; it is ignored");
                continue;
            }
            var ct = c.Transform;
            var toBody = ct.LocalToWorldMatrix * worldToBody;
            _scratch.Clear();
            if (!c.BuildShapes(toBody, invRot * ct.Rotation, ct.LossyScale, _scratch)) continue;
            foreach (var s in _scratch)
            {
                if (c.IsTrigger) break; // triggers ride along but weigh nothing
                s.CalculateMassInertia(out JSymmetricMatrix si, out JVector sc, out float sm);
                mass += sm;
                first += (Vector3)sc * sm;
                inertia += Sym3.From(si);
            }
            c.Shapes.AddRange(_scratch);
            all.AddRange(_scratch);
            c.BakedScale = ct.LossyScale;
        }

        _shapeMass = mass;
        _centroid = mass > 0 ? first / (float)mass : Vector3.Zero;
        _inertiaAtCentroid = mass > 0 ? inertia - Sym3.PointMass(_centroid, mass) : new Sym3();

        Vector3 com = rb.CenterOfMassSet ? rb.CenterOfMass : _centroid;
        rb.StoreCenterOfMass(com);
        if (!rb.InertiaSet) ComputeInertiaAbout(com);

        foreach (var s in all)
            if (s is ColliderShape cs) cs.Translation -= (JVector)com;
        if (all.Count > 0) Body.AddShapes(all, MassInertiaUpdateMode.Preserve);
        foreach (var c in Colliders) World.RememberShapes(c);
        ApplyMassProperties();

        Body.Orientation = rbRot;
        Body.Position = rbPos + Vector3.Transform(com, rbRot);
        RecordVersions();
    }

    /// <summary>Inertia of the shapes about a point of the object frame, scaled to the body's mass, split into principal axes.</summary>
    private void ComputeInertiaAbout(Vector3 point)
    {
        var rb = Rigidbody!;
        Sym3 about;
        if (_shapeMass <= 0)
        {
            // No shapes: a unit cube's inertia at the body's mass.
            float i = rb.Mass / 6f;
            rb.StoreInertia(new Vector3(i), Quaternion.Identity);
            return;
        }
        about = _inertiaAtCentroid + Sym3.PointMass(point - _centroid, _shapeMass);
        about *= rb.Mass / _shapeMass;
        about.Diagonalize(out var diag, out var rot);
        diag = Vector3.Max(diag, new Vector3(1e-6f));
        rb.StoreInertia(diag, rot);
    }

    public void ApplyMassProperties()
    {
        if (Rigidbody is not { } rb) return;
        var m = Sym3.FromPrincipal(rb.InertiaTensor, rb.InertiaTensorRotation);
        Body.SetMassInertia(m.ToJitter(), rb.Mass, false);
    }

    public void MassChanged()
    {
        if (Rigidbody is not { } rb) return;
        if (!rb.InertiaSet) ComputeInertiaAbout(rb.CenterOfMass);
        ApplyMassProperties();
    }

    /// <summary>Moves the centre of mass inside the body, keeping the object's pose and every point's velocity.</summary>
    public void MoveCenterOfMass(Vector3 newCom)
    {
        var rb = Rigidbody!;
        if (ShapesDirty) { rb.StoreCenterOfMass(newCom); return; } // the rebuild places it
        var delta = newCom - rb.CenterOfMass;
        rb.StoreCenterOfMass(newCom);
        if (delta.LengthSquared() < 1e-14f) return;
        Quaternion rot = Body.Orientation;
        Vector3 oldWorld = Body.Position;
        Vector3 newWorld = oldWorld + Vector3.Transform(delta, rot);
        foreach (var c in Colliders)
            foreach (var s in c.Shapes)
                if (s is ColliderShape cs) cs.Translation -= (JVector)delta;
        Vector3 v = Body.Velocity, w = Body.AngularVelocity;
        Body.Position = newWorld;
        if (Body.MotionType == MotionType.Dynamic) Body.Velocity = v + Vector3.Cross(w, newWorld - oldWorld);
        if (!rb.InertiaSet) ComputeInertiaAbout(newCom);
        ApplyMassProperties();
        FrameVersion++;
    }

    /// <summary>Puts the body where its object's transform is (velocity kept).</summary>
    public void TeleportToTransform()
    {
        if (Rigidbody is not { } rb) return;
        if (ShapesDirty) Rebuild();
        var t = rb.Transform;
        var rot = t.Rotation;
        Body.Orientation = rot;
        Body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = rot;
        rb.ShowsInterpolated = false;
        RecordVersions();
        if (Body.MotionType != MotionType.Static) Body.SetActivationState(true);
    }

    /// <summary>Notes the transform versions after we wrote them, so a later difference means someone else moved them.</summary>
    public void RecordVersions()
    {
        if (Rigidbody is { } rb) rb.SyncedVersion = rb.Transform.Version;
        foreach (var c in Colliders) c.SyncedVersion = c.Transform.Version;
    }

    // ---- stepping ----

    public void PreStep(float dt)
    {
        var rb = Rigidbody!;
        var t = rb.Transform;
        bool rootMoved = t.Version != rb.SyncedVersion;
        if (!rootMoved)
        {
            foreach (var c in Colliders)
                if (c.SyncedVersion != c.Transform.Version && c.Transform != t) { ShapesDirty = true; break; }
        }
        if (ShapesDirty) Rebuild();
        RefreshBounciness();
        _lastPos = Body.Position; _lastRot = Body.Orientation;
        _lastVel = Body.Velocity; _lastAng = Body.AngularVelocity;

        if (rb.IsKinematic) { PrepareKinematic(rb, t, rootMoved, dt); return; }
        SetDamping(rb, dt);

        if (rootMoved) TeleportToTransform();
        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            if (rb.HasMovePosition) t.Position = rb.MoveTargetPosition;
            if (rb.HasMoveRotation) t.Rotation = rb.MoveTargetRotation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            TeleportToTransform();
        }

        var dv = rb.PendingMassScaled / rb.Mass + rb.PendingVelocity;
        var dw = ApplyInverseInertia(rb.PendingInertial) + rb.PendingAngular;
        rb.PendingMassScaled = rb.PendingVelocity = rb.PendingInertial = rb.PendingAngular = Vector3.Zero;
        // Forces are summed as they come; what they add up to is checked here, once, before the body sees it.
        if (!PhysicsLimits.Within(dv, PhysicsLimits.MaxSpeed) || !MathX.IsFinite(dw))
        {
            rb.Faults.Report("input", $"Rigidbody '{rb.Name}': refused this step's forces and torques (a change of {dv} m/s and {dw} rad/s)");
            dv = dw = Vector3.Zero;
        }
        if (dv != Vector3.Zero || dw != Vector3.Zero)
        {
            Body.Velocity = (Vector3)Body.Velocity + dv;
            if (!rb.FreezeRotation)
            {
                // The speed limit holds during the step too, so joints and contacts never see more.
                Vector3 w = (Vector3)Body.AngularVelocity + dw;
                // Brought down to the hard limit first, so the length below cannot overflow.
                float wMax = MathF.Max(MathF.Abs(w.X), MathF.Max(MathF.Abs(w.Y), MathF.Abs(w.Z)));
                if (wMax > PhysicsLimits.MaxAngularSpeed) w *= PhysicsLimits.MaxAngularSpeed / wMax;
                float wl = w.Length();
                if (wl > rb.MaxAngularVelocity && wl > 0) w *= rb.MaxAngularVelocity / wl;
                Body.AngularVelocity = w;
            }
            Body.SetActivationState(true);
        }

        _lastPos = Body.Position; _lastRot = Body.Orientation;
        _lastVel = Body.Velocity; _lastAng = Body.AngularVelocity;
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        if (!rb.HasPoseHistory) { rb.PrevPosition = t.Position; rb.PrevRotation = t.Rotation; }
    }

    private void PrepareKinematic(Rigidbody rb, Transform t, bool rootMoved, float dt)
    {
        rb.PendingMassScaled = rb.PendingVelocity = rb.PendingInertial = rb.PendingAngular = Vector3.Zero;
        Quaternion curRot = Body.Orientation;
        Vector3 targetPos = rootMoved ? t.Position : (Vector3)Body.Position - Vector3.Transform(rb.CenterOfMass, curRot);
        Quaternion targetRot = rootMoved ? t.Rotation : curRot;
        if (rb.HasMovePosition) targetPos = rb.MoveTargetPosition;
        if (rb.HasMoveRotation) targetRot = rb.MoveTargetRotation;
        rb.HasMovePosition = rb.HasMoveRotation = false;

        Vector3 targetCom = targetPos + Vector3.Transform(rb.CenterOfMass, targetRot);
        Body.Velocity = (targetCom - (Vector3)Body.Position) / dt;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        Vector3 w = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, dq.W) / dt) : Vector3.Zero;
        Body.AngularVelocity = w;
        if (Body.Velocity.LengthSquared() > 0 || w != Vector3.Zero) Body.SetActivationState(true);
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        if (!rb.HasPoseHistory || rootMoved) { rb.PrevPosition = t.Position; rb.PrevRotation = t.Rotation; }
    }

    private float _dampDrag = -1f, _dampAngular = -1f, _dampDt = -1f;

    /// <summary>
    /// Drag as the step's own damping: each step multiplies velocity by 1 − factor, so a factor of
    /// 1 − 1/(1 + dt·drag) gives velocity *= 1/(1 + dt·drag) without touching the velocity ourselves
    /// (which would keep resting bodies from sleeping).
    /// </summary>
    private void SetDamping(Rigidbody rb, float dt)
    {
        if (rb.Drag == _dampDrag && rb.AngularDrag == _dampAngular && dt == _dampDt) return;
        _dampDrag = rb.Drag; _dampAngular = rb.AngularDrag; _dampDt = dt;
        float lin = 1f - 1f / (1f + dt * rb.Drag);
        float ang = 1f - 1f / (1f + dt * rb.AngularDrag);
        Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void PostStep(float dt)
    {
        var rb = Rigidbody!;
        var t = rb.Transform;
        Vector3 pos = Body.Position;
        Quaternion rot = Body.Orientation;
        Vector3 v = Body.Velocity, w = Body.AngularVelocity;
        if (!MathX.IsFinite(pos) || !MathX.IsFinite(rot) || !MathX.IsFinite(v) || !MathX.IsFinite(w))
        {
            rb.Faults.Report("state", $"Rigidbody '{rb.Name}': the simulation produced a non-finite state; restored the last valid one");
            Body.Position = _lastPos; Body.Orientation = _lastRot;
            Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
            pos = _lastPos; rot = _lastRot; v = w = Vector3.Zero;
        }
        else if (rb.Faults.IsActive("state")) rb.Faults.Clear("state", $"Rigidbody '{rb.Name}': non-finite states");

        if (Body.MotionType == MotionType.Dynamic)
        {
            // Drag was applied by the step itself (see SetDamping); only the speed limit is left.
            float wl = w.Length();
            if (wl > rb.MaxAngularVelocity && wl > 0 && Body.IsActive)
            {
                w *= rb.MaxAngularVelocity / wl;
                if (!rb.FreezeRotation) Body.AngularVelocity = w;
            }
        }
        else if (Body.MotionType == MotionType.Kinematic)
        {
            v = Vector3.Zero; w = Vector3.Zero;
        }
        rb.KeepVelocities(v, w);

        rot = Quaternion.Normalize(rot);
        Vector3 objPos = pos - Vector3.Transform(rb.CenterOfMass, rot);
        if (Body.IsActive || !rb.HasPoseHistory || t.Version != rb.SyncedVersion)
        {
            t.SetPositionAndRotation(objPos, rot);
            RecordVersions();
        }
        rb.CurrPosition = objPos;
        rb.CurrRotation = rot;
        rb.HasPoseHistory = true;
    }

    /// <summary>World inverse inertia times a vector (the angular velocity a torque impulse gives).</summary>
    public Vector3 ApplyInverseInertia(Vector3 torqueImpulse)
    {
        if (torqueImpulse == Vector3.Zero || Rigidbody is not { } rb) return Vector3.Zero;
        var q = Quaternion.Normalize((Quaternion)Body.Orientation * rb.InertiaTensorRotation);
        var local = Vector3.Transform(torqueImpulse, Quaternion.Inverse(q));
        var d = rb.InertiaTensor;
        local = new Vector3(local.X / d.X, local.Y / d.Y, local.Z / d.Z);
        return Vector3.Transform(local, q);
    }

    // While the wheels solve a substep they work on a copy of the body's motion (read once, written
    // once): the physics body's properties are too costly to go through dozens of times per substep.
    private bool _solving;
    private Vector3 _sv, _sw, _spos;
    private Matrix4x4 _sInvInertia;
    private float _sInvMass;
    private bool _sDynamic, _sFreeze;

    public void BeginSolve()
    {
        if (_solving) return;
        _solving = true;
        _sDynamic = Rigidbody != null && Body.MotionType == MotionType.Dynamic;
        _sv = Body.Velocity; _sw = Body.AngularVelocity; _spos = Body.Position;
        if (Rigidbody is { } rb)
        {
            _sFreeze = rb.FreezeRotation;
            _sInvMass = 1f / rb.Mass;
            var q = Quaternion.Normalize((Quaternion)Body.Orientation * rb.InertiaTensorRotation);
            var r = Matrix4x4.CreateFromQuaternion(q);
            var d = rb.InertiaTensor;
            _sInvInertia = Matrix4x4.Transpose(r) * Matrix4x4.CreateScale(1f / d.X, 1f / d.Y, 1f / d.Z) * r;
        }
    }

    public void EndSolve()
    {
        if (!_solving) return;
        _solving = false;
        if (!_sDynamic) return;
        Body.Velocity = _sv;
        if (!_sFreeze) Body.AngularVelocity = _sw;
    }

    /// <summary>Inverse effective mass of the body at a world point along a direction.</summary>
    public float InverseMassAt(Vector3 point, Vector3 dir)
    {
        if (_solving)
        {
            if (!_sDynamic) return 0f;
            var rn0 = Vector3.Cross(point - _spos, dir);
            return _sInvMass + (_sFreeze ? 0f : Vector3.Dot(rn0, Vector3.TransformNormal(rn0, _sInvInertia)));
        }
        if (Rigidbody is not { } rb || Body.MotionType != MotionType.Dynamic) return 0f;
        var r = point - (Vector3)Body.Position;
        var rn = Vector3.Cross(r, dir);
        float ang = rb.FreezeRotation ? 0f : Vector3.Dot(rn, ApplyInverseInertia(rn));
        return 1f / rb.Mass + ang;
    }

    /// <summary>Changes the body's velocity by an impulse at a world point, right now.</summary>
    public void ApplyImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (_solving)
        {
            if (!_sDynamic) return;
            _sv += impulse * _sInvMass;
            if (!_sFreeze) _sw += Vector3.TransformNormal(Vector3.Cross(point - _spos, impulse), _sInvInertia);
            return;
        }
        if (Rigidbody is not { } rb || Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = (Vector3)Body.Velocity + impulse / rb.Mass;
        if (!rb.FreezeRotation)
            Body.AngularVelocity = (Vector3)Body.AngularVelocity + ApplyInverseInertia(Vector3.Cross(point - (Vector3)Body.Position, impulse));
    }

    /// <summary>Velocity a world point of the body had before the last step (the approach speed of a new contact).</summary>
    public Vector3 PointVelocityBeforeStep(Vector3 point)
    {
        if (Rigidbody == null) return Vector3.Zero;
        return _lastVel + Vector3.Cross(_lastAng, point - _lastPos);
    }

    /// <summary>Bounce is the body's (the physics combines two bodies by their larger value); friction is set per contact.</summary>
    public void RefreshBounciness()
    {
        float b = 0f;
        foreach (var c in Colliders) b = MathF.Max(b, c.Bounciness);
        b = float.IsFinite(b) ? Math.Clamp(b, 0f, 1f) : 0f;
        if (Body.Restitution != b) Body.Restitution = b;
    }

    public Vector3 PointVelocity(Vector3 point)
    {
        if (_solving) return Rigidbody == null ? Vector3.Zero : _sv + Vector3.Cross(_sw, point - _spos);
        if (Body.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, point - (Vector3)Body.Position);
    }
}
