/*
 * Runs the game as a separate process with `--verify-replay` and checks its exit code, JSON line
 * and complaints. Verify wraps that call for the tests. One test records an autopilot ride,
 * verifies it, then verifies a copy with altered intents and one with an altered level digest. The
 * other feeds in files that can't be read as replays. Exit 0 goes with an identical ride, 1 with a
 * changed level and 2 with an unreadable file.
 */
using System.Globalization;
using System.Text.Json;
using StuntCycle.Replay;
using StuntCycle.Tests.Tracks;

namespace StuntCycle.Tests.Replay;

/// <summary>Autopilot rides through the real command line, their replays ridden again by `--verify-replay`.</summary>
public class ReplayVerifyTests
{
    /// <summary>`--verify-replay` on a file: exit code, its JSON line parsed (null without one), its complaints.</summary>
    internal static (int Exit, JsonElement? Line, string Why) Verify(string file)
    {
        var ran = GameProcess.Run(["--verify-replay", file]);
        // Complaints are the error lines starting with "StuntCycle: ", whose 12 characters are cut
        // off; other error output is ignored.
        string why = string.Join(" ", ran.Err.Split('\n').Where(l => l.StartsWith("StuntCycle: ", StringComparison.Ordinal)).Select(l => l[12..].Trim()));
        var line = ran.Out.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        // Clone detaches the element from its JsonDocument, so it can be handed out without the
        // document.
        return (ran.ExitCode, line == null ? null : JsonDocument.Parse(line).RootElement.Clone(), why);
    }

    private static ReplayData Read(string path) => ReplayStore.Load(path).Replay ?? throw new InvalidOperationException($"no replay at {path}");

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AnAutopilotRideVerifiesAndASpoiledCopyOfItDoesNot(int level)
    {
        string dir = Directory.CreateTempSubdirectory("replay-verify-").FullName;
        try
        {
            var (outcome, seconds, why) = LevelProofTests.RideInProcess(level, 1, Path.Combine(dir, "data"));
            Assert.True(outcome == "complete", why);
            string last = Path.Combine(dir, "data", ReplayStore.FolderName, "last.replay");
            var ride = Read(last);
            Assert.Equal(level.ToString(CultureInfo.InvariantCulture), ride.Header.LevelId);
            // Compared without tolerance: the time written to the file must be the very float the
            // ride reported.
            Assert.Equal(seconds, ride.Header.Seconds);
            Assert.Contains(ride.Events, e => e.Kind == ReplayEventKind.Finish);
            // Verification compares the rides step by step, so there must be one pose for each
            // step.
            Assert.Equal(ride.Steps.Length, ride.Poses.Length);

            var (exit, line, vwhy) = Verify(last);
            Assert.True(exit == 0, $"exit {exit}: {vwhy} {line}");
            Assert.True(line!.Value.GetProperty("identical").GetBoolean(), line.ToString());
            Assert.Equal("complete", line.Value.GetProperty("replayed_outcome").GetString());
            Assert.Equal(seconds, line.Value.GetProperty("replayed_seconds").GetSingle());

            // The rider lets go of the handlebar a third of the way in: the re-ride parts from the ride right after.
            int cut = ride.Steps.Length / 3;
            // Works on a copy because the untouched steps are needed again for the edited-level
            // file below.
            var steps = (StepIntents[])ride.Steps.Clone();
            for (int i = cut; i < steps.Length; i++) steps[i] = default;
            string spoiled = Path.Combine(dir, "spoiled.replay");
            // The poses stay those of the true ride, so the re-ridden bicycle has something to
            // part from.
            File.WriteAllBytes(spoiled, new ReplayData { Header = ride.Header, Steps = steps, Poses = ride.Poses, Frames = ride.Frames, FrameActions = ride.FrameActions, Events = ride.Events }.ToBytes());
            (exit, line, _) = Verify(spoiled);
            Assert.False(line!.Value.GetProperty("identical").GetBoolean(), line.ToString());
            int parted = line.Value.GetProperty("first_divergent_step").GetInt32();
            // The steps before the cut are unchanged and must still match. With 900 steps the cut
            // is 300, and the first difference has to be reported from 301 to 305.
            Assert.InRange(parted, cut + 1, cut + 5);

            // A level that is not the one it was ridden on is named, and nothing is ridden.
            string edited = Path.Combine(dir, "edited.replay");
            // Intents and poses are intact here, so the refusal can come from the digest alone.
            File.WriteAllBytes(edited, new ReplayData { Header = ride.Header with { LevelDigest = "0000" }, Steps = ride.Steps, Poses = ride.Poses, Frames = ride.Frames, FrameActions = ride.FrameActions }.ToBytes());
            (exit, line, vwhy) = Verify(edited);
            Assert.Equal(1, exit);
            Assert.True(line!.Value.GetProperty("level_changed").GetBoolean());
            // A JSON null, not a missing property: the line is still printed, but there is no
            // outcome because no ride took place.
            Assert.Equal(JsonValueKind.Null, line.Value.GetProperty("replayed_outcome").ValueKind);
            Assert.Contains("has changed since the replay was recorded", vwhy);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("missing", "there is no replay file")]
    [InlineData("foreign", "not a replay file")]
    [InlineData("future", "newer format")]
    public void AFileThatIsNoReplayEndsWithItsReasonAndExitTwo(string kind, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("replay-bad-").FullName;
        try
        {
            // For "missing" neither branch below writes anything, so the path names no file.
            string path = Path.Combine(dir, "ride.replay");
            if (kind == "foreign") File.WriteAllText(path, "{\"level\": 1}");
            if (kind == "future") { var b = new ReplayData().ToBytes(); b[4] = 2; b[5] = 1; File.WriteAllBytes(path, b); }
            var (exit, line, why) = Verify(path);
            Assert.Equal(2, exit);
            // An unreadable file yields no JSON line at all, which tells it apart from a changed
            // level.
            Assert.Null(line);
            Assert.Contains(reason, why);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
