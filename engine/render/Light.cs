using System.Numerics;

namespace StuntCycle.Engine.Render;

/// <summary>A directional sun shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    [NotCloned] private RenderRegistry? _registry;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Casts shadows on the presets that draw them.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>How dark shadowed ground gets, 0 none .. 1 only ambient light.</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    /// <summary>The direction the light travels (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The brightest enabled sun of the current engine.</summary>
    public static Light? Sun
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg == null) return null;
            Light? best = null;
            foreach (var l in reg.Lights)
                if (l.IsActiveAndEnabled && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    protected internal override void OnEnable()
    {
        _registry = RenderRegistry.For(this);
        _registry?.Lights.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_registry != null) RenderRegistry.Remove(_registry.Lights, this);
        _registry = null;
    }
}
