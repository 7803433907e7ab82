/*
 * Rides each catalog level once on bicycle 1 at a reduced pace, using
 * LevelProofTests.RideInProcess to start a separate game process per ride. The rides fill a
 * results array in parallel, and a second, sequential pass prints them and gathers the faults, so
 * one failure reports all the levels that failed.
 */
using System.Globalization;
using StuntCycle.Core;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// The proof at a player's pace: the autopilot held to 0.7 of its speed and never pedalling hard,
/// on the starter bicycle, still finishes every level within its time limit.
/// </summary>
public class PaceProofTests(ITestOutputHelper output)
{
    public const string Pace = "0.7";

    [Fact]
    public void AtAPlayersPaceEveryLevelIsFinishedOnTheStarterBicycle()
    {
        var catalog = DataProvider.GetLevelsDataList();
        var results = new (string Outcome, float Seconds, string Why)[catalog.Count];
        string root = Path.Combine(Path.GetTempPath(), $"stuntcycle-pace-{Environment.ProcessId}");
        try
        {
            // Each ride writes only its own slot and data folder, so no lock is needed. Half the
            // processors are used, from 1 to 4: six give three rides at a time.
            Parallel.For(0, catalog.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
                results[i] = LevelProofTests.RideInProcess(catalog[i].Id, 1, Path.Combine(root, i.ToString(CultureInfo.InvariantCulture)), "--pace", Pace));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        var faults = new List<string>();
        for (int i = 0; i < catalog.Count; i++)
        {
            var level = catalog[i];
            var (outcome, seconds, why) = results[i];
            output.WriteLine($"level {level.Id} at pace {Pace}: {outcome} in {seconds:0.0} s, {level.TimeSeconds - seconds:0} s left of {level.TimeSeconds} s{(why.Length > 0 ? " — " + why : "")}");
            // Only the outcome is judged.
            if (outcome != "complete") faults.Add($"level {level.Id} at pace {Pace}: {outcome} after {seconds:0.0} s: {why}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
