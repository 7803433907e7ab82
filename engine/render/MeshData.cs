using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Growing vertex and index lists for the builders. Faces added through the oriented helpers are
/// wound so that their cross product agrees with the vertex normals, which keeps every generated
/// shape front-facing outwards whatever order its parametrisation runs in.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color>? Colors;
    public readonly List<int> Indices = new();

    public MeshData(bool withColors = false) { if (withColors) Colors = new List<Color>(); }

    public int Count => Positions.Count;

    public int Add(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(MathX.SafeNormalize(n));
        return Positions.Count - 1;
    }

    public int Add(Vector3 p, Vector3 n, Color c)
    {
        int i = Add(p, n);
        Colors?.Add(c);
        return i;
    }

    /// <summary>A triangle in the given order, skipped if it has no area.</summary>
    public void TriRaw(int a, int b, int c)
    {
        var f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (f.LengthSquared() < 1e-20f) return;
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A triangle wound to face the way its vertex normals point.</summary>
    public void Tri(int a, int b, int c)
    {
        var f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (f.LengthSquared() < 1e-20f) return;
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(f, n) < 0) TriRaw(a, c, b);
        else TriRaw(a, b, c);
    }

    /// <summary>A quad a-b-c-d (in cyclic order) as two triangles facing its vertex normals.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        // The diagonals' cross product stays valid when one edge has collapsed (a pole).
        var f = Vector3.Cross(Positions[c] - Positions[a], Positions[d] - Positions[b]);
        var n = Normals[a] + Normals[b] + Normals[c] + Normals[d];
        if (Vector3.Dot(f, n) < 0) { (b, d) = (d, b); }
        TriRaw(a, b, c);
        TriRaw(a, c, d);
    }

    public Mesh ToMesh(string name) =>
        new(name, Positions.ToArray(), Normals.ToArray(), Indices.ToArray(), Colors?.ToArray());
}

/// <summary>Ear-clipping triangulation of a simple polygon (either orientation).</summary>
internal static class Triangulator
{
    public static List<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        int n = poly.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        float sign = SignedArea(poly) >= 0 ? 1f : -1f;
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                float cross = Cross(b - a, c - b) * sign;
                if (cross <= 1e-12f) continue; // reflex or collinear corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c, sign)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate input: fan the rest rather than loop forever
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float sign)
    {
        float d1 = Cross(b - a, p - a) * sign, d2 = Cross(c - b, p - b) * sign, d3 = Cross(a - c, p - c) * sign;
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
