/*
 * Keeps the lists of colliders, bodies, wheels and joints, and ties each collider to the body that
 * carries its shapes. Additions and geometry changes mark the structure dirty, and
 * ResolveStructure, called by the step and by ray casts, then finds owners, rebuilds shapes and
 * binds wheels and joints. Removals let go of the simulation's side at once. RememberShapes and
 * ForgetShapes maintain the ray-cast list and the shape-to-collider map that OnBeginCollide reads.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace StuntCycle.Engine.Physics;

// Colliders, bodies, wheels and joints coming and going, and the shapes behind them.
internal sealed partial class PhysicsWorld
{
    public void AddCollider(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
        _structureDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        // After this the collider has no owner, so the exit callbacks sent by EndContacts find its
        // rigid body through Rigidbody.Above.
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
        // The velocities are read while the simulation body still exists, and handed to the rigid
        // body.
        rb.KeepVelocities(h.Body.Velocity, h.Body.AngularVelocity);
        // The colliders outlive the body: without an owner, those still registered get another
        // body, or a static one, at the next ResolveStructure.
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

    /// <summary>
    /// A static body serves a single collider and goes with it; a rigid body stays and loses only
    /// this collider's shapes.
    /// </summary>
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
        // Cleared before the work, so that a change marked during it is left for the next call and
        // not lost.
        _structureDirty = false;
        foreach (var c in _colliders)
        {
            var rb = Rigidbody.Above(c.OwnerObject);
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
                // Only marked here: the shapes are built after the loop, so a body that gains
                // three colliders is rebuilt once.
                target.ShapesDirty = true;
            }
        }
        foreach (var h in _statics) if (h.ShapesDirty) { h.Rebuild(); _meshListDirty = true; }
        foreach (var h in _bodies) h.RebuildIfDirty();
        // Looked up afresh each time, so a wheel now under another body follows it, and one with
        // no body above gets null.
        foreach (var w in Wheels) w.Handle = Rigidbody.Above(w.OwnerObject)?.Handle;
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
            // Mesh triangles get an owner, which friction needs, but stay out of the ray list. The
            // index check keeps a shape from being listed twice.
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
            // The last shape fills the gap, so nothing else shifts: forgetting B in A, B, C, D
            // leaves A, D, C. The last shape itself must skip this, or its index entry, just
            // removed, would come back.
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
        // If either shape has no known collider, the contact keeps the friction it came with.
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        float f = 0.5f * (a.Friction + b.Friction);
        // A negative or non-finite average becomes 0, so the solver never gets such a value from
        // here.
        data.Friction = float.IsFinite(f) ? MathF.Max(0f, f) : 0f;
    }
}
