using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Draws the mesh renderers under its object (parts that move each on its own: a bicycle's wheels,
/// fork and cranks, a rider's bones) in one draw per look instead of one per part. Every part's
/// vertices go into one buffer tagged with the part's number, and the lit shader places each vertex
/// by that part's current matrix from a small palette, so nothing is re-merged as parts move.
/// The parts keep their renderers: switching one off, hiding its object, recolouring its material
/// or giving it another mesh shows as before. A child object with an assembly of its own draws its
/// subtree itself; transparent parts still draw one by one.
/// </summary>
public sealed class RigidAssembly : Behaviour
{
    /// <summary>Parts one draw can place; more of one look are split into several draws.</summary>
    public const int MaxPartsPerDraw = 24;
    /// <summary>Palette entries per part: three model rows, three normal rows, the colour.</summary>
    internal const int PaletteStride = 7;
    private const int MaxVerticesPerDraw = 65535;

    [NotCloned] private RenderRegistry? _registry;
    [NotCloned] private readonly List<AssemblyDraw> _draws = new();
    [NotCloned] private readonly List<Owned> _owned = new();
    [NotCloned] private readonly List<MeshRenderer> _scratch = new();
    [NotCloned] private bool _dirty = true;

    /// <summary>The merged draws as of the last <see cref="Prepare"/>.</summary>
    internal IReadOnlyList<AssemblyDraw> Draws => _draws;

    /// <summary>Renderers drawn by this assembly as of the last <see cref="Prepare"/>.</summary>
    public int PartCount => _owned.Count;

    /// <summary>Looks for parts again at the next frame (after renderers were added under the object).</summary>
    public void Rebuild() => _dirty = true;

    protected internal override void OnEnable()
    {
        _registry = RenderRegistry.For(this);
        _registry?.Assemblies.Add(this);
        _dirty = true;
        RebuildAncestors();
    }

    protected internal override void OnDisable()
    {
        if (_registry != null) RenderRegistry.Remove(_registry.Assemblies, this);
        _registry = null;
        Release();
        _dirty = true;
        RebuildAncestors();
    }

    /// <summary>An assembly further up gives this subtree up, or takes it back.</summary>
    private void RebuildAncestors()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent) t.SceneObject.GetComponent<RigidAssembly>()?.Rebuild();
    }

    /// <summary>
    /// Brings the draws up to date for this frame: rebuilds them when a part changed in a way the
    /// palette cannot follow (mesh, look, shadow flags, layer, mirroring, a part gone or taken by a
    /// nested assembly), then fills every draw's palette and bounds from the parts' transforms.
    /// </summary>
    internal void Prepare()
    {
        if (!_dirty)
            foreach (var o in _owned)
                if (!o.StillMatches(this)) { _dirty = true; break; }
        if (_dirty) BuildDraws();
        foreach (var d in _draws) d.Refresh();
    }

    private void Release()
    {
        foreach (var o in _owned)
            if (o.Renderer.Assembly == this) o.Renderer.Assembly = null;
        _owned.Clear();
        foreach (var d in _draws) d.Release();
        _draws.Clear();
    }

    private void BuildDraws()
    {
        _dirty = false;
        Release();
        _scratch.Clear();
        Collect(Transform, _scratch);
        var groups = new Dictionary<Look, List<MeshRenderer>>();
        var order = new List<Look>();
        foreach (var r in _scratch)
        {
            r.RefreshMatrices();
            var look = Look.Of(r);
            if (!groups.TryGetValue(look, out var list)) { groups[look] = list = new List<MeshRenderer>(); order.Add(look); }
            list.Add(r);
            r.Assembly = this;
            _owned.Add(new Owned(r, look));
        }
        foreach (var look in order)
        {
            var list = groups[look];
            int start = 0, vertices = 0;
            for (int i = 0; i <= list.Count; i++)
            {
                bool end = i == list.Count;
                int v = end ? 0 : Math.Max(list[i].Mesh!.VertexCount, list[i].ShadowMesh?.VertexCount ?? 0);
                if (end || i - start == MaxPartsPerDraw || vertices + v > MaxVerticesPerDraw)
                {
                    if (i > start) _draws.Add(new AssemblyDraw(look, list.GetRange(start, i - start).ToArray()));
                    start = i; vertices = 0;
                }
                vertices += v;
            }
        }
        _scratch.Clear();
    }

    /// <summary>
    /// The opaque, drawable renderers of the subtree, stopping at nested assemblies: the nearest
    /// assembly above a renderer draws it.
    /// </summary>
    private void Collect(Transform t, List<MeshRenderer> into)
    {
        var obj = t.SceneObject;
        if (t != Transform && obj.GetComponent<RigidAssembly>() != null) return;
        foreach (var c in obj.ComponentList)
        {
            if (c is not MeshRenderer r || r.Destroyed || r.Mesh is not { } m || m.TriangleCount == 0) continue;
            if (r.SharedMaterial.Transparent || m.VertexCount > MaxVerticesPerDraw || m.Validate() != null) continue;
            if (r.ShadowMesh is { } sm && (sm.VertexCount > MaxVerticesPerDraw || sm.Validate() != null)) continue;
            into.Add(r);
        }
        foreach (var child in t.ChildList) Collect(child, into);
    }

    /// <summary>Everything that, when it differs, puts two parts in different draws.</summary>
    internal readonly record struct Look(float Specular, float Smoothness, bool Unlit, Color Emission, bool DoubleSided,
        bool Cast, bool Receive, int Layer, bool Mirrored)
    {
        public static Look Of(MeshRenderer r)
        {
            var m = r.SharedMaterial;
            return new Look(m.Specular, m.Smoothness, m.Unlit, m.Emission, m.DoubleSided, r.CastShadows, r.ReceiveShadows, r.SceneObject.Layer, r.Mirrored);
        }
    }

    private readonly struct Owned
    {
        public readonly MeshRenderer Renderer;
        private readonly Mesh _mesh;
        private readonly Mesh? _shadowMesh;
        private readonly int _meshVersion, _shadowVersion;
        private readonly Look _look;

        public Owned(MeshRenderer r, Look look)
        {
            Renderer = r; _mesh = r.Mesh!; _meshVersion = _mesh.Version; _look = look;
            _shadowMesh = r.ShadowMesh; _shadowVersion = _shadowMesh?.Version ?? 0;
        }

        public bool StillMatches(RigidAssembly owner)
        {
            var r = Renderer;
            if (r.Destroyed || r.Assembly != owner || !ReferenceEquals(r.Mesh, _mesh) || _mesh.Version != _meshVersion) return false;
            if (!ReferenceEquals(r.ShadowMesh, _shadowMesh) || (_shadowMesh != null && _shadowMesh.Version != _shadowVersion)) return false;
            if (r.SharedMaterial.Transparent) return false;
            r.RefreshMatrices();
            return Look.Of(r) == _look;
        }
    }
}

