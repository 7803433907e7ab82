using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Triangle geometry kept as plain engine data. It reaches the GPU the first time a renderer draws
/// it, and again whenever <see cref="Version"/> has moved on since (setting an array bumps it; after
/// editing an array in place call <see cref="MarkChanged"/>).
/// Winding: the standard cross product of a triangle's edges (b - a) × (c - a) points out of the front face.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();

    public string Name { get; set; }

    public Mesh(string name = "Mesh") { Name = name; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        _colors = colors;
        RecalculateBounds();
        Version++;
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour; null draws white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>Three indices per triangle (two per line in a <see cref="Lines"/> mesh).</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); Version++; }
    }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Bumped on every change, so the GPU copy knows to refresh.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => Lines ? 0 : _indices.Length / 3;

    /// <summary>
    /// Lines a pixel wide instead of triangles, pairs of indices (no shadows, no merging; at most
    /// 65535 vertices): what stays of a part thinner than a pixel when triangles alone would break up.
    /// </summary>
    public bool Lines { get; init; }

    public int LineCount => Lines ? _indices.Length / 2 : 0;

    /// <summary>GPU copy, made by the renderer on first draw.</summary>
    internal GpuMesh? Gpu;

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by their area (shared vertices blend).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Paints every vertex one colour; returns the mesh for chaining.</summary>
    public Mesh WithColor(Color c)
    {
        var cols = new Color[_vertices.Length];
        Array.Fill(cols, c);
        Colors = cols;
        return this;
    }

    /// <summary>A deep copy (arrays copied) that uploads separately.</summary>
    public Mesh Clone(string? name = null) =>
        new(name ?? Name, (Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (int[])_indices.Clone(), (Color[]?)_colors?.Clone()) { Lines = Lines };

    /// <summary>Why this mesh cannot be drawn, or null when it can.</summary>
    public string? Validate()
    {
        if (Lines)
        {
            if (_indices.Length % 2 != 0) return $"index count {_indices.Length} of lines is not even";
            if (_vertices.Length > 65535) return $"{_vertices.Length} vertices are more than lines can have";
        }
        else if (_indices.Length % 3 != 0) return $"index count {_indices.Length} is not a multiple of 3";
        if (_normals.Length != _vertices.Length) return $"{_normals.Length} normals for {_vertices.Length} vertices";
        if (_colors != null && _colors.Length != _vertices.Length) return $"{_colors.Length} colours for {_vertices.Length} vertices";
        foreach (int i in _indices)
            if ((uint)i >= (uint)_vertices.Length) return $"index {i} out of range (vertices: {_vertices.Length})";
        return null;
    }

    /// <summary>Frees the GPU copy now (it is made again if the mesh is drawn later). Render thread only.</summary>
    public void ReleaseGpu()
    {
        Gpu?.Release();
        Gpu = null;
    }

    public override string ToString() => Lines ? $"Mesh '{Name}' ({VertexCount} vertices, {LineCount} lines)" : $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
