/*
 * Turns command-line options into one of two jobs: riding a level file, headless or in a window,
 * or drawing a track's overview picture. Both read the level first, register a scene whose builder
 * lays the track, load it through a helper that turns format errors into messages, and then step
 * or run the host. Complaints go to standard error, ride and benchmark results to standard output,
 * and the returned number is an exit code. The log file is closed on every way out once opening a
 * host has begun.
 */
using System.Globalization;
using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Render;
using StuntCycle.Scenes;

namespace StuntCycle.Autopilot;

/// <summary>The command line's level-file ride and the track overview picture.</summary>
public static class LevelLaunch
{
    public const string OverviewScene = "TrackOverview";
    /// <summary>Game seconds of a headless benchmark ride before its figures start.</summary>
    public const float BenchWarmUpSeconds = 20f;

    public static int Run(LaunchOptions o)
    {
        if (o.Has("--overview")) return Overview(o);
        // Read without a check, so the caller must have seen --level-file whenever --overview is
        // absent.
        string path = o.Extra["--level-file"];
        if (o.Has("--level"))
        {
            Console.Error.WriteLine("StuntCycle: --level-file and --level cannot be used together");
            return HostCommandLine.UsageExitCode;
        }
        var level = LoadOrComplain(path);
        if (level == null) return HostCommandLine.UsageExitCode;
        // Bicycles count from 1 on the command line and from 0 in LevelRide.Build, hence bike - 1
        // below. A negative number means the complaint has already been printed.
        int bike = Bicycle(o);
        if (bike < 0) return HostCommandLine.UsageExitCode;
        bool pilot = o.Has("--autopilot");
        var (pace, paceError) = Program.Pace(o);
        if (paceError != null)
        {
            Console.Error.WriteLine($"StuntCycle: {paceError}");
            return HostCommandLine.UsageExitCode;
        }
        float limit = level.TimeSeconds;
        var options = Program.OptionsFor(o);
        try
        {
            if (o.Headless)
            {
                // With no window and no pilot nobody steers, so such a run is accepted only with a
                // frame or benchmark limit to end it.
                if (!pilot && o.Frames == null && o.BenchSeconds == null)
                {
                    Console.Error.WriteLine("StuntCycle: a headless ride of a level file needs --autopilot (or --frames / --bench)");
                    return HostCommandLine.UsageExitCode;
                }
                using var host = new HeadlessHost(options);
                using var signals = QuitSignals.Install(host.Engine);
                LevelRide.Setup? setup = null;
                // The builder runs inside Load and is what fills setup, so setup may be read only
                // after Load has returned true. The pace is set here too, before the first step.
                host.Engine.Scenes.Register(LevelRide.SceneName, () => { setup = LevelRide.Build(level, bike - 1, pilot); if (setup.Pilot != null) setup.Pilot.Pace = pace; });
                var load = System.Diagnostics.Stopwatch.StartNew();
                if (!Load(host, LevelRide.SceneName)) return HostCommandLine.UsageExitCode;
                double loadMs = load.Elapsed.TotalMilliseconds;
                var referee = setup!.Referee;
                long steps0 = host.Engine.Clock.FixedStepCount;
                BenchRecorder? bench = null;
                int frames = 0;
                // Ends on a quit request, the referee's verdict, the frame limit or the benchmark
                // time, whichever comes first. The limits are tested before stepping, so a limit
                // of 0 frames takes no step.
                while (!host.Engine.QuitRequested && referee.Outcome == RideOutcome.Riding)
                {
                    if (o.Frames is int n && frames >= n) break;
                    if (bench != null && bench.ElapsedSeconds >= o.BenchSeconds) break;
                    host.Step(Program.HeadlessFrameTime);
                    frames++;
                    // The level's time limit is enforced here, after each step, so the time used
                    // can pass it by part of a frame; the report below therefore clamps the
                    // seconds left at 0.
                    if (referee.Seconds >= limit) referee.TimeUp();
                    // The figures start after a warm-up, so a ride of a few seconds of wall time is not mostly first-use compilation.
                    if (o.BenchSeconds != null && (frames * Program.HeadlessFrameTime >= BenchWarmUpSeconds || !pilot))
                    {
                        // With the pilot, recording starts once 20 game seconds have been stepped;
                        // without it, after the first frame. The frame that creates the recorder
                        // is not passed to FrameDone. A piloted ride that ends sooner leaves bench
                        // null and reports its outcome instead.
                        if (bench == null) { bench = new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds, StartupMs = BenchRecorder.MillisecondsSinceProcessStart(), SceneLoadMs = loadMs }; bench.Begin(host.Engine); }
                        else bench.FrameDone();
                    }
                }
                long steps = host.Engine.Clock.FixedStepCount - steps0;
                host.Quit();
                if (bench != null) { Console.Out.WriteLine(bench.End("headless").ToJson()); return 0; }
                if (!pilot) return 0;
                // The outcome is still Riding when the frame limit or a quit request stopped the
                // loop; that is reported as timeup, with exit code 1.
                string outcome = referee.Outcome switch { RideOutcome.Complete => "complete", RideOutcome.TimeUp or RideOutcome.Riding => "timeup", _ => "fail" };
                // The invariant culture keeps the decimal separator a point, as JSON needs,
                // whatever the system's language.
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"level\": {Json(level.Name)}, \"bicycle\": {bike}, \"outcome\": \"{outcome}\", \"seconds_left\": {MathF.Max(0f, limit - referee.Seconds):0.00}, \"seconds_used\": {referee.Seconds:0.00}, \"fixed_steps\": {steps}}}"));
                if (referee.Outcome != RideOutcome.Complete) Console.Error.WriteLine($"StuntCycle: {referee.Detail}");
                return referee.Outcome == RideOutcome.Complete ? 0 : 1;
            }
            if (Program.OpenWindow(options) is not { } win) return 1;
            using (win)
            {
                using var signals = QuitSignals.Install(win.Engine);
                win.Engine.Scenes.Register(LevelRide.SceneName, () => { CoreObjects.Create(); if (LevelRide.Build(level, bike - 1, pilot).Pilot is { } p) p.Pace = pace; new SceneObject("overlay").AddComponent<StuntCycle.Bicycle.BikeOverlay>(); });
                var load = System.Diagnostics.Stopwatch.StartNew();
                if (!Load(win, LevelRide.SceneName)) return HostCommandLine.UsageExitCode;
                double loadMs = load.Elapsed.TotalMilliseconds;
                var bench = o.BenchSeconds != null ? new BenchRecorder { WarmupSeconds = o.BenchWarmupSeconds, SceneLoadMs = loadMs } : null;
                win.Run(new RunLimits { Frames = o.Frames, Seconds = o.BenchSeconds, ScreenshotPath = o.Screenshot, Bench = bench });
                if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
            }
            // A windowed ride returns 0 whatever its outcome; the referee's verdict becomes an
            // exit code only in a headless ride with the pilot and no benchmark figures.
            return 0;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>Loads a scene that builds a level; a piece that cannot be laid is reported like a bad field.</summary>
    private static bool Load(EngineHost host, string scene)
    {
        // The scene's builder runs inside LoadScene, so its LevelFormatException surfaces here.
        // Other exceptions pass on to the caller, whose finally still closes the log.
        try { host.LoadScene(scene); return true; }
        catch (LevelFormatException e) { Console.Error.WriteLine($"StuntCycle: {e.Message}"); return false; }
    }

    /// <summary>
    /// Adds the quotes and escapes, so a level name containing a quote mark cannot break the
    /// hand-built result line.
    /// </summary>
    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Gives the bicycle's number counted from 1: 1 when the option is absent, or -1 after printing
    /// the valid range.
    /// </summary>
    private static int Bicycle(LaunchOptions o)
    {
        if (!o.Has("--bicycle")) return 1;
        int n = int.Parse(o.Extra["--bicycle"], CultureInfo.InvariantCulture);
        if (n < 1 || n > Bicycles.Count)
        {
            Console.Error.WriteLine($"StuntCycle: --bicycle: there are bicycles 1 to {Bicycles.Count}");
            return -1;
        }
        return n;
    }

    /// <summary>Reads a level file, or says plainly why not and returns null.</summary>
    public static LevelFile? LoadOrComplain(string path)
    {
        // A format error already explains itself, while a file error gets the path added.
        // Exception types not listed here are not caught.
        try { return LevelFile.Load(path); }
        catch (LevelFormatException e) { Console.Error.WriteLine($"StuntCycle: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"StuntCycle: cannot read the level file '{path}': {e.Message}");
        }
        return null;
    }

    /// <summary>`--level N --overview PATH`: the whole track from above at an angle, as a PNG.</summary>
    private static int Overview(LaunchOptions o)
    {
        if (!o.Has("--level") && !o.Has("--level-file"))
        {
            Console.Error.WriteLine("StuntCycle: --overview needs --level N (or --level-file PATH)");
            return HostCommandLine.UsageExitCode;
        }
        if (o.Headless)
        {
            Console.Error.WriteLine("StuntCycle: --overview draws a picture and needs the window (leave out --headless)");
            return HostCommandLine.UsageExitCode;
        }
        LevelFile? level;
        // The level file wins when both options are given, because Run jumps here before its check
        // that refuses the pair.
        if (o.Has("--level-file")) level = LoadOrComplain(o.Extra["--level-file"]);
        else
        {
            int n = int.Parse(o.Extra["--level"], CultureInfo.InvariantCulture);
            if (n < 1 || n > 20) { Console.Error.WriteLine("StuntCycle: --level: there are levels 1 to 20"); return HostCommandLine.UsageExitCode; }
            level = LoadOrComplain(LevelFile.ShippedPath(n));
        }
        if (level == null) return HostCommandLine.UsageExitCode;
        // Built from the product defaults instead of Program.OptionsFor, so only the data
        // directory and quality come from the command line.
        var options = Program.Product with { DataDir = o.DataDir, Quality = o.Quality ?? 2, VSync = false };
        try
        {
            if (Program.OpenWindow(options) is not { } win) return 1;
            using (win)
            {
                using var signals = QuitSignals.Install(win.Engine);
                win.Engine.Scenes.Register(OverviewScene, () => BuildOverview(level));
                if (!Load(win, OverviewScene)) return HostCommandLine.UsageExitCode;
                win.Run(new RunLimits { Frames = 3, ScreenshotPath = o.Extra["--overview"] });
            }
            // The exit code rests on whether the picture exists after the run.
            return File.Exists(o.Extra["--overview"]) ? 0 : 1;
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>The track alone with a camera that frames all of it from above, at an angle.</summary>
    public static Camera BuildOverview(LevelFile level)
    {
        var track = TrackBuilder.Build(level);
        var pts = track.Ride.Points;
        // The box starts inside out, so the first point sets both corners.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pts) { min = Vector3.Min(min, p.Position); max = Vector3.Max(max, p.Position); }
        var centre = (min + max) * 0.5f;
        var camObj = new SceneObject("overviewCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Far = 4000f;
        // From the south-west, about 55° down; pulled back until every point of the line fits the
        // picture, with a small border (16:9, the window's shape).
        var dir = Vector3.Normalize(new Vector3(-0.45f, 1.3f, -0.65f));
        var rot = MathX.LookRotation(-dir);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Half the picture's height at one metre from the camera, cut to 0.88 for the border: tan
        // 20° × 0.88 ≈ 0.320, and ≈ 0.569 for half the width.
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * 0.88f, tanH = tanV * 16f / 9f;
        float dist = 20f;
        foreach (var p in pts)
        {
            var o = p.Position - centre;
            // A point lies dist + depth from the camera along the view, and fits when its sideways
            // offset is at most tanH times that. Solved for dist, a point 100 m to the right and
            // 10 m beyond the centre needs 100 / 0.569 - 10 ≈ 166 m. Height works the same way
            // with tanV, and the largest need wins.
            float depth = Vector3.Dot(o, -dir);
            dist = MathF.Max(dist, MathF.Abs(Vector3.Dot(o, right)) / tanH - depth);
            dist = MathF.Max(dist, MathF.Abs(Vector3.Dot(o, up)) / tanV - depth);
        }
        // Added after the fit; with the 20 m starting value the camera stands at least 26 m from
        // the centre.
        dist += 6f;
        camObj.Transform.Position = centre + dir * dist;
        camObj.Transform.Rotation = rot;
        var scenery = track.Root.GetComponent<TrackScenery>();
        if (scenery != null)
        {
            // Push the fog back so the far end of the track stays clear in the picture.
            scenery.FogStart = dist * 0.9f;
            // Both fog distances grow with the camera's: at 200 m the fog runs from 180 m to 520
            // m. Apply comes after both are set.
            scenery.FogEnd = dist * 2.6f;
            scenery.Apply();
        }
        return cam;
    }
}
