using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Replay;

/// <summary>
/// What a viewer needs of a ride, every few steps: the pose of each tracked transform (a root's in
/// the world, the others' against their parent) and whether it is shown. Poses are kept quantized
/// (positions to the millimetre, rotations to 1/8192 of a quaternion's component), which is what the file stores and far below what
/// the eye sees; between two snapshots a viewer interpolates.
/// </summary>
public sealed class Snapshots
{
    public const int ValuesPerPose = 7;
    public const float PositionUnit = 1e-3f, RotationUnit = 1f / 8192f;

    /// <summary>Each tracked transform's path from its root ("" for a root itself, roots named by "/name").</summary>
    public string[] Paths { get; init; } = [];
    /// <summary>Steps between two snapshots.</summary>
    public int Every { get; init; } = 3;
    public int Count { get; set; }
    /// <summary>Count × Paths × 7 quantized values: position x, y, z then rotation x, y, z, w.</summary>
    public int[] Values { get; set; } = [];
    /// <summary>Count × Paths flags: 1 when the transform's object was shown.</summary>
    public byte[] Shown { get; set; } = [];

    public int Width => Paths.Length;

    public static bool IsRoot(string path) => path.StartsWith('/') && path.IndexOf('/', 1) < 0;

    /// <summary>Writes the poses of the tracked transforms as the next snapshot (room grows only past the capacity taken).</summary>
    public void Capture(Transform[] tracked)
    {
        int w = Width, at = Count * w;
        if ((at + w) * ValuesPerPose > Values.Length)
        {
            var v = Values; Array.Resize(ref v, Math.Max(w * ValuesPerPose * 64, Values.Length * 2)); Values = v;
            var s = Shown; Array.Resize(ref s, v.Length / ValuesPerPose); Shown = s;
        }
        for (int i = 0; i < w; i++)
        {
            var t = tracked[i];
            bool root = IsRoot(Paths[i]);
            var p = root ? t.Position : t.LocalPosition;
            var q = root ? t.Rotation : t.LocalRotation;
            int o = (at + i) * ValuesPerPose;
            Values[o] = Quantize(p.X, PositionUnit); Values[o + 1] = Quantize(p.Y, PositionUnit); Values[o + 2] = Quantize(p.Z, PositionUnit);
            Values[o + 3] = Quantize(q.X, RotationUnit); Values[o + 4] = Quantize(q.Y, RotationUnit); Values[o + 5] = Quantize(q.Z, RotationUnit); Values[o + 6] = Quantize(q.W, RotationUnit);
            Shown[at + i] = (byte)(t.SceneObject.ActiveSelf ? 1 : 0);
        }
        Count++;
    }

    private static int Quantize(float v, float unit) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v / unit), -2e9f, 2e9f) : 0;

    /// <summary>Snapshot index and blend for a step (fractional steps allowed), clamped to the recording.</summary>
    public (int A, int B, float T) At(float step)
    {
        if (Count == 0) return (0, 0, 0f);
        float s = Math.Clamp(step / Every, 0f, Count - 1);
        int a = (int)s;
        int b = Math.Min(a + 1, Count - 1);
        return (a, b, s - a);
    }

    /// <summary>The pose of tracked transform i at a step, interpolated between the snapshots around it.</summary>
    public (Vector3 Position, Quaternion Rotation, bool Shown) Pose(int i, float step)
    {
        var (a, b, t) = At(step);
        var (pa, qa) = Read(a, i);
        var (pb, qb) = Read(b, i);
        if (Quaternion.Dot(qa, qb) < 0) qb = -qb;
        return (Vector3.Lerp(pa, pb, t), Quaternion.Normalize(Quaternion.Lerp(qa, qb, t)), Shown[(t < 0.5f ? a : b) * Width + i] != 0);
    }

    private (Vector3, Quaternion) Read(int snapshot, int i)
    {
        int o = (snapshot * Width + i) * ValuesPerPose;
        var v = Values;
        return (new Vector3(v[o], v[o + 1], v[o + 2]) * PositionUnit, new Quaternion(v[o + 3] * RotationUnit, v[o + 4] * RotationUnit, v[o + 5] * RotationUnit, v[o + 6] * RotationUnit));
    }

    /// <summary>Puts the tracked transforms where they were at a step (a viewer's frame, or a seek: no step before it is needed).</summary>
    public void Apply(Transform?[] targets, float step)
    {
        for (int i = 0; i < Width && i < targets.Length; i++)
        {
            if (targets[i] is not { } t) continue;
            var (p, q, shown) = Pose(i, step);
            if (IsRoot(Paths[i])) { t.Position = p; t.Rotation = q; }
            else { t.LocalPosition = p; t.LocalRotation = q; }
            if (t.SceneObject.ActiveSelf != shown) t.SceneObject.SetActive(shown);
        }
    }

    /// <summary>The paths of a root's transform and all below it, the root first (its name after "/").</summary>
    /// <summary>The transforms of all these roots and all below each (a root below another is its own root, not walked twice).</summary>
    public static (Transform[] Tracked, string[] Paths) Collect(IReadOnlyList<Transform> roots)
    {
        var into = new List<Transform>();
        var paths = new List<string>();
        foreach (var r in roots)
        {
            into.Add(r);
            paths.Add("/" + r.SceneObject.Name);
            Walk(r, "/" + r.SceneObject.Name, roots, into, paths);
        }
        return (into.ToArray(), paths.ToArray());
    }

    private static void Walk(Transform t, string path, IReadOnlyList<Transform> roots, List<Transform> into, List<string> paths)
    {
        foreach (var c in t.Children)
        {
            if (roots.Contains(c)) continue;
            string p = path + "/" + c.SceneObject.Name;
            into.Add(c);
            paths.Add(p);
            Walk(c, p, roots, into, paths);
        }
    }

    /// <summary>Finds each path's transform among the given roots (by root name); null where there is none.</summary>
    public Transform?[] Resolve(IEnumerable<Transform> roots)
    {
        var byName = roots.GroupBy(r => r.SceneObject.Name).ToDictionary(g => g.Key, g => g.First());
        var found = new Transform?[Width];
        for (int i = 0; i < Width; i++)
        {
            var parts = Paths[i].Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !byName.TryGetValue(parts[0], out var t)) continue;
            Transform? at = t;
            for (int k = 1; k < parts.Length && at != null; k++) at = at.Children.FirstOrDefault(c => c.SceneObject.Name == parts[k]);
            found[i] = at;
        }
        return found;
    }
}
