using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Procedural meshes, centred on the origin unless stated. Every shape faces outwards (see the
/// winding rule on <see cref="Mesh"/>), with unit normals.
/// </summary>
public static class MeshBuilder
{
    // ---- primitives ----

    /// <summary>A box with flat faces (24 vertices, 12 triangles).</summary>
    public static Mesh Box(Vector3 size)
    {
        var d = new MeshData();
        // Multiplying by h works per axis and scales unit-cube corners to the box. For size (2, 4,
        // 6) the +x face starts at (1, -1, -1) * (1, 2, 3) = (1, -2, -3).
        var h = size * 0.5f;
        // (normal, u, v) with u × v = normal, so the corner order below is front-facing.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Each face adds four vertices of its own, because a corner shared between faces could
            // hold just one normal and the edges would look rounded.
            int a = d.Add((n - u - v) * h, n), b = d.Add((n + u - v) * h, n);
            int c = d.Add((n + u + v) * h, n), e = d.Add((n - u + v) * h, n);
            d.TriRaw(a, b, c); d.TriRaw(a, c, e);
        }
        return d.ToMesh("Box");
    }

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A capped cylinder along y, height tall; a cap that is never seen (standing on the ground, under a deck) may be left off.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool top = true, bool bottom = true)
    {
        segments = Math.Max(3, segments);
        var d = new MeshData();
        float hy = height * 0.5f;
        int side = d.Count;
        for (int k = 0; k <= segments; k++)
        {
            var (c, s) = Ring(k, segments);
            var n = new Vector3(c, 0, s);
            d.Add(new Vector3(c * radius, -hy, s * radius), n);
            d.Add(new Vector3(c * radius, hy, s * radius), n);
        }
        for (int k = 0; k < segments; k++)
            d.Quad(side + 2 * k, side + 2 * k + 1, side + 2 * k + 3, side + 2 * k + 2);
        if (top) Cap(d, radius, hy, segments, Vector3.UnitY);
        if (bottom) Cap(d, radius, -hy, segments, -Vector3.UnitY);
        return d.ToMesh("Cylinder");
    }

    /// <summary>A UV sphere: segments around, segments/2 from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 16)
    {
        // There are at least three columns and two bands. The default 16 gives 8 bands, hence 9
        // rows of 17 vertices.
        int lon = Math.Max(3, segments), lat = Math.Max(2, segments / 2);
        var d = new MeshData();
        for (int i = 0; i <= lat; i++)
        {
            float phi = MathF.PI * i / lat;
            // Exact poles, so the collapsed quads there drop their zero-area half.
            float y = i == lat ? -1f : MathF.Cos(phi), sr = i == 0 || i == lat ? 0f : MathF.Sin(phi);
            for (int k = 0; k <= lon; k++)
            {
                var (c, s) = Ring(k, lon);
                // On a sphere about the origin the unit normal is also the direction to the point,
                // so scaling it by the radius gives the position.
                var n = new Vector3(sr * c, y, sr * s);
                d.Add(n * radius, n);
            }
        }
        GridQuads(d, 0, lat, lon);
        return d.ToMesh("Sphere");
    }

    /// <summary>A capsule along y; height is the full length, caps included (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16)
    {
        int lon = Math.Max(3, segments), latH = Math.Max(1, segments / 4);
        // Half the length of the straight part. A height below twice the radius clamps this to 0
        // and leaves a sphere of the given radius.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var d = new MeshData();
        for (int hemi = 0; hemi < 2; hemi++)
        {
            float cy = hemi == 0 ? half : -half;
            for (int i = 0; i <= latH; i++)
            {
                // The angle runs from 0 to 90 degrees in the upper half and from 90 to 180 in the
                // lower. Both halves include the equator row, one at +half and one at -half.
                float phi = (hemi * latH + i) * (MathF.PI * 0.5f) / latH;
                bool pole = (hemi == 0 && i == 0) || (hemi == 1 && i == latH);
                float y = pole ? (hemi == 0 ? 1f : -1f) : MathF.Cos(phi), sr = pole ? 0f : MathF.Sin(phi);
                for (int k = 0; k <= lon; k++)
                {
                    var (c, s) = Ring(k, lon);
                    var n = new Vector3(sr * c, y, sr * s);
                    d.Add(n * radius + new Vector3(0, cy, 0), n);
                }
            }
        }
        // Two halves of latH + 1 rows make 2 * latH + 1 bands, and the middle one, between the two
        // equators, is the straight wall. With 16 segments latH is 4, giving 10 rows and 9 bands.
        GridQuads(d, 0, 2 * latH + 1, lon);
        return d.ToMesh("Capsule");
    }

    /// <summary>A ring lying in the xz plane around the y axis.</summary>
    public static Mesh Torus(float major, float minor, int segments = 24, int sides = 12)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var d = new MeshData();
        // The outer loop goes round the y axis and the inner one round the tube. Both repeat their
        // first step at the end so that GridQuads can close the surface without wrapping indices.
        for (int i = 0; i <= segments; i++)
        {
            var (ct, st) = Ring(i, segments);
            for (int j = 0; j <= sides; j++)
            {
                var (cp, sp) = Ring(j, sides);
                var n = new Vector3(cp * ct, sp, cp * st);
                // The distance from the axis runs from major + minor at j = 0 to major - minor on
                // the inside, while the normal ignores both radii.
                var p = new Vector3((major + minor * cp) * ct, minor * sp, (major + minor * cp) * st);
                d.Add(p, n);
            }
        }
        GridQuads(d, 0, segments, sides);
        return d.ToMesh("Torus");
    }

    /// <summary>A flat rectangle in the xz plane facing +y, split into a grid of quads.</summary>
    public static Mesh Plane(float width, float depth, int subdivisionsX = 1, int subdivisionsZ = 1)
    {
        int sx = Math.Max(1, subdivisionsX), sz = Math.Max(1, subdivisionsZ);
        var d = new MeshData();
        // Vertices sit at fractions from -0.5 to 0.5 of each size; two subdivisions give -0.5, 0
        // and 0.5. The float casts keep the division from truncating to whole numbers.
        for (int i = 0; i <= sz; i++)
            for (int k = 0; k <= sx; k++)
                d.Add(new Vector3((k / (float)sx - 0.5f) * width, 0, (i / (float)sz - 0.5f) * depth), Vector3.UnitY);
        GridQuads(d, 0, sz, sx);
        return d.ToMesh("Plane");
    }

    /// <summary>A cone along y: base disc at -height/2 (left off when it is never seen), apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, bool capped = true)
    {
        segments = Math.Max(3, segments);
        var d = new MeshData();
        float hy = height * 0.5f;
        float len = MathF.Sqrt(height * height + radius * radius);
        for (int k = 0; k < segments; k++)
        {
            var (c0, s0) = Ring(k, segments);
            var (c1, s1) = Ring(k + 1, segments);
            var (cm, sm) = Ring(2 * k + 1, 2 * segments);
            Vector3 N(float c, float s) => new(c * height / len, radius / len, s * height / len);
            int a = d.Add(new Vector3(c0 * radius, -hy, s0 * radius), N(c0, s0));
            int b = d.Add(new Vector3(c1 * radius, -hy, s1 * radius), N(c1, s1));
            int t = d.Add(new Vector3(0, hy, 0), N(cm, sm));
            d.Tri(a, b, t);
        }
        if (capped) Cap(d, radius, -hy, segments, -Vector3.UnitY);
        return d.ToMesh("Cone");
    }

    /// <summary>
    /// A ramp block: flat bottom, vertical back face at +z, slope rising from the front-bottom edge
    /// (z = -depth/2) to the top of the back face.
    /// </summary>
    public static Mesh Wedge(Vector3 size)
    {
        var h = size * 0.5f;
        var d = new MeshData();
        Vector3 fl = new(-h.X, -h.Y, -h.Z), fr = new(h.X, -h.Y, -h.Z);
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, h.Z), tr = new(h.X, h.Y, h.Z);
        // The slope runs along (0, size.Y, size.Z), so swapping the two and negating one gives its
        // normal, up and towards -z. For size (2, 3, 4) that is (0, 0.8, -0.6).
        var slope = MathX.SafeNormalize(new Vector3(0, size.Z, -size.Y));
        Face(d, -Vector3.UnitY, fl, fr, br, bl);
        Face(d, Vector3.UnitZ, bl, br, tr, tl);
        Face(d, slope, fl, fr, tr, tl);
        Face(d, -Vector3.UnitX, fl, bl, tl);
        Face(d, Vector3.UnitX, fr, br, tr);
        return d.ToMesh("Wedge");
    }

    // ---- helpers for composing scenes ----

    /// <summary>A capped cylinder from one point to another (bars, struts, spokes).</summary>
    public static Mesh Tube(Vector3 from, Vector3 to, float radius, int segments = 12, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        var m = caps ? Cylinder(radius, len, segments) : OpenCylinder(radius, len, segments);
        // When both points coincide there is no direction to divide out, so the axis stays at +y
        // and the tube has zero length.
        var rot = MathX.FromToRotation(Vector3.UnitY, len > 1e-9f ? axis / len : Vector3.UnitY);
        // Matrices here apply left to right: the cylinder, centred on the origin, is turned first
        // and then moved to the midpoint. The other order would swing the midpoint around the
        // origin.
        var xf = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        var r = Combine(new[] { new MeshPart(m, xf) }, "Tube");
        return r;
    }

    /// <summary>A round tube following a polyline (bent bars, rails, loops).</summary>
    public static Mesh TubePath(IReadOnlyList<Vector3> path, float radius, int segments = 12, bool closedPath = false, bool caps = true) =>
        Extrude(CircleProfile(radius, segments), path, closedProfile: true, smooth: true, capEnds: caps && !closedPath, closedPath: closedPath);

    /// <summary>A closed polygon (xy) extruded along z, centred, with both ends capped.</summary>
    public static Mesh Prism(IReadOnlyList<Vector2> polygon, float depth) =>
        Extrude(polygon, new[] { new Vector3(0, 0, -depth * 0.5f), new Vector3(0, 0, depth * 0.5f) }, closedProfile: true, capEnds: true);

    /// <summary>A circle of radius r, counter-clockwise, for tube profiles.</summary>
    public static Vector2[] CircleProfile(float radius, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var p = new Vector2[segments];
        // The first point is not repeated at the end; Extrude closes the profile by wrapping its
        // index.
        for (int k = 0; k < segments; k++) { var (c, s) = Ring(k, segments); p[k] = new Vector2(c * radius, s * radius); }
        return p;
    }

    /// <summary>A centred rectangle, counter-clockwise.</summary>
    public static Vector2[] RectProfile(float width, float height) =>
    [
        new(-width / 2, -height / 2), new(width / 2, -height / 2), new(width / 2, height / 2), new(-width / 2, height / 2),
    ];

    /// <summary>
    /// Sweeps a 2D profile along a 3D path. At each path point the profile's x runs along the path's
    /// right (up × tangent) and its y along the path's up, so with the default world up a horizontal
    /// track keeps its profile upright. Closed profiles face outwards whichever way they run; an open
    /// profile faces the left of its direction of travel (drawn left to right, it faces up). Corners
    /// are mitred. smooth shares normals across profile corners (round tubes); otherwise each profile
    /// edge is flat across.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedProfile = true,
        bool smooth = false, bool capEnds = false, bool closedPath = false, Vector3? up = null)
    {
        var d = new MeshData();
        int m = profile.Count, n = path.Count;
        // A profile or path of fewer than two points has no edge to sweep, so the result is an
        // empty mesh.
        if (m < 2 || n < 2) return d.ToMesh("Extrusion");
        // A closed path gets its first ring again at the end, found through ring % n, which joins
        // the last point to the first.
        int rings = closedPath ? n + 1 : n;
        var frames = PathFrames(path, closedPath, up ?? Vector3.UnitY);

        Vector3 Place(int ring, Vector2 q)
        {
            var f = frames[ring % n];
            var o = f.Right * q.X + f.Up * q.Y;
            // Stretches the part of the offset that lies along the bend by the miter and leaves
            // the rest alone, so the sweep keeps its width through a corner. At a right-angle turn
            // the factor is about 1.414.
            o += f.Bend * (Vector3.Dot(o, f.Bend) * (f.Miter - 1f));
            return path[ring % n] + o;
        }
        Vector3 Dir(int ring, Vector2 n2) { var f = frames[ring % n]; return f.Right * n2.X + f.Up * n2.Y; }

        // The edge normal (dy, -dx) points right of travel, which is outwards on a
        // counter-clockwise profile; a clockwise one needs the sign flipped. Open profiles use -1
        // for the left side, so an edge along +x gets (0, 1).
        float orient = closedProfile ? (Triangulator.SignedArea(profile) >= 0 ? 1f : -1f) : -1f;
        int edges = closedProfile ? m : m - 1;
        var edgeN = new Vector2[edges];
        for (int e = 0; e < edges; e++)
        {
            var dq = profile[(e + 1) % m] - profile[e];
            var nn = new Vector2(dq.Y, -dq.X) * orient;
            // Repeated profile points give an edge without direction, and its normal falls back to
            // the profile's +y.
            edgeN[e] = nn.LengthSquared() > 1e-20f ? Vector2.Normalize(nn) : Vector2.UnitY;
        }

        if (smooth)
        {
            var vn = new Vector2[m];
            // Sums the unit normals of the edges meeting at each point, to be normalised when the
            // vertices are added. The ends of an open profile receive one edge each.
            for (int e = 0; e < edges; e++) { vn[e] += edgeN[e]; vn[(e + 1) % m] += edgeN[e]; }
            int start = d.Count;
            for (int r = 0; r < rings; r++)
                for (int j = 0; j < m; j++)
                    d.Add(Place(r, profile[j]), Dir(r, vn[j].LengthSquared() > 1e-20f ? Vector2.Normalize(vn[j]) : Vector2.UnitY));
            for (int r = 0; r + 1 < rings; r++)
                for (int e = 0; e < edges; e++)
                {
                    int j0 = e, j1 = (e + 1) % m;
                    d.Quad(start + r * m + j0, start + r * m + j1, start + (r + 1) * m + j1, start + (r + 1) * m + j0);
                }
        }
        else
        {
            int start = d.Count;
            for (int r = 0; r < rings; r++)
                for (int e = 0; e < edges; e++)
                {
                    var nd = Dir(r, edgeN[e]);
                    d.Add(Place(r, profile[e]), nd);
                    d.Add(Place(r, profile[(e + 1) % m]), nd);
                }
            // Flat shading stores both ends of each edge separately, so a rectangle has 8 vertices
            // per ring. Its edge 1 in ring 0 joins offsets 2 and 3 to 11 and 10 in the next ring.
            int per = edges * 2;
            for (int r = 0; r + 1 < rings; r++)
                for (int e = 0; e < edges; e++)
                {
                    int a = start + r * per + 2 * e, b = a + 1, c = a + per + 1, dd = a + per;
                    d.Quad(a, b, c, dd);
                }
        }

        // Caps need a closed outline of at least three points and a path with two free ends.
        if (capEnds && closedProfile && !closedPath && m >= 3)
        {
            var tris = Triangulator.Triangulate(profile);
            for (int end = 0; end < 2; end++)
            {
                int r = end == 0 ? 0 : n - 1;
                // Cap normals point away from the sweep: against the tangent at the start and
                // along it at the end.
                var nrm = end == 0 ? -frames[0].Tangent : frames[n - 1].Tangent;
                int start = d.Count;
                // Uses the same Place as the walls, so the rims coincide, but adds new vertices to
                // carry the cap's normal.
                for (int j = 0; j < m; j++) d.Add(Place(r, profile[j]), nrm);
                foreach (var (a, b, c) in tris) d.Tri(start + a, start + b, start + c);
            }
        }
        return d.ToMesh("Extrusion");
    }

    // ---- combining ----

    /// <summary>
    /// One mesh holding all the parts, each moved by its transform (normals follow, winding flips
    /// under mirroring transforms) and painted with its tint if given.
    /// </summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "Combined")
    {
        // The parts are walked twice, once to count and once to copy, so a sequence that is not
        // already a list is stored first.
        var list = parts as IReadOnlyList<MeshPart> ?? parts.ToList();
        int nv = 0, ni = 0;
        bool colors = false;
        foreach (var p in list)
        {
            nv += p.Mesh.VertexCount; ni += p.Mesh.Indices.Length;
            // One tinted or coloured part is enough to give the whole mesh a colour array; parts
            // with neither are then filled with white.
            colors |= p.Tint.HasValue || p.Mesh.Colors != null;
        }
        var pos = new Vector3[nv];
        var nor = new Vector3[nv];
        var col = colors ? new Color[nv] : null;
        var idx = new int[ni];
        int vo = 0, io = 0;
        foreach (var p in list)
        {
            var src = p.Mesh;
            var m = p.Transform;
            Matrix4x4.Invert(m, out var inv);
            // Normals go through the inverse transpose, which keeps them perpendicular under
            // uneven scaling. A scale of 2 along x stretches the surface but multiplies the
            // normal's x by 0.5 before normalising.
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = Det3(m) < 0;
            int count = src.VertexCount;
            for (int i = 0; i < count; i++)
            {
                pos[vo + i] = Vector3.Transform(src.Vertices[i], m);
                nor[vo + i] = i < src.Normals.Length ? MathX.SafeNormalize(Vector3.TransformNormal(src.Normals[i], nm)) : Vector3.UnitY;
                if (col != null)
                {
                    var c = src.Colors != null && i < src.Colors.Length ? src.Colors[i] : Color.White;
                    col[vo + i] = p.Tint is { } t ? c * t : c;
                }
            }
            var si = src.Indices;
            for (int t = 0; t + 2 < si.Length; t += 3)
            {
                idx[io + t] = si[t] + vo;
                // A negative determinant means the transform mirrors, which would turn triangles
                // inside out. Swapping the last two indices turns them back.
                idx[io + t + 1] = (mirrored ? si[t + 2] : si[t + 1]) + vo;
                idx[io + t + 2] = (mirrored ? si[t + 1] : si[t + 2]) + vo;
            }
            // The vertex offset is added to the next part's indices, and the index offset says
            // where they are written.
            vo += count; io += si.Length;
        }
        return new Mesh(name, pos, nor, idx, col);
    }

    public static Mesh Combine(params MeshPart[] parts) => Combine(parts, "Combined");

    /// <summary>A copy of the mesh moved by a transform.</summary>
    public static Mesh Transformed(Mesh mesh, Matrix4x4 transform) => Combine(new[] { new MeshPart(mesh, transform) }, mesh.Name);

    // ---- internals ----

    private static (float Cos, float Sin) Ring(int k, int count)
    {
        if (k % count == 0) return (1f, 0f); // exact seam so the first and last ring vertices match
        // The angle starts at +x; callers that use the sine as z turn towards +z. Step 4 of 16 is
        // a quarter turn.
        float a = 2f * MathF.PI * k / count;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// Builds a disc as a fan round a centre vertex. All vertices share one normal, so the last
    /// triangle can wrap to the first rim vertex and no seam copy is needed.
    /// </summary>
    private static void Cap(MeshData d, float radius, float y, int segments, Vector3 n)
    {
        int centre = d.Add(new Vector3(0, y, 0), n);
        int ring = d.Count;
        for (int k = 0; k < segments; k++)
        {
            var (c, s) = Ring(k, segments);
            d.Add(new Vector3(c * radius, y, s * radius), n);
        }
        for (int k = 0; k < segments; k++) d.Tri(centre, ring + k, ring + (k + 1) % segments);
    }

    /// <summary>
    /// The same side wall as Cylinder without the end discs. Its indices start at 0 because the
    /// wall is the first thing added.
    /// </summary>
    private static Mesh OpenCylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var d = new MeshData();
        for (int k = 0; k <= segments; k++)
        {
            var (c, s) = Ring(k, segments);
            var n = new Vector3(c, 0, s);
            d.Add(new Vector3(c * radius, -height / 2, s * radius), n);
            d.Add(new Vector3(c * radius, height / 2, s * radius), n);
        }
        for (int k = 0; k < segments; k++) d.Quad(2 * k, 2 * k + 1, 2 * k + 3, 2 * k + 2);
        return d.ToMesh("Cylinder");
    }

    /// <summary>Quads over a (rows+1) × (cols+1) vertex grid laid out row after row.</summary>
    private static void GridQuads(MeshData d, int start, int rows, int cols)
    {
        // One more vertex than quads per row. With 16 columns w is 17, so from start 0 the first
        // quad of row 1 uses 17, 18, 35 and 34.
        int w = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int k = 0; k < cols; k++)
                d.Quad(start + i * w + k, start + i * w + k + 1, start + (i + 1) * w + k + 1, start + (i + 1) * w + k);
    }

    /// <summary>
    /// Fans out from the first point, so the points must go round a convex outline in order. Four
    /// points give the triangles (0, 1, 2) and (0, 2, 3).
    /// </summary>
    private static void Face(MeshData d, Vector3 n, params Vector3[] pts)
    {
        int s = d.Count;
        foreach (var p in pts) d.Add(p, n);
        for (int i = 1; i + 1 < pts.Length; i++) d.Tri(s, s + i, s + i + 1);
    }

    /// <summary>
    /// Determinant of the upper-left 3 × 3 part, leaving out translation; a negative value marks a
    /// mirroring transform.
    /// </summary>
    private static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    internal static float Determinant3(in Matrix4x4 m) => Det3(m);

    /// <summary>
    /// Axes for placing a profile at one path point. Bend lies across the corner, square to the
    /// tangent; a zero Bend with a Miter of 1 leaves offsets unchanged.
    /// </summary>
    private readonly record struct Frame(Vector3 Tangent, Vector3 Right, Vector3 Up, Vector3 Bend, float Miter);

    private static Frame[] PathFrames(IReadOnlyList<Vector3> path, bool closed, Vector3 upRef)
    {
        int n = path.Count;
        var frames = new Frame[n];
        Vector3 prevRight = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            bool hasIn = closed || i > 0, hasOut = closed || i < n - 1;
            // Adding n before the modulo keeps the index from going negative, so on a closed path
            // point 0 looks back to the last one. An open path has no incoming direction at its
            // start and no outgoing one at its end.
            var tin = hasIn ? MathX.SafeNormalize(path[i] - path[(i - 1 + n) % n]) : Vector3.Zero;
            var tout = hasOut ? MathX.SafeNormalize(path[(i + 1) % n] - path[i]) : Vector3.Zero;
            var t = MathX.SafeNormalize(tin + tout);
            // The sum vanishes when the two directions cancel or neither exists. The outgoing one
            // is then preferred, next the incoming one, and last +z.
            if (t == Vector3.Zero) t = tout != Vector3.Zero ? tout : (tin != Vector3.Zero ? tin : Vector3.UnitZ);
            var r = Vector3.Cross(upRef, t);
            if (r.LengthSquared() < 1e-8f)
            {
                // The tangent is nearly parallel to the up reference, so their cross product gives
                // no usable right. The previous right, with its part along the tangent removed,
                // keeps the profile from twisting; without one, an axis not close to the tangent
                // is used.
                r = prevRight != Vector3.Zero ? prevRight - t * Vector3.Dot(prevRight, t) : Vector3.Cross(MathF.Abs(t.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, t);
                if (r.LengthSquared() < 1e-8f) r = Vector3.Cross(Vector3.UnitZ, t);
            }
            r = Vector3.Normalize(r);
            // Tangent cross right gives the up closest to the reference that is still square to
            // the tangent.
            var u = Vector3.Normalize(Vector3.Cross(t, r));
            prevRight = r;
            Vector3 bend = Vector3.Zero;
            float miter = 1f;
            if (tin != Vector3.Zero && tout != Vector3.Zero)
            {
                // The change of direction points to the inside of the turn. Ends of an open path
                // and repeated points skip this and keep the neutral values.
                var b = tout - tin;
                if (b.LengthSquared() > 1e-10f)
                {
                    bend = Vector3.Normalize(b - t * Vector3.Dot(b, t));
                    // One over the cosine of half the turn: a 90 degree corner gives 1 / 0.707 =
                    // 1.414. The floor of 0.25 limits the stretch to 4 on very sharp corners,
                    // where it would otherwise grow without bound.
                    miter = 1f / MathF.Max(Vector3.Dot(t, tin), 0.25f);
                }
            }
            frames[i] = new Frame(t, r, u, bend, miter);
        }
        return frames;
    }
}
