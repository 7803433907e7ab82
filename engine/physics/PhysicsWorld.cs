using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// The physics of one engine: the simulation world, the bodies made from rigid bodies and colliders,
/// the wheels and joints, and contact bookkeeping for trigger and collision callbacks.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    public static PhysicsWorld? For(Engine? e) => e == null ? null : e.GetSystem<PhysicsWorld>() ?? e.AddSystem(new PhysicsWorld(e));
    public static PhysicsWorld? Current => For(Engine.Current);

    private readonly Engine _engine;
    public readonly World World;
    private readonly INarrowPhaseFilter? _edgeFilter;

    private readonly List<BodyHandle> _bodies = new();
    private readonly List<BodyHandle> _statics = new();
    private readonly List<Collider> _colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<BodyHandle> _meshStatics = new();
    private bool _meshListDirty = true;
    private bool _structureDirty;

    private readonly uint[] _layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly HashSet<long> _ignoredPairs = new();

    private int _substeps = 4;
    private float _subDt;

    // Contacts seen by the narrow phase during the current step.
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerTouch = new();
    private readonly Dictionary<long, SolidTouch> _solidTouch = new();
    // Pairs currently inside each other / touching.
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerPairs = new();
    private readonly Dictionary<long, (Collider A, Collider B)> _solidPairs = new();
    private readonly List<(Collider Self, Collider Other, int Kind)> _triggerEvents = new();
    private readonly List<(Collider A, Collider B, SolidTouch Touch)> _beginEvents = new();
    private readonly List<long> _scratchKeys = new();
    private readonly List<Behaviour> _targets = new();

    private struct SolidTouch
    {
        public Collider A, B;
        public Vector3 Point, Normal;
    }

    // Ray-cast filter state (single-threaded use only).
    private int _rayMask;
    private bool _rayTriggers;
    private BodyHandle? _rayExclude;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        World.SubstepCount = _substeps;
        // Substeps do most of the work of solver iterations, for far less.
        World.SolverIterations = (2, 2);
        _edgeFilter = World.NarrowPhaseFilter;
        World.NarrowPhaseFilter = this;
        World.BroadPhaseFilter = this;
        World.PreSubStep += OnSubStep;
    }

    public int Order => -100;

    public int SubstepCount
    {
        get => _substeps;
        set { _substeps = Math.Clamp(value, 1, 64); World.SubstepCount = _substeps; }
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = (Math.Clamp(value.Solver, 1, 64), Math.Clamp(value.Relaxation, 0, 64));
    }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set { if (MathX.IsFinite(value)) World.Gravity = value; else Log.Error("Physics: refused non-finite gravity"); }
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.BeforeFixedStep: RestoreInterpolated(); break;
            case FramePhase.PhysicsStep: Step(_engine.Clock.FixedDeltaTime); break;
            case FramePhase.AfterFixedSteps: ShowInterpolated(_engine.Clock.FixedInterpolation); break;
        }
    }

    public void Shutdown() => World.Dispose();

    internal void MarkDirty() => _structureDirty = true;

    // ---- registration ----

    public void AddCollider(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
        _structureDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        Detach(c);
        EndContacts(c);
        _structureDirty = true;
    }

    public void ColliderGeometryChanged(Collider c)
    {
        if (c.Owner != null) c.Owner.MarkShapesDirty();
        _structureDirty = true;
    }

    public void AddBody(Rigidbody rb)
    {
        if (rb.Handle != null) return;
        var h = new BodyHandle(this, rb);
        rb.Handle = h;
        _bodies.Add(h);
        h.TeleportToTransform();
        _structureDirty = true;
    }

    public void RemoveBody(Rigidbody rb)
    {
        var h = rb.Handle;
        if (h == null) return;
        rb.KeepVelocities(h.Body.Velocity, h.Body.AngularVelocity);
        foreach (var c in h.Colliders.ToArray())
        {
            h.RemoveShapesOf(c);
            c.Owner = null;
        }
        h.Colliders.Clear();
        foreach (var j in _joints) j.BodyGone(h);
        foreach (var w in Wheels) if (w.Handle == h) w.Handle = null;
        Unwatch(h.Body);
        World.Remove(h.Body);
        _bodies.Remove(h);
        rb.Handle = null;
        _structureDirty = true;
    }

    public void AddWheel(WheelCollider w) { if (!Wheels.Contains(w)) Wheels.Add(w); _structureDirty = true; }
    public void RemoveWheel(WheelCollider w) { Wheels.Remove(w); w.Handle = null; }
    public void AddJoint(PhysicsJoint j) { if (!_joints.Contains(j)) _joints.Add(j); _structureDirty = true; }
    public void RemoveJoint(PhysicsJoint j) { _joints.Remove(j); j.Destroy(); }

    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner == null) return;
        owner.RemoveShapesOf(c);
        owner.Colliders.Remove(c);
        if (owner.StaticCollider == c)
        {
            Unwatch(owner.Body);
            World.Remove(owner.Body);
            _statics.Remove(owner);
            _meshListDirty = true;
        }
        else owner.MarkShapesDirty();
        c.Owner = null;
    }

    /// <summary>Gives every collider to the nearest live rigid body above it (or its own static body) and builds what is pending.</summary>
    public void ResolveStructure()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        foreach (var c in _colliders)
        {
            var rb = c.FindRigidbody();
            var target = rb?.Handle;
            if (target == null)
            {
                if (c.Owner != null && c.Owner.StaticCollider == c) continue;
                Detach(c);
                var h = new BodyHandle(this, c);
                c.Owner = h;
                _statics.Add(h);
                _meshListDirty = true;
            }
            else if (c.Owner != target)
            {
                Detach(c);
                target.Colliders.Add(c);
                c.Owner = target;
                target.ShapesDirty = true;
            }
        }
        foreach (var h in _statics) if (h.ShapesDirty) { h.Rebuild(); _meshListDirty = true; }
        foreach (var h in _bodies) h.RebuildIfDirty();
        foreach (var w in Wheels) w.Handle = w.FindBody()?.Handle;
        foreach (var j in _joints) j.TryBuild(this);
    }

    // Shapes other than mesh triangles, for ray casts: checked box first, then exactly. Meshes have their own trees.
    private readonly List<RigidBodyShape> _rayShapes = new();
    private readonly Dictionary<RigidBodyShape, int> _rayIndex = new(ReferenceEqualityComparer.Instance);

    internal void RememberShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwners[s.ShapeId] = c;
            if (s is ColliderTriangle || _rayIndex.ContainsKey(s)) continue;
            _rayIndex[s] = _rayShapes.Count;
            _rayShapes.Add(s);
        }
    }

    internal void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (!_rayIndex.Remove(s, out int i)) continue;
            int last = _rayShapes.Count - 1;
            if (i != last) { _rayShapes[i] = _rayShapes[last]; _rayIndex[_rayShapes[i]] = i; }
            _rayShapes.RemoveAt(last);
        }
    }

    internal void Watch(RigidBody body) => body.BeginCollide += OnBeginCollide;
    internal void Unwatch(RigidBody body) => body.BeginCollide -= OnBeginCollide;

    /// <summary>Friction of a new contact is the average of the two colliders'.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        float f = 0.5f * (a.Friction + b.Friction);
        data.Friction = float.IsFinite(f) ? MathF.Max(0f, f) : 0f;
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Error($"Physics: layer out of range ({a}, {b})"); return; }
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerCollides[a] & (1u << b)) == 0;

    public int CollisionMaskOf(int layer) => (uint)layer <= 31 ? (int)_layerCollides[layer] : -1;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long k = Key(a, b);
        if (ignore) _ignoredPairs.Add(k); else _ignoredPairs.Remove(k);
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var a = sa.Collider; var b = sb.Collider;
        if (a.IsTrigger && b.IsTrigger) return false;
        int la = a.OwnerObject?.Layer ?? 0, lb = b.OwnerObject?.Layer ?? 0;
        if ((_layerCollides[la & 31] & (1u << (lb & 31))) == 0) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(Key(a, b))) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
            return _edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        var a = sa.Collider; var b = sb.Collider;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0f) _triggerTouch[Key(a, b)] = (a, b);
            return false;
        }
        if (_edgeFilter != null && !_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (penetration > -0.01f)
            _solidTouch[Key(a, b)] = new SolidTouch { A = a, B = b, Point = 0.5f * ((Vector3)pointA + (Vector3)pointB), Normal = normal };
        return true;
    }

    // ---- stepping ----

    private void Step(float dt)
    {
        if (dt <= 0f) return;
        ResolveStructure();
        foreach (var h in _statics)
        {
            var c = h.StaticCollider!;
            h.RefreshBounciness();
            if (c.SyncedVersion == c.Transform.Version) continue;
            var t = c.Transform;
            if (Vector3.DistanceSquared(t.LossyScale, c.BakedScale) > 1e-10f) { h.Rebuild(); _meshListDirty = true; continue; }
            h.Body.Position = t.Position;
            h.Body.Orientation = t.Rotation;
            h.SetStaticFrame(t.Position, t.Rotation);
            c.SyncedVersion = t.Version;
        }
        foreach (var h in _bodies) h.PreStep(dt);
        foreach (var j in _joints) j.PreStep(this);
        foreach (var w in Wheels) w.PrepareStep(this, dt);

        _triggerTouch.Clear();
        _solidTouch.Clear();
        _subDt = dt / _substeps;
        World.Step(dt, false);

        foreach (var h in _bodies) h.PostStep(dt);
        foreach (var w in Wheels) w.FinishStep(dt);
        DispatchContacts();
    }

    private readonly List<WheelCollider> _activeWheels = new();
    private const int SuspensionPasses = 4, TyrePasses = 4;

    /// <summary>Wheels act in every substep, solved together (passes over all of them) so that wheels sharing a body agree.</summary>
    private void OnSubStep(TimeStep step)
    {
        if (Wheels.Count == 0) return;
        float h = _subDt;
        _activeWheels.Clear();
        foreach (var w in Wheels) if (w.BeginSubStep(this, h)) _activeWheels.Add(w);
        if (_activeWheels.Count == 0) return;
        foreach (var w in _activeWheels) w.BeginSolve();
        for (int p = 0; p < SuspensionPasses; p++) foreach (var w in _activeWheels) w.SolveSuspension(h);
        foreach (var w in _activeWheels) w.PrepareTyre(h);
        for (int p = 0; p < TyrePasses; p++) foreach (var w in _activeWheels) w.SolveTyre(h);
        foreach (var w in _activeWheels) w.EndSubStep();
        foreach (var w in _activeWheels) w.EndSolve();
    }

    private void RestoreInterpolated()
    {
        foreach (var h in _bodies)
        {
            var rb = h.Rigidbody!;
            if (!rb.ShowsInterpolated) continue;
            rb.ShowsInterpolated = false;
            if (rb.Transform.Version != rb.InterpolatedVersion) continue; // moved by game code: the step teleports it
            rb.Transform.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            h.RecordVersions();
        }
    }

    private void ShowInterpolated(float alpha)
    {
        foreach (var h in _bodies)
        {
            var rb = h.Rigidbody!;
            if (!rb.Interpolate || !rb.HasPoseHistory) continue;
            var t = rb.Transform;
            bool ours = t.Version == rb.SyncedVersion || (rb.ShowsInterpolated && t.Version == rb.InterpolatedVersion);
            if (!ours) continue;
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.InterpolatedVersion = t.Version;
            rb.ShowsInterpolated = true;
        }
    }

    // ---- contacts ----

    private static bool Resting(Collider a, Collider b)
    {
        // Sleeping bodies are not re-tested; their contacts stand until something wakes them.
        var ba = a.Owner?.Body; var bb = b.Owner?.Body;
        if (ba == null || bb == null) return false;
        return !ba.IsActive && !bb.IsActive;
    }

    private void DispatchContacts()
    {
        _triggerEvents.Clear();
        foreach (var (k, p) in _triggerTouch)
        {
            bool fresh = _triggerPairs.TryAdd(k, p);
            _triggerEvents.Add((p.A, p.B, fresh ? 0 : 1));
        }
        _scratchKeys.Clear();
        foreach (var (k, p) in _triggerPairs)
        {
            if (_triggerTouch.ContainsKey(k)) continue;
            if (Resting(p.A, p.B)) _triggerEvents.Add((p.A, p.B, 1));
            else { _scratchKeys.Add(k); _triggerEvents.Add((p.A, p.B, 2)); }
        }
        foreach (var k in _scratchKeys) _triggerPairs.Remove(k);

        _beginEvents.Clear();
        foreach (var (k, t) in _solidTouch)
            if (_solidPairs.TryAdd(k, (t.A, t.B))) _beginEvents.Add((t.A, t.B, t));
        _scratchKeys.Clear();
        foreach (var (k, p) in _solidPairs)
            if (!_solidTouch.ContainsKey(k) && !Resting(p.A, p.B)) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _solidPairs.Remove(k);

        foreach (var (a, b, kind) in _triggerEvents.ToArray())
        {
            SendTrigger(a, b, kind);
            SendTrigger(b, a, kind);
        }
        foreach (var (a, b, t) in _beginEvents.ToArray())
        {
            var va = a.Owner?.PointVelocityBeforeStep(t.Point) ?? Vector3.Zero;
            var vb = b.Owner?.PointVelocityBeforeStep(t.Point) ?? Vector3.Zero;
            // The narrow-phase normal points from A towards B.
            SendCollision(b, new Collision { Collider = a, Point = t.Point, Normal = t.Normal, RelativeVelocity = vb - va });
            SendCollision(a, new Collision { Collider = b, Point = t.Point, Normal = -t.Normal, RelativeVelocity = va - vb });
        }
    }

    /// <summary>A collider leaves the world: everything it was inside of or touching ends, with exit callbacks for triggers.</summary>
    private void EndContacts(Collider c)
    {
        _scratchKeys.Clear();
        var exits = new List<(Collider, Collider)>();
        foreach (var (k, p) in _triggerPairs)
            if (p.A == c || p.B == c) { _scratchKeys.Add(k); exits.Add(p); }
        foreach (var k in _scratchKeys) _triggerPairs.Remove(k);
        _scratchKeys.Clear();
        foreach (var (k, p) in _solidPairs)
            if (p.A == c || p.B == c) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _solidPairs.Remove(k);
        foreach (var (a, b) in exits)
        {
            SendTrigger(a, b, 2);
            SendTrigger(b, a, 2);
        }
    }

    /// <summary>Behaviours that hear about a collider's contacts: those on its object and on its rigid body's object.</summary>
    private List<Behaviour> TargetsOf(Collider c)
    {
        _targets.Clear();
        var obj = c.OwnerObject;
        if (obj == null) return _targets;
        foreach (var comp in obj.Components) if (comp is Behaviour b && b.IsActiveAndEnabled) _targets.Add(b);
        var rbObj = (c.Owner?.Rigidbody ?? c.FindRigidbody())?.OwnerObject;
        if (rbObj != null && rbObj != obj)
            foreach (var comp in rbObj.Components) if (comp is Behaviour b && b.IsActiveAndEnabled) _targets.Add(b);
        return _targets;
    }

    private void SendTrigger(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        foreach (var b in TargetsOf(self).ToArray())
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (kind == 0) (b as ITriggerEnterHandler)?.OnTriggerEnter(other);
                else if (kind == 1) (b as ITriggerStayHandler)?.OnTriggerStay(other);
                else (b as ITriggerExitHandler)?.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{b}: {e}"); }
        }
    }

    private void SendCollision(Collider self, Collision collision)
    {
        if (self.IsDestroyed) return;
        foreach (var b in TargetsOf(self).ToArray())
        {
            if (!b.IsActiveAndEnabled) continue;
            try { (b as ICollisionBeginHandler)?.OnCollisionBegin(collision); }
            catch (Exception e) { Log.Error($"{b}: {e}"); }
        }
    }

    // ---- queries ----

    private bool Accept(Collider c) =>
        (_rayTriggers || !c.IsTrigger)
        && (_rayMask & (1 << ((c.OwnerObject?.Layer ?? 0) & 31))) != 0
        && (_rayExclude == null || c.Owner != _rayExclude);

    private List<BodyHandle> MeshStatics()
    {
        if (_meshListDirty)
        {
            _meshListDirty = false;
            _meshStatics.Clear();
            foreach (var h in _statics) if (h.StaticCollider is MeshCollider { RayTree: not null }) _meshStatics.Add(h);
        }
        return _meshStatics;
    }

    /// <summary>The nearest mesh hit closer than maxDistance, if any.</summary>
    private bool CastMeshes(Vector3 origin, Vector3 d, ref float maxDistance, ref Collider? collider, ref Vector3 normal)
    {
        bool any = false;
        foreach (var h in MeshStatics())
        {
            var mc = (MeshCollider)h.StaticCollider!;
            if (!Accept(mc)) continue;
            bool plain = h.FramePlain;
            Vector3 lo = plain ? origin : Vector3.Transform(origin - h.FramePosition, h.FrameInverse);
            Vector3 ld = plain ? d : Vector3.Transform(d, h.FrameInverse);
            if (mc.RayTree!.RayCast(lo, ld, maxDistance, out float hitT, out var n))
            {
                maxDistance = hitT;
                collider = mc;
                normal = plain ? n : Vector3.Transform(n, h.FrameRotation);
                any = true;
            }
        }
        return any;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, BodyHandle? exclude, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance)) return false;
        ResolveStructure();
        var d = Vector3.Normalize(direction);
        _rayMask = layerMask; _rayTriggers = hitTriggers; _rayExclude = exclude;
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        Collider? found = null;
        Vector3 normal = default;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        foreach (var shape in _rayShapes)
        {
            var box = shape.WorldBoundingBox;
            if (!SlabHit(box.Min, box.Max, origin, inv, best)) continue;
            var c = ((IColliderShape)shape).Collider;
            if (!Accept(c)) continue;
            if (shape.RayCast(origin, d, out var n, out var lambda) && lambda > 0f && lambda < best)
            {
                best = lambda; found = c; normal = n;
            }
        }
        CastMeshes(origin, d, ref best, ref found, ref normal);
        _rayExclude = null;
        if (found == null) return false;
        hit = MakeHit(found, origin + d * best, normal, best, d);
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!ValidRay(origin, direction, maxDistance)) return Array.Empty<RaycastHit>();
        ResolveStructure();
        var d = Vector3.Normalize(direction);
        _rayMask = layerMask; _rayTriggers = hitTriggers; _rayExclude = null;
        JVector o = origin, jd = d;
        var hits = new List<RaycastHit>();
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        foreach (var shape in _rayShapes)
        {
            var box = shape.WorldBoundingBox;
            if (!SlabHit(box.Min, box.Max, origin, inv, limit)) continue;
            var c = ((IColliderShape)shape).Collider;
            if (!Accept(c)) continue;
            if (!shape.RayCast(o, jd, out var n, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
            hits.Add(MakeHit(c, origin + d * lambda, n, lambda, d));
        }
        var meshHits = new List<(float T, Vector3 Normal)>();
        foreach (var h in MeshStatics())
        {
            var mc = (MeshCollider)h.StaticCollider!;
            if (!Accept(mc)) continue;
            meshHits.Clear();
            mc.RayTree!.RayCastAll(Vector3.Transform(origin - h.FramePosition, h.FrameInverse), Vector3.Transform(d, h.FrameInverse),
                float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, meshHits);
            foreach (var (t, n) in meshHits) hits.Add(MakeHit(mc, origin + d * t, Vector3.Transform(n, h.FrameRotation), t, d));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit;
    }

    private static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error("Physics: refused a ray cast with non-finite input");
            return false;
        }
        return direction.LengthSquared() > 1e-12f && maxDistance > 0f;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, Vector3 dir)
    {
        if (normal.LengthSquared() < 1e-12f) normal = -dir;
        else normal = Vector3.Normalize(normal);
        var rb = c.Owner?.Rigidbody;
        return new RaycastHit
        {
            Point = point,
            Normal = normal,
            Distance = distance,
            Collider = c,
            Rigidbody = rb,
            Transform = rb?.Transform ?? c.Transform,
        };
    }
}
