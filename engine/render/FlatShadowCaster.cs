namespace StuntCycle.Engine.Render;

/// <summary>
/// Lays the shadow of the mesh on its object flat on the ground on the presets without a shadow
/// map, as assemblies do by themselves. The ground is looked for below the mesh or, where there is
/// nothing to find (a stage without colliders), given as the height of a level floor.
/// </summary>
public sealed class FlatShadowCaster : Behaviour
{
    [NotCloned] private RenderRegistry? _registry;
    [NotCloned] private MeshRenderer? _renderer;

    /// <summary>World height of the level floor under the caster; NaN (the default): the ground is looked for below it.</summary>
    public float Floor { get; set; } = float.NaN;

    internal MeshRenderer? Renderer => _renderer is { IsDestroyed: false } r ? r : _renderer = GetComponent<MeshRenderer>();

    protected internal override void OnEnable()
    {
        _registry = RenderRegistry.For(this);
        _registry?.FlatCasters.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_registry != null) RenderRegistry.Remove(_registry.FlatCasters, this);
        _registry = null;
    }
}
