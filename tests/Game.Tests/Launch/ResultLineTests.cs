/*
 * Pins down the exact text of the result line and the exit code that goes with it, then the typed
 * options a ride is started from. Lines are compared character by character where their layout
 * matters, and parsed as JSON where only the escaping of the name does.
 */
using StuntCycle.Launch;
using StuntCycle.Level;

namespace StuntCycle.Tests.Launch;

/// <summary>The line scripts read after a headless autopilot ride, and the options it comes from.</summary>
public sealed class ResultLineTests
{
    [Fact]
    public void APlayRideGivesTheLevelNumberAndWholeSeconds()
    {
        // Whole seconds are written without decimals and the level number without quotes, unlike
        // the line for a level file.
        Assert.Equal("""{"level": 7, "bicycle": 3, "outcome": "timeup", "seconds_left": 0, "seconds_used": 90, "fixed_steps": 4502}""",
            ResultLine.Of(7, 3, "timeup", 0, 90, 4502));
    }

    [Theory]
    [InlineData("Mine", RideOutcome.Complete, 12.34f, """{"level": "Mine", "bicycle": 2, "outcome": "complete", "seconds_left": 107.66, "seconds_used": 12.34, "fixed_steps": 617}""")]
    // A ride stopped while still riding ran out of time.
    [InlineData("Mine", RideOutcome.Riding, 0f, """{"level": "Mine", "bicycle": 2, "outcome": "timeup", "seconds_left": 120.00, "seconds_used": 0.00, "fixed_steps": 617}""")]
    [InlineData("x", RideOutcome.Fail, 3f, """{"level": "x", "bicycle": 2, "outcome": "fail", "seconds_left": 117.00, "seconds_used": 3.00, "fixed_steps": 617}""")]
    public void ALevelFileRideGivesTheNameAndSecondsToTheHundredth(string name, RideOutcome outcome, float used, string line)
    {
        // The limit is taken as 120 s, so 12.34 s used leaves 107.66. Both are written with two
        // decimals, even when the value is 0.
        Assert.Equal(line, ResultLine.Of(name, 2, ResultLine.OutcomeOf(outcome), 120f - used, used, 617));
        // Only a completed ride exits with 0; failing and running out of time both give 1.
        Assert.Equal(outcome == RideOutcome.Complete ? 0 : 1, ResultLine.ExitCodeOf(ResultLine.OutcomeOf(outcome)));
    }

    [Theory]
    [InlineData("a \"b\" \\ c")]
    [InlineData("Ünïcode — ride")]
    public void ALevelNameIsJsonTextWhateverItHolds(string name)
    {
        // Reading the name back through a JSON parser proves the escaping without fixing which
        // escapes are used.
        using var doc = System.Text.Json.JsonDocument.Parse(ResultLine.Of(name, 1, "complete", 1f, 2f, 3));
        Assert.Equal(name, doc.RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void TheCommandLineIsReadOnceIntoTypedOptions()
    {
        // Mixes both ways of giving a value. The number is parsed and the text kept as typed, so
        // +3 gives 3 beside "+3".
        var o = CommandLine.Parse(["--level=12", "--bicycle", "+3", "--autopilot", "--pace", "0.5", "--headless", "--frames", "9"], TextWriter.Null, out int code)!;
        Assert.Equal(0, code);
        Assert.Equal((12, "12", 3, "+3"), (o.Level!.Value, o.LevelText, o.Bicycle!.Value, o.BicycleText));
        Assert.Equal((true, true, 9), (o.Autopilot, o.Headless, o.Frames!.Value));
        Assert.Equal((0.5f, (string?)null), o.AutopilotPace());
        // The pace belongs to the autopilot: without it the launch refuses the run.
        var lone = CommandLine.Parse(["--level", "1", "--pace", "0.5"], TextWriter.Null, out _)!;
        // Parsing accepts a pace on its own; the error comes only when AutopilotPace is asked for
        // it.
        Assert.Equal("--pace needs --autopilot", lone.AutopilotPace().Error);
        // A pace of 2 is already refused while parsing, with no options returned and code 2.
        Assert.Null(CommandLine.Parse(["--pace", "2"], TextWriter.Null, out code));
        Assert.Equal(2, code);
    }
}