/// <summary>One draw of a <see cref="RigidAssembly"/>: parts of one look, their merged vertices and palette.</summary>
internal sealed class AssemblyDraw
{
    public readonly MeshRenderer[] Parts;
    /// <summary>The look's shading with a white colour: each part's own colour rides in the palette.</summary>
    public readonly Material Material;
    public readonly bool CastShadows, ReceiveShadows, Mirrored;
    public readonly int Layer;
    public readonly Vector4[] Palette;
    public readonly int VertexCount, TriangleCount;
    /// <summary>Box round the visible parts; meaningful only while <see cref="AnyVisible"/>.</summary>
    public Bounds WorldBounds;
    public bool AnyVisible;
    /// <summary>Diagonal of the largest visible part's box, for the shadow pass's size limit.</summary>
    public float LargestPart;

    // Vertex data until it is uploaded: positions and normals in each part's own space.
    internal Vector3[]? Positions, Normals;
    internal uint[]? Colors;
    internal float[]? PartIndex;
    internal ushort[]? Indices;
    internal AssemblyGpu? Gpu;
    // The shadow pass's geometry when some part has a coarser stand-in for it (else the above).
    internal Vector3[]? ShadowPositions;
    internal float[]? ShadowPartIndex;
    internal ushort[]? ShadowIndices;
    internal AssemblyGpu? ShadowGpu;
    internal readonly bool HasShadowStandIns;

