using StuntCycle.Core;
using System.Globalization;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Loading;

namespace StuntCycle.Scenes;

/// <summary>
/// `--level N --bicycle M [--autopilot]`: the persistent objects as a normal start makes them, then
/// the play scene on those selections. A headless run ends at the result; with the autopilot it
/// prints one line of JSON and exits 0 on completion, 1 otherwise.
/// </summary>
public static class PlayLaunch
{
    public const int LevelCount = 20, BicycleCount = 4;

    /// <summary>Whether the command line asks for the play scene.</summary>
    public static bool Wanted(LaunchOptions o) => o.Has("--level") || o.Has("--bicycle") || o.Scene == GamePlay.SceneName;

    /// <summary>The selections from the command line, or a reason they are wrong.</summary>
    public static (int Level, int Bicycle, string? Error) Selections(LaunchOptions o)
    {
        // The play scene by name is level 1 with the first bicycle: it cannot open without a choice.
        if (o.Scene == GamePlay.SceneName && !o.Has("--level") && !o.Has("--bicycle")) return (1, 1, null);
        if (!o.Has("--level")) return (0, 0, "--bicycle needs --level");
        if (o.Scene != null && o.Scene != GamePlay.SceneName) return (0, 0, "--level starts the play scene; leave out --scene");
        if (!int.TryParse(o.Extra["--level"], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > LevelCount)
            return (0, 0, $"there is no level {o.Extra["--level"]}: levels are numbered 1 to {LevelCount}");
        int bicycle = 1;
        if (o.Has("--bicycle") && (!int.TryParse(o.Extra["--bicycle"], NumberStyles.None, CultureInfo.InvariantCulture, out bicycle) || bicycle < 1 || bicycle > BicycleCount))
            return (0, 0, $"there is no bicycle {o.Extra["--bicycle"]}: bicycles are numbered 1 to {BicycleCount}");
        return (level, bicycle, null);
    }

    public static int Run(LaunchOptions o)
    {
        var (level, bicycle, error) = Selections(o);
        if (error == null && o.Screenshot != null && o.Headless) error = "--screenshot needs the window (leave out --headless)";
        var (pace, paceError) = Program.Pace(o);
        error ??= paceError;
        if (error == null)
        {
            // A broken level file is reported before anything opens, and nothing saved is touched.
            try { LevelFile.LoadShipped(level); }
            catch (LevelFormatException e) { error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"level {level} cannot be read ({LevelFile.ShippedPath(level)}): {e.Message}"; }
        }
        if (error != null)
        {
            Console.Error.WriteLine($"{Program.Product.ErrorText}{error}");
            return HostCommandLine.UsageExitCode;
        }

        bool autopilot = o.Has("--autopilot");
        string? trackError = null;
        // The game's own product settings (names, error prefix, look), as every other start.
        var options = Program.OptionsFor(o);
        if (o.Headless)
        {
            using var host = new HeadlessHost(options);
            using var signals = QuitSignals.Install(host.Engine);
            var context = GameContext.Of(host.Engine);
            (context.Autopilot, context.AutopilotPace) = (autopilot, pace);
            context.TrackFailed = e => { trackError = e; host.Engine.RequestQuit(); };
            Start(host, level, bicycle);
            int code = RunHeadless(host, o, level, bicycle, autopilot);
            host.Quit();
            if (trackError != null) { Console.Error.WriteLine($"{Program.Product.ErrorText}{trackError}"); return HostCommandLine.UsageExitCode; }
            return code;
        }

        if (Program.OpenWindow(options) is not { } win) return 1;
        using (win)
        {
            using var signals = QuitSignals.Install(win.Engine);
            var context = GameContext.Of(win.Engine);
            (context.Autopilot, context.AutopilotPace) = (autopilot, pace);
            context.TrackFailed = e => { trackError = e; win.Engine.RequestQuit(); };
            Start(win, level, bicycle);
            var bench = o.BenchSeconds != null ? new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds } : null;
            // The figures are the play's: counting starts once the play scene has drawn its first frame.
            if (bench != null) SceneLoadClock.Install(win.Engine).Finished += ms => { bench.SceneLoadMs = ms; bench.Begin(win.Engine); };
            win.Run(new RunLimits { Frames = o.Frames, Seconds = o.BenchSeconds, ScreenshotPath = o.Screenshot, Bench = bench });
            if (trackError != null) { Console.Error.WriteLine($"{Program.Product.ErrorText}{trackError}"); return HostCommandLine.UsageExitCode; }
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    private static void Start(EngineHost host, int level, int bicycle)
    {
        var scenes = host.Engine.Scenes;
        if (host.DataPath.Length > 0 && StuntCycle.Engine.Platform.Application.DataFolderWritable) StuntCycle.Content.Audio.GameAudio.UseDataDirectory(host.Engine, host.DataPath);
        SceneRegistry.Register(scenes);
        scenes.Register(DirectStart.SceneName, DirectStart.Scene(level, bicycle));
        host.LoadScene(DirectStart.SceneName);
    }

    private static int RunHeadless(HeadlessHost host, LaunchOptions o, int level, int bicycle, bool autopilot)
    {
        BenchRecorder? bench = null;
        int frames = 0;
        long steps0 = -1;
        float afterOutcome = 0f;
        var limit = (GamePlayLimit(level) + 30f) / Program.HeadlessFrameTime;
        while (!host.Engine.QuitRequested)
        {
            if (o.Frames is int n && frames >= n) break;
            if (bench != null && bench.ElapsedSeconds >= o.BenchSeconds) break;
            if (o.BenchSeconds == null && o.Frames == null && frames > limit) break;
            host.Step(Program.HeadlessFrameTime);
            frames++;
            var ui = PlayUI.Instance;
            if (steps0 < 0 && ui != null) steps0 = host.Engine.Clock.FixedStepCount;
            // The result is decided; a second later its panel is up and nothing more can happen.
            if (o.BenchSeconds == null && o.Frames == null && ui?.Outcome != null)
            {
                afterOutcome += Program.HeadlessFrameTime;
                if (afterOutcome >= 1.1f) break;
            }
            if (o.BenchSeconds != null)
            {
                if (bench == null)
                {
                    // Counting starts once the play scene has run its first frame: the figures are the play's.
                    var clock = SceneLoadClock.Of(host.Engine);
                    if (clock == null || double.IsNaN(clock.LastMs)) continue;
                    bench = new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds, StartupMs = BenchRecorder.MillisecondsSinceProcessStart(), SceneLoadMs = clock.LastMs };
                    bench.Begin(host.Engine);
                }
                else bench.FrameDone();
            }
        }
        if (bench != null)
        {
            Console.Out.WriteLine(bench.End("headless").ToJson());
            return 0;
        }
        if (!autopilot) return 0;
        var play = PlayUI.Instance;
        string outcome = play?.Outcome ?? "timeup";
        long steps = steps0 < 0 ? 0 : host.Engine.Clock.FixedStepCount - steps0;
        Console.Out.WriteLine(ResultLine(level, bicycle, outcome, play?.LevelTime ?? 0, play?.SecondsUsed ?? 0, steps));
        return outcome == "complete" ? 0 : 1;
    }

    private static float GamePlayLimit(int level) => StuntCycle.Core.DataProvider.GetLevelsDataList()[level - 1].TimeSeconds;

    public static string ResultLine(int level, int bicycle, string outcome, int secondsLeft, int secondsUsed, long fixedSteps) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\": {level}, \"bicycle\": {bicycle}, \"outcome\": \"{outcome}\", \"seconds_left\": {secondsLeft}, \"seconds_used\": {secondsUsed}, \"fixed_steps\": {fixedSteps}}}");
}
