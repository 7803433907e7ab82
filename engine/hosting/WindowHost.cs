using System.Diagnostics;
using Raylib_cs;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Hosting;

/// <summary>When a window run stops by itself; a run with no limit goes on until the window closes or the game quits.</summary>
public sealed record RunLimits
{
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many seconds of wall time.</summary>
    public float? Seconds { get; init; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Collect benchmark figures.</summary>
    public BenchRecorder? Bench { get; init; }
}

/// <summary>
/// The frame loop in a raylib window: resizable, vsync (off when benchmarking), F11 for fullscreen,
/// no multisampling (edges are smoothed by the renderer where the preset asks). Closing the window is a quit request.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly WindowInput _input = new();
    private ScreenState Scr => Engine.State<ScreenState>();
    private int _windowedWidth, _windowedHeight;
    private bool _closed;

    public WindowHost(HostOptions options) : base(options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // No multisampling: it would be fixed for the window's life whatever the preset, and the
        // presets that smooth edges do it with a filter pass instead (see RenderQuality.EdgeFilter).
        // Checked last thing before the window is made, so a display that goes away leaves the least time to do it.
        var probe = DisplayProbe.Open(out string reason);
        if (probe == null) Fail(reason);
        using (probe)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady()) Fail("the window layer could not start");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        FrameRateCap = ChooseFrameRateCap(options.FrameRateCap, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        // Raylib sleeps out the rest of each frame, so a virtual screen or a driver that ignores vsync
        // does not keep a core spinning on frames nobody sees.
        Raylib.SetTargetFPS(FrameRateCap);
        Scr.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.HasWindow = true;
        var render = Engine.State<RenderQualityState>();
        render.Apply(Engine.State<QualityState>().Level);
        Engine.State<QualityState>().Changed += render.Apply;
        RenderSystem.Install(Engine).WorldHidden = () => Engine.GetSystem<UiSystem>()?.ScreenCovered == true;
        AudioSystem.Install(Engine, useDevice: true);
        Log.Info($"window {Scr.Width}x{Scr.Height}, vsync {(options.VSync ? "on" : "off")}, frame cap {(FrameRateCap > 0 ? FrameRateCap + "/s" : "none")}");
    }

    /// <summary>Frames a second this window is paced to; 0 is uncapped.</summary>
    public int FrameRateCap { get; }

    /// <summary>The pace for a requested cap and the display's refresh rate (0 or less when unknown).</summary>
    public static int ChooseFrameRateCap(int? requested, int displayRefresh)
    {
        if (requested is int r) return Math.Max(0, r);
        return displayRefresh is >= 24 and <= 1000 ? displayRefresh : 60;
    }

    protected override bool OpenLink(string url) => Application.LaunchDesktopOpener(url);

    /// <summary>The text a run without a window stops with; the caller prints it after the product's name.</summary>
    public static string CannotOpenText(string reason) => $"cannot open a window: {reason} (to run without one, use --headless)";

    private void Fail(string reason)
    {
        string text = CannotOpenText(reason);
        // The caller prints it on stderr; the log file gets it here, and the console not twice.
        var console = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)int.MaxValue;
        try { Log.Error(text); }
        finally { Log.ConsoleLevel = console; }
        // No window: nothing to close, and no quit callbacks or save, since nothing of this run was played.
        _closed = true;
        Dispose();
        throw new InvalidOperationException(text);
    }

    /// <summary>Runs frames until the window closes, the game quits or a limit is reached; then quits normally.</summary>
    public void Run(RunLimits? limits = null)
    {
        limits ??= new RunLimits();
        var bench = limits.Bench;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        bool shotTaken = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) Engine.RequestQuit();
            bool stop = Engine.QuitRequested
                || (limits.Frames is int n && frames >= n)
                || (limits.Seconds is float s && frames > 0 && (bench != null ? bench.ElapsedSeconds : wall.Elapsed.TotalSeconds) >= s);
            // The picture must be of a frame the game drew, so a run that stops for another reason draws one more.
            bool lastPlanned = limits.Frames is int n2 && frames == n2 - 1;
            if (stop)
            {
                if (limits.ScreenshotPath is string late && !shotTaken) { RunFrame(late); shotTaken = true; }
                break;
            }
            string? shot = lastPlanned ? limits.ScreenshotPath : null;
            RunFrame(shot);
            if (shot != null) shotTaken = true;
            frames++;
            if (frames == 1 && bench != null)
            {
                bench.StartupMs = BenchRecorder.MillisecondsSinceProcessStart();
                bench.Begin(Engine);
            }
            else bench?.FrameDone();
        }
        Quit();
    }

    private void RunFrame(string? screenshotPath)
    {
        Engine.MakeCurrent();
        _input.Poll(Engine.State<InputState>());
        ApplyWindowState();
        if (screenshotPath != null) RenderSystem.CaptureScreenshot(screenshotPath);
        Engine.Frame(Raylib.GetFrameTime());
    }

    private void ApplyWindowState()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Scr.FullScreen = !Scr.FullScreen;
        if (Scr.FullScreen != Raylib.IsWindowFullscreen())
        {
            if (Scr.FullScreen)
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                if (_windowedWidth > 0) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            }
        }
        Scr.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A minimised window is the desktop's "sent to the background"; losing focus is not.
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != Engine.Paused) Engine.SetApplicationPaused(minimised);
    }

    protected override void OnDispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
