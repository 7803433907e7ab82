using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>One mesh placed into a combined mesh: its transform and an optional colour painted over it.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? tint = null) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                  * Matrix4x4.CreateTranslation(position), tint);
}

/// <summary>Collects meshes with transforms and tints into one mesh (a bicycle frame, a rider's body part).</summary>
public sealed class MeshCombiner
{
    private readonly List<MeshPart> _parts = new();

    public int PartCount => _parts.Count;

    public MeshCombiner Add(Mesh mesh, Matrix4x4 transform, Color? tint = null) { _parts.Add(new MeshPart(mesh, transform, tint)); return this; }

    public MeshCombiner Add(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? tint = null)
    {
        _parts.Add(MeshPart.At(mesh, position, rotation, scale, tint));
        return this;
    }

    public MeshCombiner Add(Mesh mesh, Color? tint = null) => Add(mesh, Matrix4x4.Identity, tint);

    public Mesh ToMesh(string name = "Combined") => MeshBuilder.Combine(_parts, name);
}
