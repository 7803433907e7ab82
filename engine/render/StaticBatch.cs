using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Merges the static meshes under a root into a few big ones, one per look (material, shadow flags,
/// layer) and grid cell, so a track of hundreds of pieces costs a handful of draws and can still be
/// culled cell by cell. The originals' renderers are disabled (their colliders and objects stay);
/// anything that moves, changes material or is switched on and off later must not be batched.
/// </summary>
public static class StaticBatch
{
    /// <param name="root">Every enabled, opaque mesh renderer in the active part of this subtree is merged.</param>
    /// <param name="cellSize">Edge of the grid cells in metres; 0 or less merges without a grid.</param>
    /// <returns>The new renderers, on children of the root named "Static Batch".</returns>
    public static List<MeshRenderer> Combine(SceneObject root, float cellSize = 64f)
    {
        var result = new List<MeshRenderer>();
        var toRoot = root.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Assembly != null || r.Mesh == null || r.Mesh.TriangleCount == 0 || r.SharedMaterial.Transparent) continue;
            if (r.Mesh.Validate() != null) continue;
            var c = r.WorldBounds.Center;
            var cell = cellSize > 0 ? new Vector3(MathF.Floor(c.X / cellSize), MathF.Floor(c.Y / cellSize), MathF.Floor(c.Z / cellSize)) : Vector3.Zero;
            var key = new Key(r.SharedMaterial, r.CastShadows, r.ReceiveShadows, r.SceneObject.Layer, cell);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int n = 0;
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue; // nothing to gain
            var parts = new List<MeshPart>(list.Count);
            foreach (var r in list) parts.Add(new MeshPart(r.Mesh!, r.Transform.LocalToWorldMatrix * toRoot));
            var mesh = MeshBuilder.Combine(parts, $"Static Batch {n}");
            var obj = new SceneObject("Static Batch", root) { Layer = key.Layer };
            var mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = key.Material;
            mr.CastShadows = key.Cast;
            mr.ReceiveShadows = key.Receive;
            foreach (var r in list) r.Enabled = false;
            result.Add(mr);
            n++;
        }
        return result;
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly Material Material;
        public readonly bool Cast, Receive;
        public readonly int Layer;
        public readonly Vector3 Cell;
        public Key(Material m, bool cast, bool receive, int layer, Vector3 cell) { Material = m; Cast = cast; Receive = receive; Layer = layer; Cell = cell; }
        public bool Equals(Key o) => Material.SameLook(o.Material) && Cast == o.Cast && Receive == o.Receive && Layer == o.Layer && Cell == o.Cell;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Material.LookHash(), Cast, Receive, Layer, Cell);
    }
}
