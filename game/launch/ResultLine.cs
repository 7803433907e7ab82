using System.Globalization;
using StuntCycle.Level;

namespace StuntCycle.Launch;

/// <summary>
/// The one line a headless autopilot ride prints: level, bicycle, outcome ("complete", "fail" or
/// "timeup"), seconds left and used, and the fixed steps of the ride.
/// </summary>
public static class ResultLine
{
    /// <summary>A ride of the play scene: the level's number, whole seconds on its countdown.</summary>
    public static string Of(int level, int bicycle, string outcome, int secondsLeft, int secondsUsed, long fixedSteps) =>
        Line(level.ToString(CultureInfo.InvariantCulture), bicycle, outcome,
            secondsLeft.ToString(CultureInfo.InvariantCulture), secondsUsed.ToString(CultureInfo.InvariantCulture), fixedSteps);

    /// <summary>A ride of a level file: the level's name, seconds to the hundredth.</summary>
    public static string Of(string levelName, int bicycle, string outcome, float secondsLeft, float secondsUsed, long fixedSteps) =>
        Line(System.Text.Json.JsonSerializer.Serialize(levelName), bicycle, outcome,
            secondsLeft.ToString("0.00", CultureInfo.InvariantCulture), secondsUsed.ToString("0.00", CultureInfo.InvariantCulture), fixedSteps);

    /// <summary>The line's word for how a ride ended; one still riding when it stopped ran out of time.</summary>
    public static string OutcomeOf(RideOutcome outcome) => outcome switch
    {
        RideOutcome.Complete => "complete",
        RideOutcome.TimeUp or RideOutcome.Riding => "timeup",
        _ => "fail",
    };

    /// <summary>The exit code of a ride: 0 only for a completion.</summary>
    public static int ExitCodeOf(string outcome) => outcome == "complete" ? 0 : 1;

    private static string Line(string levelJson, int bicycle, string outcome, string secondsLeft, string secondsUsed, long fixedSteps) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\": {levelJson}, \"bicycle\": {bicycle}, \"outcome\": \"{outcome}\", \"seconds_left\": {secondsLeft}, \"seconds_used\": {secondsUsed}, \"fixed_steps\": {fixedSteps}}}");
}
