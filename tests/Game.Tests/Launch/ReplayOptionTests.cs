/*
 * Covers the two options that take a replay file, from parsing to the line a verification prints.
 * Parsing is tested in this process, refusals at launch in a real game process through
 * GameProcess, and the JSON line by calling ReplayLaunch directly with made-up results.
 */
using System.Text.Json;
using StuntCycle.Launch;
using StuntCycle.Replay;

namespace StuntCycle.Tests.Launch;

public class ReplayOptionTests
{
    /// <summary>
    /// The equals form keeps a path with a space whole. A missing, empty or blank value is refused
    /// with code 2, and so is the option given twice.
    /// </summary>
    [Theory]
    [InlineData("--verify-replay", new[] { "--verify-replay", "ride.replay" }, "ride.replay", 0)]
    [InlineData("--verify-replay", new[] { "--verify-replay=/tmp/a b.replay" }, "/tmp/a b.replay", 0)]
    [InlineData("--verify-replay", new[] { "--verify-replay", " " }, null, 2)]
    [InlineData("--verify-replay", new[] { "--verify-replay" }, null, 2)]
    [InlineData("--replay", new[] { "--replay", "ride.replay" }, "ride.replay", 0)]
    [InlineData("--replay", new[] { "--replay=/tmp/a b.replay" }, "/tmp/a b.replay", 0)]
    [InlineData("--replay", new[] { "--replay", "" }, null, 2)]
    [InlineData("--replay", new[] { "--replay", "a.replay", "--replay", "b.replay" }, null, 2)]
    public void EachReplayOptionTakesOneFile(string option, string[] args, string? file, int exit)
    {
        var error = new StringWriter();
        var o = CommandLine.Parse(args, error, out int code);
        Assert.Equal(exit, code);
        // A refused command line gives no options object, so the null-conditional read yields the
        // null that those rows expect.
        Assert.Equal(file, option == "--replay" ? o?.WatchReplay : o?.VerifyReplay);
        if (exit != 0) Assert.Contains(option, error.ToString());
        Assert.Contains(option + " FILE", CommandLine.Usage);
    }

    /// <summary>What cannot be watched is refused before any window opens.</summary>
    [Theory]
    [InlineData(new[] { "--replay", "/nonexistent/ride.replay" }, "no replay")]
    [InlineData(new[] { "--replay", "ride.replay", "--headless" }, "window")]
    [InlineData(new[] { "--replay", "ride.replay", "--level", "2" }, "leave out")]
    public void AReplayThatCannotBeWatchedEndsWithItsReason(string[] args, string reason)
    {
        // These arguments parse, but the launch turns them down, so the test needs the exit code
        // and error output of a real run.
        var ran = GameProcess.Run(args);
        Assert.Equal(2, ran.ExitCode);
        Assert.Contains(reason, ran.Err);
    }

    /// <summary>
    /// The rows stand for a ride that matched, one that parted at step 812 and one whose level has
    /// changed, where nothing was replayed and the outcome is null.
    /// </summary>
    [Theory]
    [InlineData(ReplayOutcome.Complete, 61.5f, ReplayOutcome.Complete, 61.5f, true, -1, false)]
    [InlineData(ReplayOutcome.Complete, 61.5f, ReplayOutcome.Fail, 20f, false, 812, false)]
    [InlineData(ReplayOutcome.TimeUp, 90f, null, 0f, false, -1, true)]
    public void TheVerificationLineIsJsonWithEveryField(ReplayOutcome recorded, float seconds, ReplayOutcome? replayed, float replayedSeconds, bool identical, int parted, bool changed)
    {
        var h = new ReplayHeader { LevelId = "3", Bicycle = 2, Outcome = recorded, Seconds = seconds };
        var e = JsonDocument.Parse(ReplayLaunch.Line(h, replayed, replayedSeconds, identical, parted, changed)).RootElement;
        Assert.Equal("3", e.GetProperty("level").GetString());
        Assert.Equal(2, e.GetProperty("bicycle").GetInt32());
        Assert.Equal(seconds, e.GetProperty("recorded_seconds").GetSingle());
        Assert.Equal(recorded == ReplayOutcome.TimeUp ? "timeup" : "complete", e.GetProperty("recorded_outcome").GetString());
        // Without a replay both replayed fields are still written, as JSON null, so a script can
        // rely on their being there.
        Assert.Equal(replayed == null, e.GetProperty("replayed_outcome").ValueKind == JsonValueKind.Null);
        Assert.Equal(replayed == null, e.GetProperty("replayed_seconds").ValueKind == JsonValueKind.Null);
        if (replayed == ReplayOutcome.Fail) Assert.Equal(("fail", 20f), (e.GetProperty("replayed_outcome").GetString(), e.GetProperty("replayed_seconds").GetSingle()));
        Assert.Equal(identical, e.GetProperty("identical").GetBoolean());
        // In the arguments -1 means that the rides did not part; the line gives null for it, not
        // the number.
        if (parted >= 0) Assert.Equal(parted, e.GetProperty("first_divergent_step").GetInt32());
        else Assert.Equal(JsonValueKind.Null, e.GetProperty("first_divergent_step").ValueKind);
        // This field is left out unless the level changed, so its presence is what counts.
        Assert.Equal(changed, e.TryGetProperty("level_changed", out _));
    }
}
