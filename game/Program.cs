using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Scenes;

namespace StuntCycle;

/// <summary>The command line: which host, which scene, and the development and benchmark switches.</summary>
public static class Program
{
    /// <summary>Options of the game itself, on top of the host's.</summary>
    public static readonly IReadOnlyList<ExtraOption> GameOptions =
    [
        new("--level", "N", "start the play scene on level N (with --bicycle)", v => WholeNumber("--level", v)),
        new("--bicycle", "M", "start with bicycle M (with --level)", v => WholeNumber("--bicycle", v)),
        new("--autopilot", null, "the autopilot rides the level like a player"),
        new("--pace", "F", $"with --autopilot: ride at F times its usual speed, never pedalling hard ({MinPace:0.0###} to 1)", v => PaceValue(v, out _)),
        new("--level-file", "PATH", "play a level file of one's own (with --bicycle M)"),
        new("--overview", "PATH", "with --level N: write a PNG of the whole track from above and exit", v =>
            v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "the file name must end in .png"),
    ];

    /// <summary>Who the host runs: the names the engine shows and files things under, and the game's look.</summary>
    public static readonly HostOptions Product = new()
    {
        ProductName = "StuntCycle",
        WindowTitle = "StuntCycle",
        ErrorPrefix = "StuntCycle: ",
        LogVariable = "STUNTCYCLE_LOG",
        UiStyle = UiTheme.Style,
        GiveBackMemoryAfterLoads = true,
    };

    /// <summary>Frame time of a headless run that is not a benchmark: game time, not wall time.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        var o = HostCommandLine.ParseOrUsage(args, GameOptions, Product, Console.Error, out int exitCode);
        if (o == null) return exitCode;
        if (o.Help) { Console.Out.Write(HostCommandLine.Usage(GameOptions, Product)); return 0; }
        if (o.PhysicsBench)
        {
            var figures = PhysicsBench.Run();
            Console.Out.WriteLine(figures.ToJson());
            return figures.ChecksPassed ? 0 : 1;
        }
        if (o.Has("--level-file") || o.Has("--overview"))
            return StuntCycle.Autopilot.LevelLaunch.Run(o);
        if (PlayLaunch.Wanted(o))
        {
            try { return PlayLaunch.Run(o); }
            finally { Log.CloseFile(); }
        }
        if (o.Has("--pace"))
        {
            Console.Error.WriteLine($"{Product.ErrorText}--pace holds the autopilot of a level ride (with --level N or --level-file PATH)");
            return HostCommandLine.UsageExitCode;
        }
        if (o.Has("--autopilot") && o.Scene != TestGround.SceneName)
        {
            Console.Error.WriteLine($"{Product.ErrorText}--autopilot rides only the test ground for now (--scene {TestGround.SceneName})");
            return HostCommandLine.UsageExitCode;
        }
        if (o.Screenshot != null && o.Headless)
        {
            Console.Error.WriteLine($"{Product.ErrorText}--screenshot needs the window (leave out --headless)");
            Console.Error.Write(HostCommandLine.Usage(GameOptions, Product));
            return HostCommandLine.UsageExitCode;
        }

        // Refused before anything is made: a mistyped scene must not create a data folder or a log.
        if (UnknownScene(o.Scene) is string complaint)
        {
            Console.Error.WriteLine($"{Product.ErrorText}{complaint}");
            return HostCommandLine.UsageExitCode;
        }

