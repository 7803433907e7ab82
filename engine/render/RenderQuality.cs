namespace StuntCycle.Engine.Render;

/// <summary>
/// What each graphics preset costs and shows, for the current engine. 0 Low: no highlights or sky
/// gradient, 60% draw distance. 1 Medium: highlights, sky gradient, 80% draw distance. 2 High: full
/// draw distance, and edges smoothed by a filter pass over the 3D picture. Every preset has sun shadows:
/// Low the bicycle's and rider's laid flat on the ground in the main pass (no render pass of its own),
/// Medium a small map near the camera (enough for the ground shadow under the rider), High a finer,
/// farther one; the maps are read with four taps blended between texels, so edges are smooth.
/// </summary>
public static class RenderQuality
{
    public const int Low = 0, Medium = 1, High = 2;

    private static RenderQualityState S => EngineState<RenderQualityState>.Current;

    public static int Level => S.Level;
    /// <summary>Whether shadows come from a shadow map, drawn from the sun each frame before the picture.</summary>
    public static bool Shadows => S.Shadows;
    /// <summary>Whether small casters near the camera lay their shadow flat on the ground below them instead (see <see cref="FlatShadow"/>).</summary>
    public static bool FlatShadows => S.FlatShadows;
    public static int ShadowMapSize => S.ShadowMapSize;
    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public static float ShadowDistance => S.ShadowDistance;
    public static bool SoftShadows => S.SoftShadows;
    /// <summary>Casters larger than this (bounds diagonal, metres) cast no shadow; 0 means any size.</summary>
    public static float ShadowCasterMaxSize => S.ShadowCasterMaxSize;
    /// <summary>Camera far planes are scaled by this.</summary>
    public static float DrawDistanceScale => S.DrawDistanceScale;
    /// <summary>Sun highlights and rim light.</summary>
    public static bool Highlights => S.Highlights;
    /// <summary>Sky cameras draw a gradient; on Low they clear to a flat colour.</summary>
    public static bool SkyGradient => S.SkyGradient;

    /// <summary>Raised after a preset was applied.</summary>
    public static event Action<int>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Whether the 3D picture is smoothed along its edges after it is drawn.</summary>
    public static bool EdgeFilter => S.EdgeFilter;

    /// <summary>Whether line meshes are drawn (see <see cref="Mesh.Lines"/>).</summary>
    public static bool ThinLines => S.ThinLines;

    /// <summary>Switches every setting to the preset (clamped to 0..2).</summary>
    public static void Apply(int level) => S.Apply(level);
}

/// <summary>One engine's render preset: what <see cref="RenderQuality"/> answers from. Starts on Medium.</summary>
public sealed class RenderQualityState
{
    public int Level { get; private set; }
    public bool Shadows { get; private set; }
    public bool FlatShadows { get; private set; }
    public int ShadowMapSize { get; private set; } = 1024;
    public float ShadowDistance { get; private set; } = 45f;
    public bool SoftShadows { get; private set; }
    public float ShadowCasterMaxSize { get; private set; }
    public float DrawDistanceScale { get; private set; } = 0.8f;
    public bool Highlights { get; private set; } = true;
    public bool SkyGradient { get; private set; } = true;
    public bool EdgeFilter { get; private set; }
    public bool ThinLines { get; private set; }

    public event Action<int>? Changed;

    public RenderQualityState() => Apply(RenderQuality.Medium);

    public void Apply(int level)
    {
        level = Math.Clamp(level, RenderQuality.Low, RenderQuality.High);
        Level = level;
        // Without a shadow the bicycle seems to float and its hops are hard to read, so every preset has one.
        // A map drawn and read in the same frame costs a software rasteriser a pass of its own and the
        // wait for it, about a third of Low's frame: Low lays the shadow flat on the ground instead.
        Shadows = level >= RenderQuality.Medium;
        FlatShadows = !Shadows;
        SoftShadows = true;
        // The cheaper presets' shadow is the ground shadow of the bicycle, the rider and small
        // things near them: merged scenery would cost the whole depth pass and add little.
        ShadowCasterMaxSize = level >= RenderQuality.High ? 0f : 6f;
        ShadowMapSize = level >= RenderQuality.High ? 1024 : 512;
        // Shadows matter near the rider; a shorter reach gives the map finer texels (about 2.4 cm on High).
        ShadowDistance = level >= RenderQuality.High ? 25f : 9f;
        DrawDistanceScale = level switch { RenderQuality.Low => 0.6f, RenderQuality.Medium => 0.8f, _ => 1f };
        Highlights = level >= RenderQuality.Medium;
        SkyGradient = level >= RenderQuality.Medium;
        // Four samples a pixel cost a software rasteriser about 40% of the frame; a filter pass over
        // the finished picture smooths the same edges for less than half of that, and unlike
        // multisampling, which is fixed when the window is made, it follows a change of preset at once.
        EdgeFilter = level >= RenderQuality.High;
        // Far guard rails grow thinner than a pixel and break into dashes: a line along each keeps
        // it whole. The cheaper presets keep their lower cost; their far rails dash as they always did.
        ThinLines = level >= RenderQuality.High;
        Changed?.Invoke(level);
    }
}
