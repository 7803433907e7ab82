using System.Globalization;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Loading;
using StuntCycle.Scenes;

namespace StuntCycle.Launch;

/// <summary>
/// `--level N --bicycle M [--autopilot]`: the persistent objects as a normal start makes them, then
/// the play scene on those selections. A headless run ends at the result; with the autopilot it
/// prints one line of JSON and exits 0 on completion, 1 otherwise.
/// </summary>
public static class PlayLaunch
{
    public const int LevelCount = 20, BicycleCount = 4;

    /// <summary>Whether the command line asks for the play scene.</summary>
    public static bool Wanted(RunOptions o) => o.LevelText != null || o.BicycleText != null || o.Scene == GamePlay.SceneName;

    /// <summary>The selections from the command line, or a reason they are wrong.</summary>
    public static (int Level, int Bicycle, string? Error) Selections(RunOptions o)
    {
        // The play scene by name is level 1 with the first bicycle: it cannot open without a choice.
        if (o.Scene == GamePlay.SceneName && o.LevelText == null && o.BicycleText == null) return (1, 1, null);
        if (o.LevelText == null) return (0, 0, "--bicycle needs --level");
        if (o.Scene != null && o.Scene != GamePlay.SceneName) return (0, 0, "--level starts the play scene; leave out --scene");
        // The play scene takes plain digits only.
        if (!int.TryParse(o.LevelText, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > LevelCount)
            return (0, 0, $"there is no level {o.LevelText}: levels are numbered 1 to {LevelCount}");
        int bicycle = 1;
        if (o.BicycleText != null && (!int.TryParse(o.BicycleText, NumberStyles.None, CultureInfo.InvariantCulture, out bicycle) || bicycle < 1 || bicycle > BicycleCount))
            return (0, 0, $"there is no bicycle {o.BicycleText}: bicycles are numbered 1 to {BicycleCount}");
        return (level, bicycle, null);
    }

    public static int Run(RunOptions o)
    {
        var (level, bicycle, error) = Selections(o);
        if (error == null && o.Screenshot != null && o.Headless) error = "--screenshot needs the window (leave out --headless)";
        var (pace, paceError) = o.AutopilotPace();
        error ??= paceError;
        if (error == null)
        {
            // A broken level file is reported before anything opens, and nothing saved is touched.
            try { LevelFile.LoadShipped(level); }
            catch (LevelFormatException e) { error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"level {level} cannot be read ({LevelFile.ShippedPath(level)}): {e.Message}"; }
        }
        if (error != null) return GameLaunch.Refuse(error);

        string? trackError = null;
        // The game's own product settings (names, error prefix, look), as every other start.
        var options = GameLaunch.HostOptionsFor(o);
        if (o.Headless)
        {
            using var run = RunHost.Headless(options);
            var host = (HeadlessHost)run.Host;
            Configure(host.Engine, o, pace).TrackFailed = e => { trackError = e; host.Engine.RequestQuit(); };
            Start(host, level, bicycle);
            int code = RunHeadless(host, o, level, bicycle);
            host.Quit();
            return trackError != null ? GameLaunch.Refuse(trackError) : code;
        }

        using (var run = RunHost.Window(options))
        {
            if (run == null) return 1;
            Configure(run.Engine, o, pace).TrackFailed = e => { trackError = e; run.Engine.RequestQuit(); };
            Start(run.Host, level, bicycle);
            var bench = o.NewBench();
            // The figures are the play's: counting starts once the play scene has drawn its first frame.
            if (bench != null) SceneLoadClock.Install(run.Engine).Finished += ms => { bench.SceneLoadMs = ms; bench.Begin(run.Engine); };
            run.RunWindow(o, bench);
            if (trackError != null) return GameLaunch.Refuse(trackError);
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    /// <summary>The run's options in the engine's game context, before the first scene is built.</summary>
    internal static GameContext Configure(StuntCycle.Engine.Engine engine, RunOptions o, float pace)
    {
        var context = GameContext.Of(engine);
        (context.Autopilot, context.AutopilotPace) = (o.Autopilot, pace);
        return context;
    }

    internal static void Start(EngineHost host, int level, int bicycle)
    {
        var scenes = host.Engine.Scenes;
        if (host.DataPath.Length > 0 && StuntCycle.Engine.Platform.Application.DataFolderWritable) StuntCycle.Content.Audio.GameAudio.UseDataDirectory(host.Engine, host.DataPath);
        SceneRegistry.Register(scenes);
        scenes.Register(DirectStart.SceneName, DirectStart.Scene(level, bicycle));
        host.LoadScene(DirectStart.SceneName);
    }

    private static int RunHeadless(HeadlessHost host, RunOptions o, int level, int bicycle)
    {
        long steps0 = -1;
        float afterOutcome = 0f;
        bool toTheResult = o.BenchSeconds == null && o.Frames == null;
        var bench = (HeadlessRun.For(o) with
        {
            GiveUpAfterFrames = toTheResult ? (GamePlayLimit(level) + 30f) / HeadlessRun.FrameTime : null,
            // Fixed steps are counted from the frame the play scene is up.
            AfterFrame = () => { if (steps0 < 0 && PlayUI.Instance != null) steps0 = host.Engine.Clock.FixedStepCount; },
            // The result is decided; a second later its panel is up and nothing more can happen.
            Finished = toTheResult ? () => PlayUI.Instance is { Outcome: not RideOutcome.Riding } && (afterOutcome += HeadlessRun.FrameTime) >= 1.1f : null,
            // Counting starts once the play scene has run its first frame: the figures are the play's.
            BenchMayStart = _ => SceneLoadClock.Of(host.Engine) is { } clock && !double.IsNaN(clock.LastMs),
            SceneLoadMs = () => SceneLoadClock.Of(host.Engine)!.LastMs,
        }).Run(host);
        if (bench != null)
        {
            Console.Out.WriteLine(bench.End("headless").ToJson());
            return 0;
        }
        if (!o.Autopilot) return 0;
        var play = PlayUI.Instance;
        string outcome = ResultLine.OutcomeOf(play?.Outcome ?? RideOutcome.Riding);
        long steps = steps0 < 0 ? 0 : host.Engine.Clock.FixedStepCount - steps0;
        Console.Out.WriteLine(ResultLine.Of(level, bicycle, outcome, play?.LevelTime ?? 0, play?.SecondsUsed ?? 0, steps));
        return ResultLine.ExitCodeOf(outcome);
    }

    private static float GamePlayLimit(int level) => StuntCycle.Core.DataProvider.GetLevelsDataList()[level - 1].TimeSeconds;
}
