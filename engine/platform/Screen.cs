namespace StuntCycle.Engine.Platform;

/// <summary>The drawing surface's size and display settings, of the current engine. The headless host keeps 1280×720.</summary>
public static class Screen
{
    /// <summary>Keep the display awake for as long as the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Leave the display's sleep to the desktop's own setting.</summary>
    public const int SystemSetting = -2;

    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private static ScreenState S => EngineState<ScreenState>.Current;

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>Seconds of idle before the display may sleep, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }

    /// <summary>Wanted fullscreen state; the window host applies a change at the start of the next frame.</summary>
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>Set by the host when the surface changes size.</summary>
    public static void SetSize(int width, int height) => S.SetSize(width, height);
}

/// <summary>One engine's screen: what <see cref="Screen"/> answers from.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = Screen.DefaultWidth;
    public int Height { get; private set; } = Screen.DefaultHeight;
    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    public bool FullScreen { get; set; }

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The graphics preset of the current engine: 0 Low, 1 Medium, 2 High. The render layer listens to <see cref="Changed"/>.</summary>
public static class QualitySettings
{
    public const int Low = 0, Medium = 1, High = 2;
    public const int DefaultLevel = Medium;

    public static readonly string[] Names = ["Low", "Medium", "High"];

    private static QualityState S => EngineState<QualityState>.Current;

    /// <summary>Raised with the new level whenever it changes.</summary>
    public static event Action<int>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Setting a value outside 0..2 is ignored.</summary>
    public static int Level { get => S.Level; set => S.Level = value; }

    public static string Name => Names[S.Level];
}

/// <summary>One engine's graphics preset: what <see cref="QualitySettings"/> answers from.</summary>
public sealed class QualityState
{
    private int _level = QualitySettings.DefaultLevel;

    public event Action<int>? Changed;

    public int Level
    {
        get => _level;
        set
        {
            if (value < QualitySettings.Low || value > QualitySettings.High) { Log.Warning($"quality level {value} ignored (0..2)"); return; }
            if (_level == value) return;
            _level = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>A host starts from the given level (when valid) without announcing it.</summary>
    internal void StartAt(int? level)
    {
        if (level is >= QualitySettings.Low and <= QualitySettings.High) _level = level.Value;
    }
}
