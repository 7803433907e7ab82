using System.Numerics;
using System.Runtime.CompilerServices;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// A bounding-volume tree over a static mesh's triangles, for ray casts: the physics world's own tree
/// holds one leaf per triangle, which is right for contacts but slow to walk for rays over big tracks.
/// Built once per mesh (median splits), in the mesh body's local frame.
/// </summary>
internal sealed class MeshRayTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Left;   // first child (the other is Left + 1), or -1 for a leaf
        public int Start, Count;
    }

    private struct Tri
    {
        public Vector3 A, E1, E2, N;
    }

    private readonly Vector3[] _a, _e1, _e2, _n;
    private readonly bool[] _twoSided;
    private readonly int[] _order;
    private Tri[] _tris = Array.Empty<Tri>(); // in tree order, so a leaf's triangles sit together
    private Node[] _nodes;
    private int _nodeCount;
    private const int LeafSize = 4;

    public Vector3 Min => _nodes[0].Min;
    public Vector3 Max => _nodes[0].Max;

    public MeshRayTree(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, bool twoSided)
    {
        int count = tris.Length / 3;
        _a = new Vector3[count]; _e1 = new Vector3[count]; _e2 = new Vector3[count]; _n = new Vector3[count];
        _twoSided = new bool[] { twoSided };
        var centers = new Vector3[count];
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Vector3 a = verts[tris[3 * i]], b = verts[tris[3 * i + 1]], c = verts[tris[3 * i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-18f) continue;
            _a[kept] = a; _e1[kept] = b - a; _e2[kept] = c - a; _n[kept] = Vector3.Normalize(n);
            mins[kept] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[kept] = Vector3.Max(a, Vector3.Max(b, c));
            centers[kept] = (a + b + c) / 3f;
            kept++;
        }
        _order = new int[kept];
        for (int i = 0; i < kept; i++) _order[i] = i;
        _nodes = new Node[Math.Max(1, 2 * kept / LeafSize + 2)];
        _nodeCount = 1;
        if (kept == 0) { _nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, Left = -1 }; return; }
        Build(0, 0, kept, centers, mins, maxs);
        _tris = new Tri[kept];
        for (int i = 0; i < kept; i++)
        {
            int t = _order[i];
            _tris[i] = new Tri { A = _a[t], E1 = _e1[t], E2 = _e2[t], N = _n[t] };
        }
    }

    public int TriangleCount => _order.Length;

    private void Build(int node, int start, int count, Vector3[] centers, Vector3[] mins, Vector3[] maxs)
    {
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue), cmin = bmin, cmax = bmax;
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            bmin = Vector3.Min(bmin, mins[t]); bmax = Vector3.Max(bmax, maxs[t]);
            cmin = Vector3.Min(cmin, centers[t]); cmax = Vector3.Max(cmax, centers[t]);
        }
        ref var n = ref _nodes[node];
        n.Min = bmin; n.Max = bmax; n.Start = start; n.Count = count; n.Left = -1;
        if (count <= LeafSize) return;
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int mid = start + count / 2;
        Array.Sort(_order, start, count, Comparer<int>.Create((x, y) => Axis(centers[x], axis).CompareTo(Axis(centers[y], axis))));
        if (_nodeCount + 2 > _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Left = left;
        Build(left, start, mid - start, centers, mins, maxs);
        Build(left + 1, mid, start + count - mid, centers, mins, maxs);
    }

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>Nearest front-face hit (both faces if two-sided) with 0 &lt; t &lt; maxT; ray in the tree's frame.</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxT, out float hitT, out Vector3 normal)
    {
        hitT = maxT;
        normal = default;
        if (_order.Length == 0) return false;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!Slab(_nodes[0].Min, _nodes[0].Max, origin, inv, hitT, out float t0)) return false;
        Span<int> stack = stackalloc int[96];
        Span<float> near = stackalloc float[96];
        int sp = 0;
        stack[0] = 0; near[0] = t0; sp = 1;
        bool found = false;
        bool twoSided = _twoSided[0];
        while (sp > 0)
        {
            sp--;
            if (near[sp] > hitT) continue; // a nearer hit was found since this node was queued
            ref var n = ref _nodes[stack[sp]];
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    if (HitTriangle(ref _tris[i], origin, dir, twoSided, hitT, out float tt))
                    {
                        hitT = tt;
                        normal = _tris[i].N;
                        found = true;
                    }
                }
                continue;
            }
            // Queue the nearer child last so it is visited first and the far one is often pruned.
            int l = n.Left, r = n.Left + 1;
            bool hl = Slab(_nodes[l].Min, _nodes[l].Max, origin, inv, hitT, out float tl);
            bool hr = Slab(_nodes[r].Min, _nodes[r].Max, origin, inv, hitT, out float tr);
            if (sp + 2 > stack.Length) { if (hl) { stack[sp] = l; near[sp++] = tl; } else if (hr) { stack[sp] = r; near[sp++] = tr; } continue; }
            if (hl && hr)
            {
                if (tl <= tr) { stack[sp] = r; near[sp++] = tr; stack[sp] = l; near[sp++] = tl; }
                else { stack[sp] = l; near[sp++] = tl; stack[sp] = r; near[sp++] = tr; }
            }
            else if (hl) { stack[sp] = l; near[sp++] = tl; }
            else if (hr) { stack[sp] = r; near[sp++] = tr; }
        }
        if (found && Vector3.Dot(normal, dir) > 0f) normal = -normal;
        return found;
    }

    /// <summary>Every hit along the ray (0 &lt; t &lt; maxT), in no particular order.</summary>
    public void RayCastAll(Vector3 origin, Vector3 dir, float maxT, List<(float T, Vector3 Normal)> hits)
    {
        if (_order.Length == 0) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var stack = new Stack<int>();
        stack.Push(0);
        bool twoSided = _twoSided[0];
        while (stack.Count > 0)
        {
            ref var n = ref _nodes[stack.Pop()];
            if (!Slab(n.Min, n.Max, origin, inv, maxT, out _)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    if (HitTriangle(ref _tris[i], origin, dir, twoSided, maxT, out float tt))
                        hits.Add((tt, Vector3.Dot(_tris[i].N, dir) > 0 ? -_tris[i].N : _tris[i].N));
                }
                continue;
            }
            stack.Push(n.Left);
            stack.Push(n.Left + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // NaN (ray parallel to a slab at its face) falls through the Min/Max toward "hit", which is safe.
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>Möller–Trumbore; front faces are those whose (b − a) × (c − a) faces the ray's origin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HitTriangle(ref Tri tri, Vector3 o, Vector3 d, bool twoSided, float maxT, out float tt)
    {
        tt = 0f;
        var e1 = tri.E1; var e2 = tri.E2;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = −d · n, so det > 0 is the front face (normal against the ray).
        if (!twoSided ? det < 1e-12f : MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var s = o - tri.A;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        tt = Vector3.Dot(e2, q) * invDet;
        return tt > 0f && tt < maxT;
    }
}
