/*
 * Keeps GL buffers in step with a mesh by comparing version numbers. Ensure is the way in: a
 * matching version returns the copy stored on mesh.Gpu; otherwise the mesh is validated and its
 * buffers are overwritten where the counts match, or built afresh. Draw then issues the chunks of
 * that copy. Freshly built copies are also listed in the static Live list, from which Sweep frees
 * those whose mesh is gone or has moved on to another copy. The list has no lock and the calls
 * need a current GL context, so all of this belongs on the render thread.
 */
using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: vertex arrays with 16-bit indices, so big meshes are split
/// into chunks of at most 65535 vertices. Only the render system touches it, under a window.
/// </summary>
internal sealed unsafe class GpuMesh
{
    // Attribute slots the GL shader loader binds by name (vertexPosition, vertexNormal, vertexColor).
    public const uint PositionSlot = 0, NormalSlot = 2, ColorSlot = 3;
    /// <summary>
    /// The highest index in a full chunk is then 65534, which fits a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65535;

    internal struct Chunk
    {
        public uint Vao, Positions, Normals, Colors, Elements;
        public int IndexCount, VertexCount;
    }

    /// <summary>
    /// The weak reference lets a dropped mesh be collected, while the strong one keeps the buffer
    /// ids reachable until they are unloaded.
    /// </summary>
    private static readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> Live = new();

    public Chunk[] Chunks = Array.Empty<Chunk>();
    public int Version = -1;
    public bool Failed;
    public bool Released;
    /// <summary>
    /// Passed as the buffers' usage hint; true when the mesh already had a copy, even a failed or
    /// empty one.
    /// </summary>
    private bool _dynamic;

    /// <summary>
    /// Includes copies already released but not yet swept.
    /// </summary>
    public static int LiveCount => Live.Count;

    /// <summary>The up-to-date GPU copy, uploading or refreshing it first; null when the mesh cannot be drawn.</summary>
    public static GpuMesh? Ensure(Mesh mesh)
    {
        var g = mesh.Gpu;
        if (g != null && g.Version == mesh.Version) return g.Failed ? null : g;
        var error = mesh.Validate();
        if (error != null)
        {
            Log.Error($"{mesh}: not drawn, {error}");
            g?.Release();
            // Storing the failure under this version makes the next call return null at the
            // version check, so a bad mesh is validated and logged once per version, not on each
            // call.
            mesh.Gpu = new GpuMesh { Version = mesh.Version, Failed = true };
            return null;
        }
        if (mesh.TriangleCount == 0 && mesh.LineCount == 0)
        {
            g?.Release();
            // An empty mesh gets a copy without chunks: Draw does nothing with it, and it stays
            // out of Live because it owns no buffers.
            mesh.Gpu = new GpuMesh { Version = mesh.Version };
            return mesh.Gpu;
        }
        if (g != null && !g.Failed && g.TryUpdateInPlace(mesh)) { g.Version = mesh.Version; return g; }
        bool dynamic = g != null; // changed once, likely to change again
        g?.Release();
        var fresh = new GpuMesh { Version = mesh.Version, _dynamic = dynamic };
        fresh.Upload(mesh);
        fresh.Lines = mesh.Lines;
        mesh.Gpu = fresh;
        Live.Add((new WeakReference<Mesh>(mesh), fresh));
        return fresh;
    }

