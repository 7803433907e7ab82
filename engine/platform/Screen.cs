namespace StuntCycle.Engine.Platform;

/// <summary>The drawing surface's size and display settings. The headless host keeps 1280×720.</summary>
public static class Screen
{
    /// <summary>Keep the display awake for as long as the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Leave the display's sleep to the desktop's own setting.</summary>
    public const int SystemSetting = -2;

    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Seconds of idle before the display may sleep, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Wanted fullscreen state; the window host applies a change at the start of the next frame.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Set by the host when the surface changes size.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        SetSize(DefaultWidth, DefaultHeight);
        SleepTimeout = SystemSetting;
        FullScreen = false;
    }
}

/// <summary>The graphics preset: 0 Low, 1 Medium, 2 High. The render layer listens to <see cref="Changed"/>.</summary>
public static class QualitySettings
{
    public const int Low = 0, Medium = 1, High = 2;
    public const int DefaultLevel = Medium;
    private static int _level = DefaultLevel;

    public static readonly string[] Names = ["Low", "Medium", "High"];

    /// <summary>Raised with the new level whenever it changes.</summary>
    public static event Action<int>? Changed;

    /// <summary>Setting a value outside 0..2 is ignored.</summary>
    public static int Level
    {
        get => _level;
        set
        {
            if (value < Low || value > High) { Log.Warning($"quality level {value} ignored (0..2)"); return; }
            if (_level == value) return;
            _level = value;
            Changed?.Invoke(value);
        }
    }

    public static string Name => Names[_level];

    /// <summary>A new host starts from the default (or the given) level without announcing it.</summary>
    internal static void ResetForHost(int? level)
    {
        _level = level is >= Low and <= High ? level.Value : DefaultLevel;
    }
}
