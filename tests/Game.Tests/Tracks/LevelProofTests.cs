using System.Globalization;
using System.Text.Json;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// The proof: the autopilot rides every level on every bicycle, headless, as a player would, and
/// each ride must finish within 35 % to 80 % of the level's time limit.
/// </summary>
public class LevelProofTests(ITestOutputHelper output)
{
    /// <summary>
    /// One headless autopilot ride of the play scene in its own process (the engine is one per
    /// process), through the real command line: the level's own referee, countdown and outcome.
    /// </summary>
    internal static (string Outcome, float Seconds, string Why) RideInProcess(int level, int bike, string dataDir, params string[] extra)
    {
        var ran = GameProcess.Run(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--bicycle", bike.ToString(CultureInfo.InvariantCulture), "--autopilot", "--headless", "--data-dir", dataDir }.Concat(extra));
        string why = string.Join(" ", ran.Err.Split('\n').Where(l => l.StartsWith("StuntCycle: ", StringComparison.Ordinal)).Select(l => l[12..].Trim()));
        var line = ran.Out.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        if (line == null) return ("no result", 0f, $"exit {ran.ExitCode}: {why}");
        using var doc = JsonDocument.Parse(line);
        return (doc.RootElement.GetProperty("outcome").GetString()!, doc.RootElement.GetProperty("seconds_used").GetSingle(), why);
    }

    [Fact]
    public void EveryLevelIsFinishedOnEveryBicycleWithinItsTimeWindow()
    {
        var catalog = DataProvider.GetLevelsDataList();
        var runs = catalog.SelectMany(l => Enumerable.Range(1, 4).Select(b => (Level: l, Bike: b))).ToList();
        var results = new (string Outcome, float Seconds, string Why)[runs.Count];
        // The first bicycle's rides are ridden again from their replays: each must come out the same.
        var proofs = new string?[runs.Count];
        string root = Path.Combine(Path.GetTempPath(), $"stuntcycle-proof-{Environment.ProcessId}");
        try
        {
            // Four rides at a time: each is its own process with its own data folder.
            Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
            {
                string data = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
                results[i] = RideInProcess(runs[i].Level.Id, runs[i].Bike, data);
                if (runs[i].Bike != 1) return;
                var (exit, line, why) = StuntCycle.Tests.Replay.ReplayVerifyTests.Verify(Path.Combine(data, StuntCycle.Replay.ReplayStore.FolderName, "last.replay"));
                bool identical = line is { } l && l.GetProperty("identical").GetBoolean();
                proofs[i] = exit == 0 && identical ? null : $"exit {exit}, {line?.ToString() ?? "no line"} {why}";
            });
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        var faults = new List<string>();
        for (int i = 0; i < runs.Count; i++)
        {
            var (level, bike) = runs[i];
            var (outcome, seconds, why) = results[i];
            float share = seconds / level.TimeSeconds;
            output.WriteLine($"level {level.Id} bicycle {bike}: {outcome} in {seconds:0.0} s ({share:P0} of {level.TimeSeconds} s){(why.Length > 0 ? " — " + why : "")}");
            if (proofs[i] != null) faults.Add($"level {level.Id} on bicycle {bike}: its replay did not ride the same again: {proofs[i]}");
            if (outcome != "complete") faults.Add($"level {level.Id} on bicycle {bike}: {outcome} after {seconds:0.0} s: {why}");
            else if (share < 0.35f || share > 0.80f) faults.Add($"level {level.Id} on bicycle {bike}: finished in {seconds:0.0} s, {share:P0} of its {level.TimeSeconds} s (wanted 35 % to 80 %)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheLevelsGrowLongerOneAfterAnother()
    {
        float last = 0f;
        for (int n = 1; n <= 20; n++)
        {
            // Ride-line length without building a scene: the builder runs on a bare engine.
            using var host = new StuntCycle.Engine.Hosting.HeadlessHost();
            float length = 0f;
            host.Engine.Scenes.Register("t", () => length = TrackBuilder.BuildShipped(n).Ride.Length);
            host.LoadScene("t");
            output.WriteLine($"level {n}: {length:0} m");
            Assert.True(length > last, $"level {n} is {length:0} m, not longer than level {n - 1} ({last:0} m)");
            last = length;
        }
    }

    [Theory]
    [InlineData("fifo", "not a plain file")]
    [InlineData("link to /dev/zero", "not a plain file")]
    [InlineData("lone surrogate", "level: field 'name'")]
    [InlineData("100,000 pieces", "larger than a level file can be")]
    public async Task ALevelFileThatIsNoTrackEndsAtOnceWithExitTwo(string kind, string message)
    {
        // Each of these once hung the game, ate its memory or threw out of the loader.
        string dir = Directory.CreateTempSubdirectory("level-file-run-").FullName;
        try
        {
            string path = Path.Combine(dir, "mine.json");
            LevelFileTests.MakeBadFile(kind, path);
            var (exit, errors) = await BadFileRun.Run(kind, GameProcess.Dll, "--level-file", path, "--autopilot", "--headless", "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(2, exit);
            Assert.Contains($"StuntCycle: mine.json: {message}", errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>A level file that cannot be read, run in this process: its message goes to standard error, which the process has once.</summary>
[Collection(ProcessWide.Name)]
public class LevelFileMessageTests
{
    [Fact]
    public void ALevelFileThatCannotBeReadEndsWithAClearMessageAndExitTwo()
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            string missing = Path.Combine(Path.GetTempPath(), "no-such-level-1b2c.json");
            Assert.Equal(2, Program.Main(["--level-file", missing, "--bicycle", "2", "--autopilot", "--headless"]));
            Assert.Contains("cannot read the level file", err.ToString());
            Assert.Contains(missing, err.ToString());
            string bad = Path.Combine(Path.GetTempPath(), $"bad-level-{Environment.ProcessId}.json");
            File.WriteAllText(bad, """{ "name": "x", "track": [ { "piece": "beam", "length": -4 } ] }""");
            try { Assert.Equal(2, Program.Main(["--level-file", bad, "--headless", "--autopilot"])); }
            finally { File.Delete(bad); }
            Assert.Contains("piece 1 (beam): field 'length'", err.ToString());
        }
        finally { Console.SetError(saved); }
    }
}
