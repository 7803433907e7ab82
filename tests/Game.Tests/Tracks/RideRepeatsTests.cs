using System.Globalization;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// A headless ride is the same ride every time: the proof depends on it. Each ride runs in its own
/// process, as the proof's do, because what used to differ (the order of the physics' contact
/// pairs) is seeded afresh per process and never differs inside one.
/// </summary>
public class RideRepeatsTests
{
    /// <summary>The physics trace of the first 900 frames of a headless autopilot ride: one line per fixed step.</summary>
    private static string[] Trace(int level, int bike, string dir)
    {
        Directory.CreateDirectory(dir);
        string trace = Path.Combine(dir, "physics.trace");
        GameProcess.Run(["--level", level.ToString(CultureInfo.InvariantCulture), "--bicycle", bike.ToString(CultureInfo.InvariantCulture), "--autopilot", "--headless", "--frames", "900", "--data-dir", dir],
            new Dictionary<string, string?> { ["STUNTCYCLE_PHYSICS_TRACE"] = trace });
        return File.Exists(trace) ? File.ReadAllLines(trace) : [];
    }

    [Fact]
    public void ThreeRidesThroughTheFirstCratePileMatchStepForStep()
    {
        // Level 4 on bicycle 2 knocks its first pile of loose crates over about 0.3 s before the
        // end of this stretch; their landing on the deck is where rides used to part.
        string root = Path.Combine(Path.GetTempPath(), $"stuntcycle-repeat-{Environment.ProcessId}");
        var traces = new string[3][];
        try
        {
            System.Threading.Tasks.Parallel.For(0, traces.Length, i => traces[i] = Trace(4, 2, Path.Combine(root, i.ToString(CultureInfo.InvariantCulture))));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        var first = traces[0];
        Assert.True(first.Length > 600, $"the ride traced only {first.Length} steps");
        // The stretch must reach the crates, or the test would prove nothing about bodies in contact.
        Assert.Contains(first, l => int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture) >= 4);
        for (int r = 1; r < traces.Length; r++)
        {
            var other = traces[r];
            int n = Math.Min(first.Length, other.Length);
            int at = Enumerable.Range(0, n).FirstOrDefault(i => first[i] != other[i], -1);
            Assert.True(at < 0, $"ride {r + 1} parted from ride 1 at trace line {at + 1}: '{first[Math.Max(at, 0)]}' against '{other[Math.Max(at, 0)]}'");
            Assert.Equal(first.Length, other.Length);
        }
    }
}
