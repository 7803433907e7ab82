using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>Draws a mesh at its object's transform while the object is active and the renderer enabled.</summary>
public sealed class MeshRenderer : Behaviour, ICloneAware
{
    private Material? _shared;
    private bool _ownsInstance;
    [NotCloned] private RenderRegistry? _registry;
    [NotCloned] private int _boundsTransformVersion = -1;
    [NotCloned] private int _boundsMeshVersion = -1;
    [NotCloned] private Mesh? _boundsMesh;
    [NotCloned] private Bounds _worldBounds;
    [NotCloned] private int _matrixVersion = -1;
    [NotCloned] internal Matrix4x4 Model;
    [NotCloned] internal Matrix4x4 NormalMatrix;
    [NotCloned] internal bool Mirrored;
    /// <summary>The enabled assembly that draws this renderer as one of its parts, if any.</summary>
    [NotCloned] internal RigidAssembly? Assembly;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A coarser mesh of the same shape drawn into the shadow map instead of <see cref="Mesh"/>
    /// (null: the mesh itself): fine detail is lost in the map's texels anyway.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// A simpler mesh of the same thing, drawn instead of <see cref="Mesh"/> while all of the
    /// renderer's box lies farther than <see cref="FarDistance"/> from the camera (null: the mesh
    /// itself at every distance). It should fit inside the mesh's box.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Metres from the camera to the nearest point of the box beyond which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh drawn with the nearest point of the box this far from the camera (squared).</summary>
    internal Mesh? MeshAt(float sqrDistance) => FarMesh != null && sqrDistance > FarDistance * FarDistance ? FarMesh : Mesh;

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material SharedMaterial
    {
        get => _shared ??= new Material();
        set { _shared = value; _ownsInstance = false; }
    }

    /// <summary>
    /// This renderer's own material: the first get copies the shared one and uses the copy from then
    /// on, so edits here touch no other renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsInstance)
            {
                _shared = SharedMaterial.Clone();
                _ownsInstance = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsInstance = true; }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Would be drawn this frame: object active, renderer enabled, mesh set.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null;

    /// <summary>World-space box around the mesh (empty at the object's position when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var mesh = Mesh;
            if (t.Version != _boundsTransformVersion || mesh != _boundsMesh || (mesh?.Version ?? -1) != _boundsMeshVersion)
            {
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh?.Version ?? -1;
                var m = t.LocalToWorldMatrix;
                _worldBounds = mesh != null ? mesh.Bounds.Transformed(m) : new Bounds(t.Position, Vector3.Zero);
            }
            return _worldBounds;
        }
    }

    /// <summary>Model and normal matrices, recomputed only after the transform changed.</summary>
    internal void RefreshMatrices()
    {
        var t = Transform;
        if (t.Version == _matrixVersion) return;
        _matrixVersion = t.Version;
        Model = t.LocalToWorldMatrix;
        NormalMatrix = Matrix4x4.Invert(Model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        Mirrored = MeshBuilder.Determinant3(Model) < 0f;
    }

    protected internal override void OnEnable()
    {
        _registry = RenderRegistry.For(this);
        _registry?.Renderers.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_registry != null) RenderRegistry.Remove(_registry.Renderers, this);
        _registry = null;
    }

    void ICloneAware.OnCloned(Component source)
    {
        // A per-renderer material stays per-renderer in the copy.
        if (_ownsInstance && _shared != null) _shared = _shared.Clone();
        _boundsTransformVersion = -1;
        _matrixVersion = -1;
    }
}