        var options = OptionsFor(o);
        try
        {
            return o.Headless ? RunHeadless(o, options) : RunWindow(o, options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>The host options of a run: a benchmark runs without vsync and without the frame cap.</summary>
    internal static HostOptions OptionsFor(LaunchOptions o) =>
        Product with { DataDir = o.DataDir, Quality = o.Quality, VSync = o.BenchSeconds == null, FrameRateCap = o.BenchSeconds == null ? null : 0 };

    /// <summary>Opens the game's window, or says on stderr why it cannot and gives null (the run then ends with exit code 1).</summary>
    internal static WindowHost? OpenWindow(HostOptions options)
    {
        try { return new WindowHost(options); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"{Product.ErrorText}{e.Message}");
            return null;
        }
    }

    private static int RunWindow(LaunchOptions o, HostOptions options)
    {
        if (OpenWindow(options) is not { } host) return 1;
        using (host)
        {
            using var signals = QuitSignals.Install(host.Engine);
            if (!StartScene(host, o.Scene, o.Has("--autopilot"), o.Quality)) return HostCommandLine.UsageExitCode;
            var bench = o.BenchSeconds != null ? new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds } : null;
            host.Run(new RunLimits { Frames = o.Frames, Seconds = o.BenchSeconds, ScreenshotPath = o.Screenshot, Bench = bench });
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    private static int RunHeadless(LaunchOptions o, HostOptions options)
    {
        using var host = new HeadlessHost(options);
        using var signals = QuitSignals.Install(host.Engine);
        if (!StartScene(host, o.Scene, o.Has("--autopilot"), o.Quality)) return HostCommandLine.UsageExitCode;
        BenchRecorder? bench = null;
        int frames = 0;
        while (!host.Engine.QuitRequested)
        {
            if (o.Frames is int n && frames >= n) break;
            if (bench != null && bench.ElapsedSeconds >= o.BenchSeconds) break;
            // Game time advances a fixed 1/60 s per frame in every headless run, benchmarks
            // included, so a benchmark measures steady stepping rather than the wall clock's jitter.
            host.Step(HeadlessFrameTime);
            frames++;
            if (o.BenchSeconds != null)
            {
                if (bench == null)
                {
                    bench = new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds, StartupMs = BenchRecorder.MillisecondsSinceProcessStart() };
                    bench.Begin(host.Engine);
                }
                else bench.FrameDone();
            }
        }
        host.Quit();
        if (bench != null) Console.Out.WriteLine(bench.End("headless").ToJson());
        return 0;
    }

    private static bool StartScene(EngineHost host, string? name, bool autopilot, int? quality)
    {
        var scenes = host.Engine.Scenes;
        // A quality from the command line holds for this run; the menu leaves it alone.
        StuntCycle.Core.GameContext.Of(host.Engine).QualityForRun = quality;
        // A folder that cannot be written still has its sounds to read; they are made again only if missing.
        if (host.DataPath.Length > 0) StuntCycle.Content.Audio.GameAudio.UseDataDirectory(host.Engine, host.DataPath);
        SceneRegistry.Register(scenes);
        ReferenceScenes.Register(scenes); // what benchmarks measure the game against
        name ??= scenes.NameOf(0);
        if (name == null || scenes.IndexOf(name) < 0)
        {
            var known = Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.NameOf(i));
            Console.Error.WriteLine($"{Product.ErrorText}no scene named '{name}' (scenes: {string.Join(", ", known)})");
            return false;
        }
        host.LoadScene(name);
        if (autopilot) TestGroundAutopilot.Create();
        return true;
    }

    /// <summary>Why the named scene cannot be started, or null when it exists (or none is named).</summary>
    private static string? UnknownScene(string? name)
    {
        if (name == null) return null;
        var scenes = new StuntCycle.Engine.Engine().Scenes; // a bare registry: no host, no files
        SceneRegistry.Register(scenes);
        ReferenceScenes.Register(scenes);
        if (scenes.IndexOf(name) >= 0) return null;
        var known = Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.NameOf(i));
        return $"no scene named '{name}' (scenes: {string.Join(", ", known)})";
    }

    /// <summary>Slowest pace the autopilot can be held to: below it a ride outlasts any time limit.</summary>
    public const float MinPace = 0.3f;

    /// <summary>Reads a pace for the autopilot; the complaint, or null when it is a number in MinPace..1.</summary>
    public static string? PaceValue(string v, out float pace)
    {
        if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out pace) || !float.IsFinite(pace) || pace < MinPace || pace > 1f)
            return $"'{v}' is not a pace from {MinPace:0.0###} to 1 (1 is the autopilot's usual speed)";
        return null;
    }

    /// <summary>The autopilot's pace from the command line: 1 unless --pace is given (it needs --autopilot).</summary>
    public static (float Pace, string? Error) Pace(LaunchOptions o)
    {
        if (!o.Has("--pace")) return (1f, null);
        if (!o.Has("--autopilot")) return (1f, "--pace needs --autopilot");
        string? bad = PaceValue(o.Extra["--pace"], out float pace);
        return (pace, bad == null ? null : "--pace: " + bad);
    }

    private static string? WholeNumber(string name, string v)
    {
        try { HostCommandLine.IntIn(name, v, 0, int.MaxValue); return null; }
        catch (FormatException) { return $"'{v}' is not a whole number"; }
    }
}
