namespace StuntCycle.Engine.Render;

/// <summary>
/// What each graphics preset costs and shows. 0 Low: no shadows, highlights or sky gradient, 60% draw
/// distance. 1 Medium: highlights, sky gradient, 80% draw distance. 2 High: adds sun shadows (soft
/// edged) and full draw distance; the window host also asks for 4× anti-aliasing on High.
/// </summary>
public static class RenderQuality
{
    public const int Low = 0, Medium = 1, High = 2;

    public static int Level { get; private set; } = Medium;
    public static bool Shadows { get; private set; }
    public static int ShadowMapSize { get; private set; } = 1024;
    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public static float ShadowDistance { get; private set; } = 45f;
    public static bool SoftShadows { get; private set; }
    /// <summary>Camera far planes are scaled by this.</summary>
    public static float DrawDistanceScale { get; private set; } = 0.8f;
    /// <summary>Sun highlights and rim light.</summary>
    public static bool Highlights { get; private set; } = true;
    /// <summary>Sky cameras draw a gradient; on Low they clear to a flat colour.</summary>
    public static bool SkyGradient { get; private set; } = true;

    /// <summary>Raised after a preset was applied.</summary>
    public static event Action<int>? Changed;

    static RenderQuality() => Apply(Medium);

    /// <summary>Whether the window should be created with multisampling for this preset.</summary>
    public static bool WantsMsaa(int level) => level >= High;

    /// <summary>Switches every setting to the preset (clamped to 0..2).</summary>
    public static void Apply(int level)
    {
        level = Math.Clamp(level, Low, High);
        Level = level;
        Shadows = level >= High;
        SoftShadows = level >= High;
        ShadowMapSize = 1024;
        // Shadows matter near the rider; a shorter reach gives the 1024 map finer texels (about 2.4 cm).
        ShadowDistance = 25f;
        DrawDistanceScale = level switch { Low => 0.6f, Medium => 0.8f, _ => 1f };
        Highlights = level >= Medium;
        SkyGradient = level >= Medium;
        Changed?.Invoke(level);
    }
}
