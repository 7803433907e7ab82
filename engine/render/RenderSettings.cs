namespace StuntCycle.Engine.Render;

/// <summary>Scene-wide lighting and fog of the current engine. Scenes set these when they are built.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => EngineState<RenderSettingsState>.Current;

    /// <summary>Ambient light from above (hemisphere light: sky at the top, ground at the bottom).</summary>
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Distance from the camera where fog begins, and where it hides everything.</summary>
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }

    /// <summary>Back to the defaults (a scene without its own settings).</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One engine's lighting and fog: what <see cref="RenderSettings"/> answers from.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientSkyColor { get; set; } = DefaultSky;
    public Color AmbientGroundColor { get; set; } = DefaultGround;
    public float AmbientIntensity { get; set; } = 1f;
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = DefaultFog;
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 400f;

    private static Color DefaultSky => new(0.52f, 0.62f, 0.78f);
    private static Color DefaultGround => new(0.30f, 0.27f, 0.24f);
    private static Color DefaultFog => new(0.72f, 0.80f, 0.88f);

    public void Reset()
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