    /// <summary>Frees the GPU copies of meshes that were garbage collected or replaced.</summary>
    public static void Sweep()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = Live[i];
            if (gpu.Released || !owner.TryGetTarget(out var m) || m.Gpu != gpu)
            {
                gpu.Release();
                Live.RemoveAt(i);
            }
        }
    }

    public static void ReleaseAll()
    {
        foreach (var (_, gpu) in Live) gpu.Release();
        Live.Clear();
    }

    public void Release()
    {
        // A copy can be released by Ensure and again by Sweep, so the second call must not unload
        // the same ids twice.
        if (Released) return;
        Released = true;
        foreach (var c in Chunks)
        {
            if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
            if (c.Positions != 0) Rlgl.UnloadVertexBuffer(c.Positions);
            if (c.Normals != 0) Rlgl.UnloadVertexBuffer(c.Normals);
            if (c.Colors != 0) Rlgl.UnloadVertexBuffer(c.Colors);
            if (c.Elements != 0) Rlgl.UnloadVertexBuffer(c.Elements);
        }
        Chunks = Array.Empty<Chunk>();
    }

    private void Upload(Mesh mesh)
    {
        if (mesh.VertexCount <= MaxChunkVertices)
        {
            var idx = new ushort[mesh.Indices.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)mesh.Indices[i];
            Chunks = [UploadChunk(mesh.Vertices, mesh.Normals, ToBytes(mesh.Colors, mesh.VertexCount), idx, _dynamic)];
            return;
        }
        // Split by triangles, remapping vertices into each chunk's own index space.
        var chunks = new List<Chunk>();
        var remap = new int[mesh.VertexCount];
        // Holds the chunk in which each vertex was last placed, so remap needs no clearing between
        // chunks. Ids start at 1 because 0 means not placed yet. A vertex shared by triangles in
        // two chunks is copied into both.
        var stamp = new int[mesh.VertexCount];
        int chunkId = 0;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<Color>();
        var ind = new List<ushort>();
        var src = mesh.Indices;
        void Flush()
        {
            if (ind.Count == 0) return;
            chunks.Add(UploadChunk(pos.ToArray(), nor.ToArray(), ToBytes(mesh.Colors != null ? col.ToArray() : null, pos.Count), ind.ToArray(), _dynamic));
            pos.Clear(); nor.Clear(); col.Clear(); ind.Clear();
        }
        chunkId = 1;
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            // Allows for three new vertices even if the triangle reuses some: at 65532 it still
            // fits, at 65533 a new chunk starts.
            if (pos.Count + 3 > MaxChunkVertices) { Flush(); chunkId++; }
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (stamp[v] != chunkId)
                {
                    stamp[v] = chunkId;
                    remap[v] = pos.Count;
                    pos.Add(mesh.Vertices[v]); nor.Add(mesh.Normals[v]);
                    if (mesh.Colors != null) col.Add(mesh.Colors[v]);
                }
                ind.Add((ushort)remap[v]);
            }
        }
        Flush();
        Chunks = chunks.ToArray();
    }

    private bool TryUpdateInPlace(Mesh mesh)
    {
        // The buffers keep the size they were created with, so only a single chunk with unchanged
        // vertex and index counts can be overwritten.
        if (Chunks.Length != 1 || mesh.VertexCount > MaxChunkVertices) return false;
        ref var c = ref Chunks[0];
        if (c.VertexCount != mesh.VertexCount || c.IndexCount != mesh.Indices.Length) return false;
        var idx = new ushort[mesh.Indices.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        var cols = ToBytes(mesh.Colors, mesh.VertexCount);
        RenderStats.CountMeshUpload();
        Rlgl.DisableVertexArray(); // the element buffer binding must not land in another array's state
        fixed (Vector3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(c.Positions, p, mesh.VertexCount * 12, 0);
        fixed (Vector3* p = mesh.Normals) Rlgl.UpdateVertexBuffer(c.Normals, p, mesh.VertexCount * 12, 0);
        fixed (uint* p = cols) Rlgl.UpdateVertexBuffer(c.Colors, p, mesh.VertexCount * 4, 0);
        // The element buffer binding is part of the vertex array's state, so the chunk's own array
        // is bound while its indices are written.
        Rlgl.EnableVertexArray(c.Vao);
        fixed (ushort* p = idx) Rlgl.UpdateVertexBufferElements(c.Elements, p, idx.Length * 2, 0);
        Rlgl.DisableVertexArray();
        return true;
    }

    private static uint[] ToBytes(Color[]? colors, int count)
    {
        var r = new uint[count];
        // A mesh without colours gets opaque white, so the colour attribute always has data.
        if (colors == null) { Array.Fill(r, 0xFFFFFFFFu); return r; }
        for (int i = 0; i < count; i++)
        {
            var (cr, cg, cb, ca) = colors[i].ToBytes();
            // Red goes in the lowest byte, so on a little-endian machine memory reads r, g, b, a:
            // (255, 128, 0, 255) becomes 0xFF0080FF.
            r[i] = (uint)cr | ((uint)cg << 8) | ((uint)cb << 16) | ((uint)ca << 24);
        }
        return r;
    }

    private static Chunk UploadChunk(Vector3[] pos, Vector3[] nor, uint[] col, ushort[] idx, bool dynamic)
    {
        var c = new Chunk { IndexCount = idx.Length, VertexCount = pos.Length };
        RenderStats.CountMeshUpload();
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = pos) c.Positions = Rlgl.LoadVertexBuffer(p, pos.Length * 12, dynamic);
        // The attribute takes its data from the buffer bound at this moment, so each of these
        // calls must directly follow the load of its own buffer.
        Rlgl.SetVertexAttribute(PositionSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        fixed (Vector3* p = nor) c.Normals = Rlgl.LoadVertexBuffer(p, nor.Length * 12, dynamic);
        Rlgl.SetVertexAttribute(NormalSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalSlot);
        fixed (uint* p = col) c.Colors = Rlgl.LoadVertexBuffer(p, col.Length * 4, dynamic);
        // Normalised, so the shader receives bytes 0..255 as 0..1.
        Rlgl.SetVertexAttribute(ColorSlot, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorSlot);
        fixed (ushort* p = idx) c.Elements = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, dynamic);
        Rlgl.DisableVertexArray();
        return c;
    }

    /// <summary>Whether the chunks hold lines (pairs of indices) rather than triangles.</summary>
    public bool Lines;

    /// <summary>
    /// Adds to the caller's counters: one draw call per chunk, and a third of the index count as
    /// triangles, except for lines. The last chunk's vertex array is still bound on return.
    /// </summary>
    public void Draw(ref int drawCalls, ref long triangles)
    {
        foreach (var c in Chunks)
        {
            Rlgl.EnableVertexArray(c.Vao);
            if (Lines) { GlFlush.DrawLines(c.IndexCount); drawCalls++; continue; }
            Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
            drawCalls++;
            triangles += c.IndexCount / 3;
        }
    }
}
