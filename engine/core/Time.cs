namespace StuntCycle.Engine;

/// <summary>Frame and fixed-step clocks of one engine.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 8;

    private float _timeScale = 1f;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float TimeSinceStart { get; internal set; }
    public float UnscaledTime { get; internal set; }
    /// <summary>Unscaled time that stands still while the application is paused; real-time waits run on it.</summary>
    public float ActiveRealTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>How far the frame is between the last fixed step and the next, 0..1.</summary>
    public float FixedInterpolation { get; internal set; }
    internal float Accumulator;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : _timeScale;
    }
}

/// <summary>The current engine's clocks. Inside a fixed step, DeltaTime is the fixed step.</summary>
public static class Time
{
    private static Clock C => Engine.Current?.Clock ?? Fallback;
    private static readonly Clock Fallback = new();

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.FrameDeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled seconds since the engine started (advanced per frame; per step inside a fixed step).</summary>
    public static float Now => C.InFixedStep ? C.FixedTime : C.TimeSinceStart;
    public static float UnscaledTime => C.UnscaledTime;
    public static float FixedTime => C.FixedTime;
    public static int FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
}
