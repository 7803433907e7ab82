/*
 * Checks that making a window host without a usable X display throws an exception with a clear
 * reason, and how the frame rate cap is chosen. DISPLAY belongs to the whole process, so the first
 * test restores it in a finally block and the class is in the ProcessWide collection.
 */
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Hosting;

[Collection(ProcessWide.Name)]
public sealed class WindowHostTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4097", "cannot open X display ':4097'")]
    public void WithoutADisplayTheWindowHostRefusesInsteadOfCrashing(string? display, string reason)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        // A null value removes the variable, which is what the first row needs.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(HostOptions.ForTests));
            Assert.Contains(reason, e.Message);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Theory]
    [InlineData(null, 144, 144)]  // follows the display
    [InlineData(null, 0, 60)]     // refresh unknown (virtual screens report 0)
    [InlineData(null, 5000, 60)]  // nonsense from a driver
    [InlineData(30, 144, 30)]     // a setting wins
    [InlineData(0, 60, 0)]        // uncapped, as benchmarks run
    public void TheFramePaceFollowsTheDisplayUnlessSet(int? requested, int refresh, int expected) =>
        Assert.Equal(expected, WindowHost.ChooseFrameRateCap(requested, refresh));
}