    public AssemblyDraw(RigidAssembly.Look look, MeshRenderer[] parts)
    {
        Parts = parts;
        CastShadows = look.Cast; ReceiveShadows = look.Receive; Mirrored = look.Mirrored; Layer = look.Layer;
        Material = new Material(Color.White, "assembly")
        {
            Specular = look.Specular, Smoothness = look.Smoothness, Unlit = look.Unlit, Emission = look.Emission, DoubleSided = look.DoubleSided,
        };
        Palette = new Vector4[parts.Length * RigidAssembly.PaletteStride];
        int vc = 0, ic = 0;
        foreach (var p in parts) { vc += p.Mesh!.VertexCount; ic += p.Mesh.Indices.Length; }
        VertexCount = vc; TriangleCount = ic / 3;
        Positions = new Vector3[vc]; Normals = new Vector3[vc]; Colors = new uint[vc]; PartIndex = new float[vc]; Indices = new ushort[ic];
        int v0 = 0, i0 = 0;
        for (int k = 0; k < parts.Length; k++)
        {
            var m = parts[k].Mesh!;
            int n = m.VertexCount;
            Array.Copy(m.Vertices, 0, Positions, v0, n);
            Array.Copy(m.Normals, 0, Normals, v0, Math.Min(n, m.Normals.Length));
            var cols = m.Colors;
            for (int i = 0; i < n; i++)
            {
                if (cols == null) Colors[v0 + i] = 0xFFFFFFFFu;
                else
                {
                    var (cr, cg, cb, ca) = cols[i].ToBytes();
                    Colors[v0 + i] = cr | ((uint)cg << 8) | ((uint)cb << 16) | ((uint)ca << 24);
                }
                PartIndex[v0 + i] = k;
            }
            foreach (int idx in m.Indices) Indices[i0++] = (ushort)(idx + v0);
            v0 += n;
        }
        foreach (var p in parts) HasShadowStandIns |= p.ShadowMesh != null;
        if (!HasShadowStandIns) return;
        int svc = 0, sic = 0;
        foreach (var p in parts) { var m = p.ShadowMesh ?? p.Mesh!; svc += m.VertexCount; sic += m.Indices.Length; }
        ShadowPositions = new Vector3[svc]; ShadowPartIndex = new float[svc]; ShadowIndices = new ushort[sic];
        v0 = 0; i0 = 0;
        for (int k = 0; k < parts.Length; k++)
        {
            var m = parts[k].ShadowMesh ?? parts[k].Mesh!;
            Array.Copy(m.Vertices, 0, ShadowPositions, v0, m.VertexCount);
            Array.Fill(ShadowPartIndex, k, v0, m.VertexCount);
            foreach (int idx in m.Indices) ShadowIndices[i0++] = (ushort)(idx + v0);
            v0 += m.VertexCount;
        }
    }

