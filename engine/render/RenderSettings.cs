namespace StuntCycle.Engine.Render;

/// <summary>Scene-wide lighting and fog. Scenes set these when they are built.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above (hemisphere light: sky at the top, ground at the bottom).</summary>
    public static Color AmbientSkyColor { get; set; } = DefaultSky;
    public static Color AmbientGroundColor { get; set; } = DefaultGround;
    public static float AmbientIntensity { get; set; } = 1f;

    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = DefaultFog;
    /// <summary>Distance from the camera where fog begins, and where it hides everything.</summary>
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 400f;

    private static Color DefaultSky => new(0.52f, 0.62f, 0.78f);
    private static Color DefaultGround => new(0.30f, 0.27f, 0.24f);
    private static Color DefaultFog => new(0.72f, 0.80f, 0.88f);

    /// <summary>Back to the defaults (a scene without its own settings).</summary>
    public static void Reset()
    {
        AmbientSkyColor = DefaultSky;
        AmbientGroundColor = DefaultGround;
        AmbientIntensity = 1f;
        Fog = true;
        FogColor = DefaultFog;
        FogStart = 60f;
        FogEnd = 400f;
    }
}
