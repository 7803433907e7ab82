using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// Base of every collider shape. Without a rigid body above it, a collider is static. Geometry is
/// baked into the physics shapes (including the object's scale) when the collider is switched on;
/// changing a geometry property rebuilds it.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    /// <summary>Reports trigger enter/stay/exit and never pushes anything.</summary>
    public bool IsTrigger;
    public float Friction = 0.6f;
    /// <summary>How well a tyre grips this surface: a wheel on it has its friction curves scaled by this (ice well below 1).</summary>
    public float TyreGrip = 1f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;

    [NotCloned] internal readonly int Id = Interlocked.Increment(ref _nextId);
    [NotCloned] internal PhysicsWorld? World;
    /// <summary>The body whose shapes this collider currently contributes to (a rigid body's or its own static one).</summary>
    [NotCloned] internal BodyHandle? Owner;
    [NotCloned] internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>Transform version of a child collider after the last write-back; a difference means it moved on its body.</summary>
    [NotCloned] internal int SyncedVersion = -1;
    [NotCloned] internal Vector3 BakedScale;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Rigidbody ?? Rigidbody.Above(OwnerObject);

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(SceneObject.Engine);
        World?.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
    }

    /// <summary>Rebuilds the shapes after a geometry change, if the collider is in the world.</summary>
    protected void GeometryChanged() => World?.ColliderGeometryChanged(this);

    /// <summary>
    /// Builds the physics shapes in the frame of the body: <paramref name="toBody"/> maps collider-local
    /// points (scale included) to body-local ones; <paramref name="rotation"/> is the collider's rotation
    /// in the body frame. Returns false (after logging why) when the geometry is unusable.
    /// </summary>
    internal abstract bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Static-only colliders (triangle meshes) cannot ride on a dynamic body.</summary>
    internal virtual bool StaticOnly => false;

    internal ColliderShape Wrap(RigidBodyShape inner, in Matrix4x4 toBody, Vector3 localCenter, Quaternion rotation)
    {
        JVector t = Vector3.Transform(localCenter, toBody);
        var m = JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation));
        return new ColliderShape(this, inner, t, m);
    }

    protected bool Refuse(string why)
    {
        Log.Error($"{GetType().Name} on '{Name}': {why}; the collider has no shape");
        return false;
    }

    protected static bool Positive(float v) => float.IsFinite(v) && v > 1e-6f;

    /// <summary>Positive and no larger than the physics can carry: one absurd shape would break the whole world's step.</summary>
    protected static bool Usable(float v) => Positive(v) && v <= PhysicsLimits.MaxDistance;

    /// <summary>A size or offset a setter can take (the sign is the shape's business).</summary>
    protected bool Accept(string what, float v)
    {
        if (PhysicsLimits.Within(v, PhysicsLimits.MaxDistance)) return true;
        _faults.Report(what, $"{GetType().Name} on '{Name}': refused {what} {v}");
        return false;
    }

    protected bool Accept(string what, Vector3 v)
    {
        if (PhysicsLimits.Within(v, PhysicsLimits.MaxDistance)) return true;
        _faults.Report(what, $"{GetType().Name} on '{Name}': refused {what} {v}");
        return false;
    }

    private readonly FaultLog _faults = new();
}

/// <summary>What links a physics shape back to its collider.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform)
    {
        Collider = collider;
    }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public Collider Collider { get; }

    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (!Accept("center", value)) return; _center = value; GeometryChanged(); } }
    public Vector3 Size { get => _size; set { if (!Accept("size", value)) return; _size = value; GeometryChanged(); } }

    internal override bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        if (!Usable(s.X) || !Usable(s.Y) || !Usable(s.Z)) return Refuse($"size {_size} (scaled {s}) must be positive and at most {PhysicsLimits.MaxDistance} in every axis");
        into.Add(Wrap(new BoxShape(s.X, s.Y, s.Z), toBody, _center, rotation));
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (!Accept("center", value)) return; _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { if (!Accept("radius", value)) return; _radius = value; GeometryChanged(); } }

    internal override bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!Usable(r)) return Refuse($"radius {_radius} (scaled {r}) must be positive and at most {PhysicsLimits.MaxDistance}");
        into.Add(Wrap(new SphereShape(r), toBody, _center, rotation));
        return true;
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { if (!Accept("center", value)) return; _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { if (!Accept("radius", value)) return; _radius = value; GeometryChanged(); } }
    /// <summary>Total height, end caps included.</summary>
    public float Height { get => _height; set { if (!Accept("height", value)) return; _height = value; GeometryChanged(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); GeometryChanged(); } }

    internal override bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float radialScale = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = _radius * radialScale;
        float h = _height * axisScale;
        if (!Usable(r) || !PhysicsLimits.Within(h, PhysicsLimits.MaxDistance)) return Refuse($"radius {_radius} must be positive and the size at most {PhysicsLimits.MaxDistance}");
        float length = MathF.Max(0f, h - 2f * r);
        // The physics capsule lies along its local y; turn it onto the chosen axis.
        var align = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape inner = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Wrap(inner, toBody, _center, rotation * align));
        return true;
    }
}

