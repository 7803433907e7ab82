/*
 * Checks the meshes from MeshBuilder and MeshCombiner by their geometry: counts, unit normals,
 * winding, bounds and, for solids, which way the faces look. Build turns a shape name into a mesh
 * of fixed size, and the theories compare it with numbers worked out for just that size.
 * AssertUnitNormals and AssertWoundWithNormals carry the checks that many tests share, while Near
 * and NearV compare within an absolute tolerance. Other tests cover Mesh itself: its version,
 * cached bounds, validation, cloning and line mode.
 */
using System.Numerics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Tests.Render;

public class MeshBuilderTests
{
    /// <summary>
    /// The expected counts and bounds in the theories depend on these sizes and segment counts, so
    /// a change here needs new numbers there.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 8),
        "sphere" => MeshBuilder.Sphere(1.5f, 8),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 16),
        "torus" => MeshBuilder.Torus(1f, 0.25f, 24, 12),
        "plane" => MeshBuilder.Plane(2f, 3f, 2, 3),
        "cone" => MeshBuilder.Cone(0.7f, 1.6f, 8),
        "wedge" => MeshBuilder.Wedge(new Vector3(3, 1, 4)),
        "prism" => MeshBuilder.Prism(LShape, 0.5f),
        "tube" => MeshBuilder.Tube(new Vector3(1, 2, 3), new Vector3(-2, 0, 5), 0.1f, 10),
        _ => throw new ArgumentException(shape),
    };

    // Concave, counter-clockwise, area 3.
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// Vertices are doubled at seams and hard edges. The torus of 24 by 12 segments has 25 × 13 =
    /// 325 vertices and 24 × 12 × 2 = 576 triangles. The L-shaped prism has 6 sides of 4 vertices
    /// and 2 caps of 6, so 36, with 6 × 2 + 2 × 4 = 20 triangles.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("cylinder", 36, 32)]
    [InlineData("sphere", 45, 48)]   // the pole rows keep one triangle per quad
    [InlineData("capsule", 170, 256)]
    [InlineData("torus", 325, 576)]
    [InlineData("plane", 12, 12)]
    [InlineData("cone", 33, 16)]
    [InlineData("wedge", 18, 8)]
    [InlineData("prism", 36, 20)]
    public void PrimitivesHaveExpectedCountsUnitNormalsAndFacesWoundWithTheirNormals(string shape, int vertices, int triangles)
    {
        var m = Build(shape);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.Null(m.Validate());
        AssertUnitNormals(m);
        AssertWoundWithNormals(m);
    }

    /// <summary>
    /// The torus and the L-shaped prism are not convex and would fail this even when built right;
    /// the flat plane would pass whichever way it faced.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cone")]
    [InlineData("wedge")]
    [InlineData("tube")]
    public void ConvexPrimitivesFaceOutwards(string shape)
    {
        // For a convex solid every vertex lies behind the plane of every front face.
        var m = Build(shape);
        var v = m.Vertices;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            // A triangle without area normalizes to NaN, and a comparison with NaN is false, so it
            // fails the assert below too.
            var n = Vector3.Normalize(Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a));
            foreach (var p in v)
                Assert.True(Vector3.Dot(n, p - a) <= 1e-4f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void TorusNormalsPointAwayFromTheCoreCircle()
    {
        var m = MeshBuilder.Torus(2f, 0.5f);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            // The nearest point on the core circle of radius 2. The arm from there to p is 0.5
            // long, so a unit normal along it gives a dot product of 0.5, and the limit of 0.49
            // lets it lean by about 11 degrees.
            var core = Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * 2f;
            Assert.True(Vector3.Dot(m.Normals[i], p - core) > 0.49f, $"vertex {i}");
            Near(0f, m.Normals[i].Y * 0.5f - (p.Y), 1e-4f); // normal y matches the height on the tube
        }
    }

    /// <summary>
    /// The capsule's 2 is its whole height, caps included: with radius 0.5 the straight part is 1
    /// long. The plane lies in x and z, hence the height of 0.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 3f, 4f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("sphere", 3f, 3f, 3f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("plane", 2f, 0f, 3f)]
    [InlineData("cone", 1.4f, 1.6f, 1.4f)]
    [InlineData("wedge", 3f, 1f, 4f)]
    public void BoundsAreCentredAndSizedAsAsked(string shape, float x, float y, float z)
    {
        var b = Build(shape).Bounds;
        NearV(Vector3.Zero, b.Center);
        NearV(new Vector3(x, y, z), b.Size);
    }

    [Fact]
    public void TubeSpansItsEndPoints()
    {
        var m = MeshBuilder.Tube(new Vector3(0, 0, 0), new Vector3(0, 0, 4), 0.1f);
        // Reaching the full 0.1 both ways in x and y takes ring vertices on both axes, so this
        // also depends on the default number of sides.
        NearV(new Vector3(-0.1f, -0.1f, 0f), m.Bounds.Min);
        NearV(new Vector3(0.1f, 0.1f, 4f), m.Bounds.Max);
        AssertWoundWithNormals(m);
    }

    [Fact]
    public void CombineMovesPartsPaintsTintsAndKeepsMirroredPartsFacingOut()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // The second part is mirrored by the scale of -1 on x, which turns its triangles' winding
        // around. Unless Combine swaps their order back, AssertWoundWithNormals fails below.
        var m = MeshBuilder.Combine(
            MeshPart.At(box, new Vector3(10, 0, 0), MathX.Euler(0, 90, 0), tint: Color.Red),
            new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f)));
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        NearV(new Vector3(-0.5f, -0.5f, -0.5f), m.Bounds.Min);
        NearV(new Vector3(10.5f, 0.5f, 0.5f), m.Bounds.Max);
        // One tinted part gives the whole mesh a colour array, in which the untinted part is
        // white. Parts keep their order with 24 vertices each, so vertex 0 is in the red box and
        // vertex 47 in the mirrored one.
        Assert.NotNull(m.Colors);
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(Color.White, m.Colors[47]);
        AssertUnitNormals(m);
        AssertWoundWithNormals(m);
        // The rotated part's +x face now faces -z.
        int rotatedPlusX = 0; // box face order starts with +x
        NearV(new Vector3(0, 0, -1), m.Normals[rotatedPlusX]);
    }

    [Fact]
    public void CombinerCollectsPartsLikeCombine()
    {
        var c = new MeshCombiner()
            .Add(MeshBuilder.Sphere(0.5f), new Vector3(0, 1, 0))
            .Add(MeshBuilder.Cylinder(0.2f, 1f), new Vector3(0, 0.5f, 0), tint: Color.Gray);
        var m = c.ToMesh("Post");
        Assert.Equal(2, c.PartCount);
        Assert.Equal("Post", m.Name);
        // The cylinder, 1 high and centred at 0.5, starts at y = 0, and the sphere of radius 0.5
        // at height 1 ends at 1.5, so both parts must be in place for these bounds to fit.
        NearV(new Vector3(-0.5f, 0f, -0.5f), m.Bounds.Min);
        NearV(new Vector3(0.5f, 1.5f, 0.5f), m.Bounds.Max);
        AssertWoundWithNormals(m);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExtrudedClosedProfileFacesOutwardsWhicheverWayItRuns(bool clockwise)
    {
        var profile = MeshBuilder.RectProfile(2f, 1f);
        if (clockwise) Array.Reverse(profile);
        var m = MeshBuilder.Extrude(profile, new[] { Vector3.Zero, new Vector3(0, 0, 2) }, capEnds: true);
        // Four sides and two caps of 4 vertices each make 24, and two triangles on each of the six
        // faces make 12.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        NearV(new Vector3(-1f, -0.5f, 0f), m.Bounds.Min);
        NearV(new Vector3(1f, 0.5f, 2f), m.Bounds.Max);
        AssertWoundWithNormals(m);
        // Seen from the centre of a box, an outward normal has a positive dot product with the
        // offset of its vertex. The winding check alone would miss a mesh whose normals and
        // triangles were both turned inwards.
        var centre = m.Bounds.Center;
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - centre) > 0f, $"vertex {i} normal points inwards");
    }

    [Fact]
    public void ExtrudedOpenProfileDrawnLeftToRightFacesUp()
    {
        // An open profile has no inside to face away from, so the order of its points decides the
        // side: from -x to +x along a path to +z gives +y.
        var m = MeshBuilder.Extrude(new[] { new Vector2(-1, 0), new Vector2(1, 0) },
            new[] { Vector3.Zero, new Vector3(0, 0, 5) }, closedProfile: false);
        Assert.Equal(2, m.TriangleCount);
        foreach (var n in m.Normals) NearV(Vector3.UnitY, n);
        AssertWoundWithNormals(m);
    }

    [Fact]
    public void PrismCapsCoverAConcaveOutlineExactly()
    {
        var m = MeshBuilder.Prism(LShape, 0.5f);
        float capArea = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var f = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            // Only cap triangles have a face normal along z; those of the sides lie in x and y and
            // are left out. Half the cross product's length is the area, so two caps of 3 must
            // give 6: a triangle across the notch or an overlap adds to it, a gap takes away.
            if (MathF.Abs(f.Z) > 0.999f * f.Length()) capArea += f.Length() * 0.5f;
        }
        Near(2f * 3f, capArea, 1e-4f);
    }

    [Fact]
    public void TubePathTurnsACornerWithAMitre()
    {
        var m = MeshBuilder.TubePath(new[] { Vector3.Zero, new Vector3(0, 0, 2), new Vector3(2, 0, 2) }, 0.1f);
        AssertUnitNormals(m);
        AssertWoundWithNormals(m);
        // The path turns from +z to +x at (0, 0, 2). The mitre carries the outer edge to x = -0.1
        // and z = 2.1, the full radius past the corner, while the ends stay flush at z = 0 and x =
        // 2.
        NearV(new Vector3(-0.1f, -0.1f, 0f), m.Bounds.Min, 1e-3f);
        NearV(new Vector3(2f, 0.1f, 2.1f), m.Bounds.Max, 1e-3f);
    }

    [Fact]
    public void MeshTracksChangesAndReportsWhatMakesItUndrawable()
    {
        var m = MeshBuilder.Box(Vector3.One);
        int v0 = m.Version;
        m.Vertices[0] = new Vector3(5, 0, 0);
        Assert.Equal(0.5f, m.Bounds.Max.X); // in-place edits wait for MarkChanged
        m.MarkChanged();
        Assert.True(m.Version > v0);
        Assert.Equal(5f, m.Bounds.Max.X);
        int v1 = m.Version;
        // Assigning a whole array raises the version by itself, unlike the write into Vertices
        // above.
        m.Colors = new Color[m.VertexCount];
        Assert.True(m.Version > v1);

        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Each of these meshes breaks one rule only, so the message can come from no other check.
        // The constructor has to accept the broken arrays, as the fault is reported by Validate.
        Assert.Contains("out of range", new Mesh("bad", p, p, [0, 1, 5]).Validate());
        Assert.Contains("normals", new Mesh("bad", p, [Vector3.UnitZ], [0, 1, 2]).Validate());
        Assert.Contains("multiple of 3", new Mesh("bad", p, p, [0, 1]).Validate());
        Assert.Contains("colours", new Mesh("bad", p, p, [0, 1, 2], [Color.White]).Validate());
    }

    [Fact]
    public void RecalculatedNormalsAgreeWithTheWinding()
    {
        var plane = MeshBuilder.Plane(4, 4, 3, 3);
        plane.RecalculateNormals();
        foreach (var n in plane.Normals) NearV(Vector3.UnitY, n);

        var box = MeshBuilder.Box(Vector3.One);
        // Copied first, so that the comparison still means something if the normals are rewritten
        // in the same array.
        var built = (Vector3[])box.Normals.Clone();
        box.RecalculateNormals();
        // This holds because the box has its own 4 vertices for each face; corners shared between
        // faces would get averaged normals.
        for (int i = 0; i < built.Length; i++) NearV(built[i], box.Normals[i]);
    }

    [Fact]
    public void CloneIsIndependent()
    {
        var a = MeshBuilder.Box(Vector3.One);
        var b = a.Clone("copy");
        b.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(b.Vertices[0], a.Vertices[0]);
        Assert.Equal("copy", b.Name);
    }

    // ---- helpers ----

    private static void AssertUnitNormals(Mesh m)
    {
        for (int i = 0; i < m.Normals.Length; i++)
            Near(1f, m.Normals[i].Length(), 1e-4f);
    }

    /// <summary>Every triangle's (b - a) × (c - a) points the way all three of its vertex normals do.</summary>
    private static void AssertWoundWithNormals(Mesh m)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // Comes before the winding check, which a triangle without area would also fail, but
            // with a misleading message.
            Assert.True(f.LengthSquared() > 0f, $"{m.Name}: triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(f, m.Normals[a]) > 0f && Vector3.Dot(f, m.Normals[b]) > 0f && Vector3.Dot(f, m.Normals[c]) > 0f,
                $"{m.Name}: triangle {t / 3} is wound against its normals");
        }
    }

    /// <summary>
    /// A NaN fails as well, since its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void NearV(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    [Theory]
    [InlineData(false, 6, 4, null)]
    [InlineData(false, 4, 4, "not a multiple of 3")]
    [InlineData(true, 4, 4, null)]
    [InlineData(true, 3, 4, "not even")]
    [InlineData(true, 2, 70000, "more than lines can have")]
    public void LineMeshesCountAndValidateAsLines(bool lines, int indexCount, int vertexCount, string? error)
    {
        // The positions all stay at the origin, as only counts and index ranges matter here. In
        // the row with 70000 vertices the indices are even in number and in range, which leaves
        // the vertex count as the one thing to refuse.
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        Array.Fill(n, Vector3.UnitY);
        var idx = new int[indexCount];
        // Keeps each index between 0 and 3, in range for the smallest vertex count of 4.
        for (int i = 0; i < indexCount; i++) idx[i] = i % 4;
        var m = new Mesh("m", v, n, idx) { Lines = lines };
        var why = m.Validate();
        if (error == null) Assert.Null(why);
        else Assert.Contains(error, why);
        // Counts round down, on refused meshes too: 4 indices make 1 triangle and 3 line indices
        // make 1 line.
        Assert.Equal(lines ? 0 : indexCount / 3, m.TriangleCount);
        Assert.Equal(lines ? indexCount / 2 : 0, m.LineCount);
        Assert.Equal(lines, m.Clone().Lines);
    }
}
