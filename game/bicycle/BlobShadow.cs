using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>Marks an object that drops a soft round shadow on the ground below it.</summary>
public sealed class BlobShadow : Behaviour
{
    public float Radius = 0.6f;
    public float MaxHeight = 6f;
}

/// <summary>
/// A camera's blob shadows: a dark disc laid on the ground under every <see cref="BlobShadow"/>,
/// shown while this component is enabled. Cheap stand-in for real shadows on the lower presets.
/// </summary>
public sealed class BlobShadowCamera : Behaviour
{
    public Color ShadowColor = new(0f, 0f, 0f, 0.45f);
    [NotCloned] private readonly Dictionary<BlobShadow, MeshRenderer> _discs = new();
    [NotCloned] private static Mesh? _disc;

    protected override void OnDisable()
    {
        foreach (var r in _discs.Values) if (!r.IsDestroyed) r.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        foreach (var caster in SceneObject.FindAllOfType<BlobShadow>())
        {
            if (!_discs.TryGetValue(caster, out var r) || r.IsDestroyed)
            {
                var o = new SceneObject("blobShadow") { Layer = Layers.IgnoreRaycast };
                r = o.AddComponent<MeshRenderer>();
                r.Mesh = LazyInitializer.EnsureInitialized(ref _disc, () => MeshBuilder.Cylinder(1f, 0.002f, 20));
                r.SharedMaterial = new Material { Color = ShadowColor, Transparent = true };
                r.CastShadows = false;
                _discs[caster] = r;
            }
            var p = caster.Transform.Position;
            if (Physics.Raycast(p + new Vector3(0, 0.2f, 0), MathX.Down, out var hit, caster.MaxHeight))
            {
                r.Enabled = true;
                float fade = 1f - MathX.Clamp01(hit.Distance / caster.MaxHeight);
                r.Transform.Position = hit.Point + hit.Normal * 0.015f;
                r.Transform.Rotation = MathX.FromToRotation(MathX.Up, hit.Normal);
                float k = caster.Radius * (0.6f + 0.4f * fade);
                r.Transform.LocalScale = new Vector3(k, 1f, k * 1.6f);
            }
            else r.Enabled = false;
        }
    }
}