/// <summary>The convex hull of a point cloud (local coordinates of the object).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public Vector3[] Points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); GeometryChanged(); } }

    internal override bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_points.Length < 4) return Refuse($"a hull needs at least 4 points, got {_points.Length}");
        var pts = new JVector[_points.Length];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = _points[i] * scale;
            if (!PhysicsLimits.Within(p, PhysicsLimits.MaxDistance)) return Refuse($"point {p} is not a number or too far out");
            pts[i] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var ext = max - min;
        if (!Positive(ext.X) || !Positive(ext.Y) || !Positive(ext.Z)) return Refuse("the points are flat or coincident");
        // Points are already scaled; only rotation and position remain.
        var noScale = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(Vector3.Transform(Vector3.Zero, toBody));
        RigidBodyShape hull;
        try { hull = new PointCloudShape(pts); }
        catch (Exception e) { return Refuse($"hull could not be built ({e.Message})"); }
        into.Add(Wrap(hull, noScale, Vector3.Zero, rotation));
        return true;
    }
}

/// <summary>
/// A static triangle mesh (local coordinates). Front faces are those whose normal
/// (b − a) × (c − a) points out; rays and bodies pass through a triangle from behind.
/// Set <see cref="TwoSided"/> to collide with both faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _twoSided;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); GeometryChanged(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); GeometryChanged(); } }
    public bool TwoSided { get => _twoSided; set { _twoSided = value; GeometryChanged(); } }

    /// <summary>Ray-cast tree over the baked triangles (body frame).</summary>
    [NotCloned] internal MeshRayTree? RayTree;

    /// <summary>Sets vertices and triangles with one rebuild.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _triangles = triangles ?? Array.Empty<int>();
        GeometryChanged();
    }

    internal override bool StaticOnly => true;

    internal override bool BuildShapes(in Matrix4x4 toBody, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_vertices.Length < 3 || _triangles.Length < 3) return Refuse("the mesh is empty");
        if (_triangles.Length % 3 != 0) return Refuse($"triangle index count {_triangles.Length} is not a multiple of 3");
        RayTree = null;
        var baked = new Vector3[_vertices.Length];
        for (int i = 0; i < baked.Length; i++)
        {
            var p = Vector3.Transform(_vertices[i], toBody);
            if (!PhysicsLimits.Within(p, PhysicsLimits.MaxDistance)) return Refuse($"vertex {i} is not a number or too far out");
            baked[i] = p;
        }
        var verts = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, JVector>(baked.AsSpan()).ToArray();
        foreach (int idx in _triangles)
            if ((uint)idx >= (uint)verts.Length) return Refuse($"triangle index {idx} is out of range (vertices: {verts.Length})");
        int[] indices = _triangles;
        if (_twoSided)
        {
            indices = new int[_triangles.Length * 2];
            Array.Copy(_triangles, indices, _triangles.Length);
            for (int i = 0; i < _triangles.Length; i += 3)
            {
                indices[_triangles.Length + i] = _triangles[i];
                indices[_triangles.Length + i + 1] = _triangles[i + 2];
                indices[_triangles.Length + i + 2] = _triangles[i + 1];
            }
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh((ReadOnlySpan<JVector>)verts, (ReadOnlySpan<int>)indices, true); }
        catch (Exception e) { return Refuse($"mesh could not be built ({e.Message})"); }
        int count = mesh.Indices.Length;
        if (count == 0) return Refuse("every triangle is degenerate");
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
        RayTree = new MeshRayTree(baked, _triangles, _twoSided);
        return true;
    }
}
