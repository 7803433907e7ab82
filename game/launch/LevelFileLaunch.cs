/*
 * Rides a level file, headless or in a window, or draws a picture of a track from above. Each path
 * checks its options and reads the level before it opens a host, then registers a scene whose
 * factory builds from that level, and loads it. Complaints are printed where they arise, so a null
 * level, a negative bicycle or a false Load only has to become an exit code. Only the headless
 * autopilot ride turns its outcome into the exit code.
 */
using StuntCycle.Autopilot;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Launch;

/// <summary>The command line's level-file ride and the track overview picture.</summary>
public static class LevelFileLaunch
{
    /// <summary>Game seconds of a headless benchmark ride before its figures start.</summary>
    public const float BenchWarmUpSeconds = 20f;

    public static int Run(RunOptions o)
    {
        // This comes first because an overview may name its level by number alone. Past this line
        // LevelFile is set, since GameLaunch sends a run here only for one of the two options.
        if (o.Overview != null) return Overview(o);
        string path = o.LevelFile!;
        if (o.LevelText != null) return GameLaunch.Refuse("--level-file and --level cannot be used together");
        var level = LoadOrComplain(path);
        if (level == null) return HostCommandLine.UsageExitCode;
        // Bicycle numbers count from 1 here and in the result line, but LevelRide.Build gets them
        // from 0, hence the bike - 1 below.
        int bike = Bicycle(o);
        if (bike < 0) return HostCommandLine.UsageExitCode;
        bool pilot = o.Autopilot;
        var (pace, paceError) = o.AutopilotPace();
        if (paceError != null) return GameLaunch.Refuse(paceError);
        // The file's own time limit in seconds; the headless ride below enforces it itself and
        // works out the time left from it.
        float limit = level.TimeSeconds;
        var options = GameLaunch.HostOptionsFor(o);
        if (o.Headless)
        {
            if (!pilot && o.Frames == null && o.BenchSeconds == null)
                return GameLaunch.Refuse("a headless ride of a level file needs --autopilot (or --frames / --bench)");
            using var run = RunHost.Headless(options);
            var host = (HeadlessHost)run.Host;
            LevelRide.Setup? setup = null;
            // The factory fills setup while the scene is being built, so setup may only be read
            // once Load has returned true. Pilot is null when the autopilot is off, and then the
            // pace goes unused.
            host.Engine.Scenes.Register(LevelRide.SceneName, () => { setup = LevelRide.Build(level, bike - 1, pilot); if (setup.Pilot != null) setup.Pilot.Pace = pace; });
            var load = System.Diagnostics.Stopwatch.StartNew();
            if (!Load(host, LevelRide.SceneName)) return HostCommandLine.UsageExitCode;
            double loadMs = load.Elapsed.TotalMilliseconds;
            var referee = setup!.Referee;
            // Fixed steps made during loading are subtracted later, so the result line counts the
            // ride alone.
            long steps0 = host.Engine.Clock.FixedStepCount;
            // AfterFrame calls time up at the limit, and Finished sees the changed outcome before
            // the next frame. With the pilot, the benchmark starts after about 1,200 frames (20 s
            // at 1/60 s each); without it, at the first. A ride that ends sooner leaves bench null
            // and prints the result line instead.
            var bench = (HeadlessRun.For(o) with
            {
                Finished = () => referee.Outcome != RideOutcome.Riding,
                AfterFrame = () => { if (referee.Seconds >= limit) referee.TimeUp(); },
                // The figures start after a warm-up, so a ride of a few seconds of wall time is not mostly first-use compilation.
                BenchMayStart = frames => frames * HeadlessRun.FrameTime >= BenchWarmUpSeconds || !pilot,
                SceneLoadMs = () => loadMs,
            }).Run(host);
            long steps = host.Engine.Clock.FixedStepCount - steps0;
            host.Quit();
            // A recorded benchmark replaces the result line and exits 0 whatever the ride's
            // outcome.
            if (bench != null) { Console.Out.WriteLine(bench.End("headless").ToJson()); return 0; }
            if (!pilot) return 0;
            string outcome = ResultLine.OutcomeOf(referee.Outcome);
            // The clock is checked once a frame, so a ride can end slightly past the limit: 60.01
            // s of 60 would leave -0.01, which Max turns into 0.
            Console.Out.WriteLine(ResultLine.Of(level.Name, bike, outcome, MathF.Max(0f, limit - referee.Seconds), referee.Seconds, steps));
            if (referee.Outcome != RideOutcome.Complete) GameLaunch.Complain(referee.Detail);
            return ResultLine.ExitCodeOf(outcome);
        }
        using (var run = RunHost.Window(options))
        {
            if (run == null) return 1;
            // The window ride also makes the core objects and the bicycle overlay, which the
            // headless one does without. This path does not read the referee, so the exit code
            // says nothing about how the ride went.
            run.Engine.Scenes.Register(LevelRide.SceneName, () => { CoreObjects.Create(); if (LevelRide.Build(level, bike - 1, pilot).Pilot is { } p) p.Pace = pace; new SceneObject("overlay").AddComponent<StuntCycle.Bicycle.BikeOverlay>(); });
            var load = System.Diagnostics.Stopwatch.StartNew();
            if (!Load(run.Host, LevelRide.SceneName)) return HostCommandLine.UsageExitCode;
            double loadMs = load.Elapsed.TotalMilliseconds;
            // The scene is loaded by now, so its load time is passed as a plain value rather than
            // read later through a callback.
            var bench = o.BenchSeconds != null ? new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds, SceneLoadMs = loadMs } : null;
            run.RunWindow(o, bench);
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    /// <summary>Loads a scene that builds a level; a piece that cannot be laid is reported like a bad field.</summary>
    private static bool Load(EngineHost host, string scene)
    {
        // The file has already been parsed, so a LevelFormatException here comes from building the
        // scene. Other exceptions pass through to the caller.
        try { host.LoadScene(scene); return true; }
        catch (LevelFormatException e) { GameLaunch.Complain(e.Message); return false; }
    }

    /// <summary>
    /// Gives 1 when no bicycle was asked for, the number itself when it is in range, and -1 once
    /// the complaint is printed. Callers must test for the negative value before using it as an
    /// index.
    /// </summary>
    private static int Bicycle(RunOptions o)
    {
        if (o.Bicycle is not int n) return 1;
        if (n < 1 || n > Bicycles.Count)
        {
            GameLaunch.Complain($"--bicycle: there are bicycles 1 to {Bicycles.Count}");
            return -1;
        }
        return n;
    }

    /// <summary>Reads a level file, or says plainly why not and returns null.</summary>
    public static LevelFile? LoadOrComplain(string path)
    {
        // Both handlers fall through to the null below. Exceptions of other kinds are not caught,
        // so they still end the run as errors.
        try { return LevelFile.Load(path); }
        catch (LevelFormatException e) { GameLaunch.Complain(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLaunch.Complain($"cannot read the level file '{path}': {e.Message}");
        }
        return null;
    }

    /// <summary>`--level N --overview PATH`: the whole track from above at an angle, as a PNG.</summary>
    private static int Overview(RunOptions o)
    {
        // Any --overview arrives here, even with no level named. If both kinds are given, the
        // level file wins over the number.
        if (o.LevelText == null && o.LevelFile == null) return GameLaunch.Refuse("--overview needs --level N (or --level-file PATH)");
        if (o.Headless) return GameLaunch.Refuse("--overview draws a picture and needs the window (leave out --headless)");
        LevelFile? level;
        if (o.LevelFile != null) level = LoadOrComplain(o.LevelFile);
        else
        {
            // LevelText is known to be set here: LevelFile is null and the first check passed.
            int n = o.Level!.Value;
            if (n < 1 || n > PlayLaunch.LevelCount) return GameLaunch.Refuse($"--level: there are levels 1 to {PlayLaunch.LevelCount}");
            level = LoadOrComplain(LevelFile.ShippedPath(n));
        }
        if (level == null) return HostCommandLine.UsageExitCode;
        string picture = o.Overview!;
        // The picture is drawn at the best quality unless asked otherwise, as fast as it comes.
        var options = GameLaunch.Product with { DataDir = o.DataDir, Quality = o.Quality ?? 2, VSync = false };
        using (var run = RunHost.Window(options))
        {
            if (run == null) return 1;
            run.Engine.Scenes.Register(TrackOverview.SceneName, () => TrackOverview.Build(level));
            // The scene must be up before the three frames below are run, as the screenshot is of
            // what it built.
            if (!Load(run.Host, TrackOverview.SceneName)) return HostCommandLine.UsageExitCode;
            ((WindowHost)run.Host).Run(new RunLimits { Frames = 3, ScreenshotPath = picture });
        }
        return File.Exists(picture) ? 0 : 1;
    }
}
