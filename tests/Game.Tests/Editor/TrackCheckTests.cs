using StuntCycle.Editor;

namespace StuntCycle.Tests.Editor;

/// <summary>The editor's Check: the autopilot rides the track in a game of its own and says how it went.</summary>
public sealed class TrackCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("track-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task AShortTrackIsFinishedWithinItsLimitWithoutHoldingTheCaller()
    {
        var doc = TrackDocument.New("check");
        doc.Insert(1, TrackDocument.NewPiece("curve"));
        doc.Insert(2, TrackDocument.NewPiece("straight"));
        var ride = TrackCheck.Run(doc, _dir);
        // A headless ride takes seconds: the call hands back a running task, not a result.
        Assert.False(ride.IsCompleted);
        var result = await ride.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(result.Finished, $"{result.Outcome}: {result.Why}");
        Assert.InRange(result.SecondsUsed, 1f, result.TimeLimit);
        Assert.Empty(Directory.GetFiles(_dir, "*.json"));
    }
}
