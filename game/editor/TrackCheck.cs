using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Editor;

/// <summary>What the autopilot's ride of a track came to: "complete", "fail" or "timeout", the seconds it used, and the game's own words on why.</summary>
public sealed record CheckResult(string Outcome, float SecondsUsed, int TimeLimit, string Why)
{
    public bool Finished => Outcome == "complete";
}

/// <summary>
/// Rides a track by the autopilot in a headless game of its own (the engine is one per process),
/// so the editor keeps drawing while it runs. The track is handed over as a file in a scratch
/// folder; the child's arguments are passed as a list, never through a shell.
/// </summary>
public static class TrackCheck
{
    public static Task<CheckResult> Run(TrackDocument doc, string scratchDir, int bicycle = 1, CancellationToken cancel = default)
    {
        var level = doc.Valid;
        if (level == null || doc.ValidText == null) throw new InvalidOperationException("a track that was never valid cannot be ridden");
        Directory.CreateDirectory(scratchDir);
        string file = Path.Combine(scratchDir, $"check-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        // The last valid state is what is ridden, as it is what the editor shows.
        SafeFile.WriteAtomic(file, Encoding.UTF8.GetBytes(doc.ValidText));
        return RideAsync(file, Path.Combine(scratchDir, "check-data"), bicycle, level.TimeSeconds, cancel);
    }

    private static async Task<CheckResult> RideAsync(string file, string dataDir, int bicycle, int limit, CancellationToken cancel)
    {
        try
        {
            var psi = new ProcessStartInfo(GameHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(TrackCheck).Assembly.Location, "--level-file", file, "--bicycle", bicycle.ToString(CultureInfo.InvariantCulture), "--autopilot", "--headless", "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync(cancel);
            var stderr = p.StandardError.ReadToEndAsync(cancel);
            try { await p.WaitForExitAsync(cancel); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                throw;
            }
            string why = string.Join(" ", (await stderr).Split('\n').Where(l => l.StartsWith("StuntCycle: ", StringComparison.Ordinal)).Select(l => l[12..].Trim()));
            var line = (await stdout).Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
            if (line == null) return new CheckResult("no result", 0f, limit, $"exit {p.ExitCode}: {why}");
            using var result = JsonDocument.Parse(line);
            return new CheckResult(result.RootElement.GetProperty("outcome").GetString()!, result.RootElement.GetProperty("seconds_used").GetSingle(), limit, why);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The dotnet host this game runs in, or the one on the path when it runs from its own launcher.</summary>
    private static string GameHost() =>
        Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
}
