/*
 * Proves a replay by riding its inputs again headless, or shows it in the window. Both ways load
 * the file, check its level and bicycle, and compare the level's digest with the recorded one: a
 * mismatch ends a proof but only earns a warning when watching. Both start the play scene through
 * PlayLaunch, after handing the replay to the engine's state, because loading begins in that call.
 * Verify compares what ReRide returns with the replay's header and prints one JSON line.
 */
using System.Globalization;
using System.Text.Json;
using StuntCycle.Core;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Replay;

namespace StuntCycle.Launch;

/// <summary>`--verify-replay FILE`: the recorded frames and intents ridden again headless, and whether the ride came out the same.</summary>
public static class ReplayLaunch
{
    /// <summary>Game seconds a re-ride may go on past its recording before it is called undecided.</summary>
    public const float GraceSeconds = 5f;

    /// <summary>
    /// Exits 0 when outcome, time and outcome step match, 1 when they differ or the level has
    /// changed, and with the usage code when the replay cannot be ridden.
    /// </summary>
    public static int Verify(RunOptions o)
    {
        string path = o.VerifyReplay!;
        if (o.LevelText != null || o.LevelFile != null || o.Autopilot) return GameLaunch.Refuse("--verify-replay rides the replay's own level and bicycle: leave out --level, --level-file and --autopilot");
        // Load can return no replay and no problem either; the fallback text covers that case.
        var (replay, problem) = ReplayStore.Load(path);
        if (replay == null) return GameLaunch.Refuse(problem ?? $"there is no replay file '{path}'");
        var h = replay.Header;
        // NumberStyles.None takes digits only, so "7" passes while "+7", " 7" and "-7" are
        // refused.
        if (!int.TryParse(h.LevelId, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > PlayLaunch.LevelCount)
            return GameLaunch.Refuse($"the replay is of '{h.LevelId}', which is not one of the game's levels 1 to {PlayLaunch.LevelCount}");
        if (h.Bicycle < 1 || h.Bicycle > PlayLaunch.BicycleCount) return GameLaunch.Refuse($"the replay's bicycle {h.Bicycle} is not one of 1 to {PlayLaunch.BicycleCount}");
        if (PlayRecording.LevelDigest(level) != h.LevelDigest)
        {
            // Nothing was ridden, so the replayed outcome and time are printed as null, and -1
            // prints the divergent step as null too.
            Console.Out.WriteLine(Line(h, null, 0, false, -1, levelChanged: true));
            GameLaunch.Complain($"level {level} has changed since the replay was recorded: it cannot be ridden again to prove its time (it can still be watched)");
            return 1;
        }
        var result = ReRide(replay, o.DataDir);
        if (result.Error != null) return GameLaunch.Refuse(result.Error);
        // The seconds are compared exactly, without a tolerance: the re-ride is expected to give
        // the very same float.
        bool same = result.Outcome == h.Outcome && result.Seconds == h.Seconds && result.OutcomeStep == h.OutcomeStep;
        // A ride may stray from the recording at step 240 and still end the same way; then same is
        // true, identical is false and the exit code is 0.
        bool identical = same && result.FirstDivergentStep < 0;
        Console.Out.WriteLine(Line(h, result.Outcome, result.Seconds, identical, result.FirstDivergentStep, levelChanged: false));
        return same ? 0 : 1;
    }

    /// <summary>
    /// `--replay FILE`: the replay's level and bicycle in the window, the viewer open on it from the
    /// start. It plays from the snapshots, so a level changed since is still shown (and said).
    /// </summary>
    public static int Watch(RunOptions o)
    {
        string path = o.WatchReplay!;
        if (o.VerifyReplay != null || o.LevelText != null || o.BicycleText != null || o.LevelFile != null || o.Autopilot || o.Scene != null)
            return GameLaunch.Refuse("--replay shows the replay's own level and bicycle: leave out --verify-replay, --level, --bicycle, --level-file, --scene and --autopilot");
        if (o.Headless) return GameLaunch.Refuse("--replay needs the window (leave out --headless)");
        var (replay, problem) = ReplayStore.Load(path);
        if (replay == null) return GameLaunch.Refuse(problem ?? $"there is no replay file '{path}'");
        var (level, error) = LevelOf(replay.Header);
        if (error != null) return GameLaunch.Refuse(error);
        if (PlayRecording.LevelDigest(level) != replay.Header.LevelDigest)
            GameLaunch.Complain($"level {level} has changed since the replay was recorded: it is shown as it was ridden, but its time cannot be proven");
        // Set by the callback while the game runs and read after the window has closed, so a track
        // failure is reported as a refusal.
        string? trackError = null;
        using (var run = RunHost.Window(GameLaunch.HostOptionsFor(o)))
        {
            if (run == null) return 1;
            // The autopilot was refused above, so it is off in this context and the pace of 1 is
            // only a filler.
            PlayLaunch.Configure(run.Engine, o, 1f).TrackFailed = e => { trackError = e; run.Engine.RequestQuit(); };
            // The replay has to be waiting before Start, which loads the first scene.
            ReplayViewing.Of(run.Engine).Pending = replay;
            PlayLaunch.Start(run.Host, level, replay.Header.Bicycle);
            run.RunWindow(o, o.NewBench());
        }
        return trackError != null ? GameLaunch.Refuse(trackError) : 0;
    }

    /// <summary>The shipped level and a bicycle the game has, or why the replay names none.</summary>
    public static (int Level, string? Error) LevelOf(ReplayHeader h)
    {
        if (!int.TryParse(h.LevelId, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > PlayLaunch.LevelCount)
            return (0, $"the replay is of '{h.LevelId}', which is not one of the game's levels 1 to {PlayLaunch.LevelCount}");
        if (h.Bicycle < 1 || h.Bicycle > PlayLaunch.BicycleCount) return (0, $"the replay's bicycle {h.Bicycle} is not one of 1 to {PlayLaunch.BicycleCount}");
        return (level, null);
    }

    /// <summary>
    /// A non-null Error means the ride could not be made and the other values carry no result.
    /// FirstDivergentStep is negative when no step strayed.
    /// </summary>
    public readonly record struct ReRideResult(ReplayOutcome Outcome, float Seconds, int OutcomeStep, int FirstDivergentStep, string? Error);

    /// <summary>
    /// Rides the replay again in a headless game of its own. The ride saves into a folder of its
    /// own (given, or a temporary one removed after), so a proof never changes the player's progress.
    /// </summary>
    public static ReRideResult ReRide(ReplayData replay, string? dataDir = null)
    {
        // Stays null when the caller gave a folder, so the cleanup at the end deletes only a
        // folder made here.
        string? own = dataDir == null ? Directory.CreateTempSubdirectory("stuntcycle-reride-").FullName : null;
        try
        {
            var options = GameLaunch.Product with { DataDir = dataDir ?? own };
            using var run = RunHost.Headless(options);
            var host = (HeadlessHost)run.Host;
            string? trackError = null;
            var context = GameContext.Of(host.Engine);
            context.Autopilot = false;
            context.TrackFailed = e => { trackError = e; host.Engine.RequestQuit(); };
            var rec = RideRecording.Of(host.Engine);
            // The feed is set before Start, so the recorder has the replay by the time the play
            // opens.
            rec.Feed = replay;
            // Throws on a LevelId that is not a number; callers check the header first, as Verify
            // does.
            int level = int.Parse(replay.Header.LevelId, CultureInfo.InvariantCulture);
            PlayLaunch.Start(host, level, replay.Header.Bicycle);
            // The frames up to the play's opening are the loading's own; the recorded ones start after.
            for (int i = 0; i < 100_000 && !rec.Pending && !rec.Active && trackError == null && !host.Engine.QuitRequested; i++) host.Step(HeadlessRun.FrameTime);
            if (trackError != null) return new(default, 0, 0, -1, trackError);
            // The loop above gives up after 100,000 frames, about 1,667 game seconds. Only a
            // pending recording goes on from here; every other way out of the loop is reported as
            // an error.
            if (!rec.Pending) return new(default, 0, 0, -1, "the play never opened");
            ReplayData? done = null;
            foreach (float dt in replay.Frames)
            {
                // Steps with the recorded frame times rather than a fixed 1/60 s, so the game
                // clock advances just as it did in the recording.
                host.Step(dt);
                // The first result ends the ride, even if recorded frames remain.
                if ((done = PlayRecording.Instance?.Result) != null) break;
            }
            // If the recording runs out undecided, up to 300 more frames are stepped (5 s at 1/60
            // s each).
            for (int i = 0; done == null && i < GraceSeconds / HeadlessRun.FrameTime; i++)
            {
                host.Step(HeadlessRun.FrameTime);
                done = PlayRecording.Instance?.Result;
            }
            // The divergence and the play's UI are fetched before the host quits.
            int divergent = rec.FirstDivergentStep;
            var ui = PlayUI.Instance;
            host.Quit();
            if (done != null) return new(done.Header.Outcome, done.Header.Seconds, done.Header.OutcomeStep, divergent, null);
            // A crash that waits on its panel for a retry nobody presses is the fail the player took.
            var outcome = ui is { Result.IsFailHeld: true } ? ReplayOutcome.Fail : ReplayOutcome.Riding;
            // With no finished recording, the steps counted so far take the place of the outcome
            // step.
            return new(outcome, ui?.SecondsUsed ?? 0, rec.StepCount, divergent, null);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder is deleted.
            // A folder that cannot be deleted is left behind without spoiling the result.
            if (own != null) try { Directory.Delete(own, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// These words go into the JSON line; any value not listed reads as "riding".
    /// </summary>
    private static string Word(ReplayOutcome o) => o switch
    {
        ReplayOutcome.Complete => "complete",
        ReplayOutcome.Fail => "fail",
        ReplayOutcome.TimeUp => "timeup",
        _ => "riding",
    };

    /// <summary>
    /// Builds the JSON by hand, in the invariant culture so that decimals keep a point. A null
    /// replayed outcome prints its time as null as well. Times are rounded for print only: 42.501
    /// and 42.504 both read 42.50, though Verify tells them apart.
    /// </summary>
    public static string Line(ReplayHeader h, ReplayOutcome? replayed, float replayedSeconds, bool identical, int firstDivergent, bool levelChanged)
    {
        var ci = CultureInfo.InvariantCulture;
        string replayedOutcome = replayed is { } r ? $"\"{Word(r)}\"" : "null";
        string replayedTime = replayed != null ? replayedSeconds.ToString("0.00", ci) : "null";
        string divergent = firstDivergent >= 0 ? firstDivergent.ToString(ci) : "null";
        // LevelId is free text from the replay, so it goes through the serializer for quotes and
        // escapes; the rest are numbers, fixed words and literals. The level_changed key appears
        // only when true.
        return "{\"level\": " + JsonSerializer.Serialize(h.LevelId) + ", \"bicycle\": " + h.Bicycle.ToString(ci)
            + ", \"recorded_outcome\": \"" + Word(h.Outcome) + "\", \"recorded_seconds\": " + h.Seconds.ToString("0.00", ci)
            + ", \"replayed_outcome\": " + replayedOutcome + ", \"replayed_seconds\": " + replayedTime
            + ", \"identical\": " + (identical ? "true" : "false") + ", \"first_divergent_step\": " + divergent
            + (levelChanged ? ", \"level_changed\": true" : "") + "}";
    }
}
