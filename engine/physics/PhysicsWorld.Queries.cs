/*
 * Answers ray casts for the nearest hit or for all of them. Both check the input, bring pending
 * structure changes up to date, normalise the direction so that ray parameters are distances, and
 * leave the filter in the _ray fields for Accept to read. They then test the shapes in _rayShapes,
 * bounding box first, and the static meshes through their own trees, in each mesh body's frame.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

// Ray casts against the world and the static meshes.
internal sealed partial class PhysicsWorld
{
    // Ray-cast filter state (single-threaded use only).
    private int _rayMask;
    private bool _rayTriggers;
    private BodyHandle? _rayExclude;

    /// <summary>
    /// A collider without an owner object is taken to be on layer 0.
    /// </summary>
    private bool Accept(Collider c) =>
        (_rayTriggers || !c.IsTrigger)
        && (_rayMask & (1 << ((c.OwnerObject?.Layer ?? 0) & 31))) != 0
        && (_rayExclude == null || c.Owner != _rayExclude);

    /// <summary>
    /// The list is refilled only when marked dirty. Call ResolveStructure first, since that is
    /// where new static bodies are made.
    /// </summary>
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
            // The tree works in the mesh body's frame: the origin is shifted and turned, the
            // direction only turned, so hitT is used as a world distance as it stands.
            Vector3 lo = plain ? origin : Vector3.Transform(origin - h.FramePosition, h.FrameInverse);
            Vector3 ld = plain ? d : Vector3.Transform(d, h.FrameInverse);
            if (mc.RayTree!.RayCast(lo, ld, maxDistance, out float hitT, out var n))
            {
                // Shortens the ray for the meshes still to come, so a later one must be nearer to
                // win.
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
        // Colliders added or changed since the last step get their shapes here, so a cast between
        // steps sees them.
        ResolveStructure();
        var d = Vector3.Normalize(direction);
        _rayMask = layerMask; _rayTriggers = hitTriggers; _rayExclude = exclude;
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        Collider? found = null;
        Vector3 normal = default;
        // A zero component gives an infinite inverse. On that axis an origin strictly inside the
        // box sets no limit, and one outside it makes SlabHit fail.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        foreach (var shape in _rayShapes)
        {
            var box = shape.WorldBoundingBox;
            if (!SlabHit(box.Min, box.Max, origin, inv, best)) continue;
            var c = ((IColliderShape)shape).Collider;
            if (!Accept(c)) continue;
            // A hit at the origin itself (lambda 0) does not count, and on equal distances the
            // shape found first stays.
            if (shape.RayCast(origin, d, out var n, out var lambda) && lambda > 0f && lambda < best)
            {
                best = lambda; found = c; normal = n;
            }
        }
        // Starts from the best shape hit, so a mesh replaces it only when it is nearer.
        CastMeshes(origin, d, ref best, ref found, ref normal);
        // Lets go of the excluded body, so that the field does not keep it alive after the cast.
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
            // A shape hit at exactly maxDistance is kept here, while Raycast takes only nearer
            // ones.
            if (!shape.RayCast(o, jd, out var n, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
            hits.Add(MakeHit(c, origin + d * lambda, n, lambda, d));
        }
        var meshHits = new List<(float T, Vector3 Normal)>();
        foreach (var h in MeshStatics())
        {
            var mc = (MeshCollider)h.StaticCollider!;
            if (!Accept(mc)) continue;
            meshHits.Clear();
            // One mesh can add several hits, so they are gathered in a list that is emptied for
            // each mesh.
            mc.RayTree!.RayCastAll(Vector3.Transform(origin - h.FramePosition, h.FrameInverse), Vector3.Transform(d, h.FrameInverse),
                float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, meshHits);
            foreach (var (t, n) in meshHits) hits.Add(MakeHit(mc, origin + d * t, Vector3.Transform(n, h.FrameRotation), t, d));
        }
        // Nearest first; the sort is not stable, so hits at equal distances come in no set order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Cuts the ray down to its stretch inside all three pairs of planes. If x alone matters, with
    /// the origin at 0, inv 1 and a box from 2 to 4, enter is 2 and exit 4: a hit. With maxT 1.5
    /// exit becomes 1.5 and it misses; a box from -4 to -2 gives enter 0 and exit -2, also a miss.
    /// </summary>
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

    private bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // An infinite maxDistance is allowed and means no limit; only NaN is refused.
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            _faults.Report("raycast", "Physics: refused a ray cast with non-finite input");
            return false;
        }
        // A direction of almost no length or a distance of zero or less is simply a miss, with no
        // report.
        return direction.LengthSquared() > 1e-12f && maxDistance > 0f;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, Vector3 dir)
    {
        // A normal of almost no length cannot be normalised, so the hit faces back along the ray.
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