    /// <summary>Fills the palette from the parts' current matrices and colours; hidden parts collapse to a point.</summary>
    public void Refresh()
    {
        AnyVisible = false;
        LargestPart = 0f;
        var pal = Palette;
        for (int k = 0; k < Parts.Length; k++)
        {
            var r = Parts[k];
            int b = k * RigidAssembly.PaletteStride;
            if (!r.IsActiveAndEnabled || r.Mesh == null)
            {
                // Every vertex at one point: the triangles have no area and draw nothing.
                pal[b] = pal[b + 1] = pal[b + 2] = Vector4.Zero;
                pal[b + 3] = Vector4.UnitX; pal[b + 4] = Vector4.UnitY; pal[b + 5] = Vector4.UnitZ;
                pal[b + 6] = Vector4.Zero;
                continue;
            }
            r.RefreshMatrices();
            ref readonly var m = ref r.Model;
            ref readonly var n = ref r.NormalMatrix;
            // Rows for the shader's dot products: our matrices act on row vectors (v * M).
            pal[b] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            pal[b + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            pal[b + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            pal[b + 3] = new Vector4(n.M11, n.M21, n.M31, 0f);
            pal[b + 4] = new Vector4(n.M12, n.M22, n.M32, 0f);
            pal[b + 5] = new Vector4(n.M13, n.M23, n.M33, 0f);
            var c = r.SharedMaterial.Color;
            pal[b + 6] = new Vector4(c.R, c.G, c.B, 1f);
            var wb = r.WorldBounds;
            if (!AnyVisible) { WorldBounds = wb; AnyVisible = true; }
            else WorldBounds.Encapsulate(wb);
            LargestPart = MathF.Max(LargestPart, wb.Size.Length());
        }
    }

    /// <summary>Where the palette puts a vertex of part k (what the shader computes), for checks.</summary>
    internal Vector3 Place(int k, Vector3 local)
    {
        int b = k * RigidAssembly.PaletteStride;
        var p = new Vector4(local, 1f);
        return new Vector3(Vector4.Dot(Palette[b], p), Vector4.Dot(Palette[b + 1], p), Vector4.Dot(Palette[b + 2], p));
    }

    public void Release()
    {
        if (Gpu != null) AssemblyGpu.Retire(Gpu);
        if (ShadowGpu != null) AssemblyGpu.Retire(ShadowGpu);
        Gpu = ShadowGpu = null;
    }
}

/// <summary>The vertex arrays of an <see cref="AssemblyDraw"/> on the GPU; touched only by the render system.</summary>
internal sealed unsafe class AssemblyGpu
{
    /// <summary>Attribute slot of the part number, fixed in the shaders (beside the loader's named slots).</summary>
    public const uint PartSlot = 6;

    private static readonly List<AssemblyGpu> Live = new();
    private static readonly List<AssemblyGpu> Retired = new();

    private uint _vao, _pos, _nor, _col, _part, _ind;
    private int _indexCount;
    private bool _released;

    /// <summary>The draw's arrays, uploading them (and dropping the CPU copy) the first time.</summary>
    public static AssemblyGpu? Ensure(AssemblyDraw d)
    {
        if (d.Gpu != null) return d.Gpu;
        if (d.Positions == null || d.Normals == null || d.Colors == null || d.PartIndex == null || d.Indices == null) return null;
        d.Gpu = Upload(d.Positions, d.Normals, d.Colors, d.PartIndex, d.Indices);
        d.Positions = d.Normals = null; d.Colors = null; d.PartIndex = null; d.Indices = null;
        return d.Gpu;
    }

    /// <summary>What the shadow pass draws: the stand-ins' arrays when there are any, else the draw's own.</summary>
    public static AssemblyGpu? EnsureShadow(AssemblyDraw d)
    {
        if (!d.HasShadowStandIns) return Ensure(d);
        if (d.ShadowGpu != null) return d.ShadowGpu;
        if (d.ShadowPositions == null || d.ShadowPartIndex == null || d.ShadowIndices == null) return null;
        d.ShadowGpu = Upload(d.ShadowPositions, null, null, d.ShadowPartIndex, d.ShadowIndices);
        d.ShadowPositions = null; d.ShadowPartIndex = null; d.ShadowIndices = null;
        return d.ShadowGpu;
    }

    private static AssemblyGpu Upload(Vector3[] positions, Vector3[]? normals, uint[]? colors, float[] part, ushort[] indices)
    {
        var g = new AssemblyGpu { _indexCount = indices.Length };
        g._vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g._vao);
        fixed (Vector3* p = positions) g._pos = Rlgl.LoadVertexBuffer(p, positions.Length * 12, false);
        Rlgl.SetVertexAttribute(GpuMesh.PositionSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(GpuMesh.PositionSlot);
        if (normals != null)
        {
            fixed (Vector3* p = normals) g._nor = Rlgl.LoadVertexBuffer(p, normals.Length * 12, false);
            Rlgl.SetVertexAttribute(GpuMesh.NormalSlot, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(GpuMesh.NormalSlot);
        }
        if (colors != null)
        {
            fixed (uint* p = colors) g._col = Rlgl.LoadVertexBuffer(p, colors.Length * 4, false);
            Rlgl.SetVertexAttribute(GpuMesh.ColorSlot, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute(GpuMesh.ColorSlot);
        }
        fixed (float* p = part) g._part = Rlgl.LoadVertexBuffer(p, part.Length * 4, false);
        Rlgl.SetVertexAttribute(PartSlot, 1, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(PartSlot);
        fixed (ushort* p = indices) g._ind = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        Live.Add(g);
        return g;
    }

    public void Draw(ref int drawCalls, ref long triangles)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        drawCalls++;
        triangles += _indexCount / 3;
    }

    /// <summary>Queues the arrays for freeing at the next frame (callers may have no GL context).</summary>
    public static void Retire(AssemblyGpu g) { if (!g._released) Retired.Add(g); }

    /// <summary>Frees what was retired; under the window only.</summary>
    public static void FreeRetired()
    {
        foreach (var g in Retired) { g.Free(); Live.Remove(g); }
        Retired.Clear();
    }

    public static void ReleaseAll()
    {
        foreach (var g in Live) g.Free();
        Live.Clear();
        Retired.Clear();
    }

    private void Free()
    {
        if (_released) return;
        _released = true;
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        foreach (var b in stackalloc[] { _pos, _nor, _col, _part, _ind })
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
    }
}
