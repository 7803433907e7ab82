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

    /// <summary>Wait for the display's refresh before showing a frame; the window host applies a change at the next frame.</summary>
    public static bool VSync { get => S.VSync; set => S.VSync = value; }

    /// <summary>Frames a second the window is paced to: <see cref="RefreshRateCap"/> follows the display, <see cref="Uncapped"/> runs as fast as it can.</summary>
    public static int FrameRateCap { get => S.FrameRateCap; set => S.FrameRateCap = value; }

    public const int RefreshRateCap = -1, Uncapped = 0;

    /// <summary>The display's refresh rate as the window host last read it; 0 where unknown (headless).</summary>
    public static int RefreshRate => S.RefreshRate;

    /// <summary>Draw the frames a second in a corner of the window.</summary>
    public static bool ShowFrameCounter { get => S.ShowFrameCounter; set => S.ShowFrameCounter = value; }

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
    public bool VSync { get; set; } = true;
    /// <summary>Frames a second, <see cref="Screen.RefreshRateCap"/> or <see cref="Screen.Uncapped"/>; other values below 0 read as the display's.</summary>
    public int FrameRateCap
    {
        get => _frameRateCap;
        set => _frameRateCap = value < 0 ? Screen.RefreshRateCap : Math.Min(value, 1000);
    }
    private int _frameRateCap = Screen.RefreshRateCap;
    public int RefreshRate { get; set; }
    public bool ShowFrameCounter { get; set; }

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
