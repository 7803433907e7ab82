namespace StuntCycle.Engine.Render;

/// <summary>How a surface is shaded by the lit shader. Shared by reference; copy with <see cref="Clone"/>.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    /// <summary>Multiplied with the mesh's vertex colours; alpha counts only when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = new(0.8f, 0.8f, 0.8f);
    /// <summary>Drawn after the opaque pass, blended, back to front.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores the sun and ambient light (still fogged): glows, markers, sky props.</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Strength of the sun's highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.2f;
    /// <summary>0 broad and dull .. 1 tight and glossy highlight.</summary>
    public float Smoothness { get; set; } = 0.4f;
    /// <summary>Both faces drawn and lit (thin sheets, flags, ribbons).</summary>
    public bool DoubleSided { get; set; }

    public Material() { }

    public Material(Color color, string name = "Material") { Color = color; Name = name; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Same look, so renderers using either can be merged into one draw.</summary>
    public bool SameLook(Material o) =>
        Color == o.Color && Transparent == o.Transparent && Unlit == o.Unlit && Emission == o.Emission &&
        Specular == o.Specular && Smoothness == o.Smoothness && DoubleSided == o.DoubleSided;

    internal int LookHash() => HashCode.Combine(Color, Transparent, Unlit, Emission, Specular, Smoothness, DoubleSided);

    public override string ToString() => $"Material '{Name}' {Color}";
}
