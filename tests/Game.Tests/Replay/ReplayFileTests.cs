/*
 * Checks that replay bytes survive a round trip, pack well and are refused with a reason when
 * spoiled, and that the store files rides correctly. Sample builds a deterministic ride which the
 * format tests serialise, and the bad-file cases damage a fresh copy of those bytes. The store
 * tests reuse its header, varying outcome and time, and read the results back from disk through
 * ReplayStore.Load.
 */
using StuntCycle.Replay;

namespace StuntCycle.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// Values differ along the ride so that a swapped, shifted or dropped entry shows up in a
    /// comparison. The events stay at steps 120 and 2999 whatever length is asked for, so a shorter
    /// sample is good for its Steps alone.
    /// </summary>
    private static ReplayData Sample(int steps = 3000)
    {
        var s = new StepIntents[steps];
        for (int i = 0; i < steps; i++)
            s[i] = new StepIntents { Vertical = i < steps / 2 ? 1f : 0.25f, Horizontal = MathF.Sin(i * 0.01f), Switches = (byte)(i % 500 == 0 ? StepIntents.RearBrake : 0), Stunts = (byte)(i == 100 ? 1 : 0) };
        // The pose product wraps in 32 bits, so neighbouring entries differ widely. Frames cycle
        // through three lengths, and 3000 steps give 1000 of them, so the two arrays must keep
        // separate lengths in the file.
        return new ReplayData
        {
            Header = new ReplayHeader { GameVersion = "1.2.3", LevelId = "7", LevelDigest = "abc123", Bicycle = 2, Outcome = ReplayOutcome.Complete, Seconds = 61.25f, RecordedUtc = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), FixedDeltaTime = 0.02f },
            Steps = s,
            Events = [new(120, ReplayEventKind.Checkpoint, 0), new(2999, ReplayEventKind.Finish, 0)],
            Poses = Enumerable.Range(0, steps).Select(i => (uint)i * 2654435761u).ToArray(),
            Frames = Enumerable.Range(0, steps / 3).Select(i => 1f / 60f + i % 3 * 0.001f).ToArray(),
        };
    }

    [Fact]
    public void AReplayReadsBackAsWritten()
    {
        var a = Sample();
        var b = ReplayData.FromBytes(a.ToBytes());
        Assert.Equal(a.Header, b.Header);
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(a.Events, b.Events);
        Assert.Equal(a.Poses, b.Poses);
        Assert.Equal(a.Frames, b.Frames);
    }

    [Fact]
    public void FiveMinutesOfSteeringPackFarBelowTheirRawSize()
    {
        // Five minutes at 50 steps a second of a hand that never holds still.
        var rng = new Random(5);
        // The seed is fixed, so the packed size is repeatable. Steering changes every seventh step
        // by at most 0.2 either way and is clamped to -1..1, leaving short runs of equal values
        // between the changes.
        var steps = new StepIntents[15000];
        float h = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            if (i % 7 == 0) h = Math.Clamp(h + (float)(rng.NextDouble() - 0.5) * 0.4f, -1f, 1f);
            steps[i] = new StepIntents { Vertical = i % 300 < 200 ? 1f : 0f, Horizontal = h, VerticalMassShift = i % 900 < 100 ? -1f : 0f };
        }
        // 15000 random poses of 31 bits carry about 58000 bytes that no lossless packing can
        // remove, so the saving has to come from the rest.
        var poses = Enumerable.Range(0, steps.Length).Select(_ => (uint)rng.Next()).ToArray();
        var frames = Enumerable.Range(0, steps.Length * 6 / 5).Select(_ => 1f / 60f + (float)rng.NextDouble() * 0.002f).ToArray();
        int size = new ReplayData { Header = Sample().Header, Steps = steps, Poses = poses, Frames = frames }.ToBytes().Length;
        Assert.True(size < 300 * 1024, $"{size} bytes");
        // At 26 bytes a step this limit is 15000 * 26 / 2 = 195000 bytes, and poses and frames
        // count against it too.
        Assert.True(size < steps.Length * 26 / 2, $"{size} bytes is hardly packed");
    }

    /// <summary>
    /// Each row holds a label, a way to spoil good bytes and a piece of the expected message. The
    /// index edits are tied to the file layout, so a layout change means revisiting them. Edits in
    /// place work on a clone, while a range on an array already yields a new one.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "not a replay" },
        { "foreign", _ => "{\"level\": 1}"u8.ToArray(), "not a replay" },
        { "future", b => { var c = (byte[])b.Clone(); c[4] = 99; return c; }, "newer format" },
        { "cut short", b => b[..(b.Length / 2)], "cut short" },
        { "header only", b => b[..18], "cut short" },
        { "cut inside", b => b[..^3], "damaged" },
        { "flipped byte", b => { var c = (byte[])b.Clone(); c[^10] ^= 0x5a; return c; }, "damaged" },
        { "wrong length", b => { var c = (byte[])b.Clone(); c[9] = 0x7f; return c; }, "damaged" },
        { "checksum", b => { var c = (byte[])b.Clone(); c[12] ^= 1; return c; }, "checksum" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithItsReason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayData.FromBytes(spoil(Sample().ToBytes())));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void TheStoreKeepsTheLastRideAndOnlyAFasterCompletionAsTheBest()
    {
        string dir = Path.Combine(Path.GetTempPath(), "replay-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new ReplayStore(dir);
            // The file name depends on level and bicycle, which stay "7" and 2 here, so these
            // rides compete for one best.
            ReplayData Ride(ReplayOutcome o, float s) => new() { Header = Sample().Header with { Outcome = o, Seconds = s }, Steps = Sample(10).Steps };
            Assert.True(store.Keep(Ride(ReplayOutcome.Complete, 60f)));
            Assert.False(store.Keep(Ride(ReplayOutcome.Complete, 61f)));
            // Ten seconds beats the best of 60, yet a failed ride cannot become the best; it still
            // replaces the last ride, as the next line reads back.
            Assert.False(store.Keep(Ride(ReplayOutcome.Fail, 10f)));
            Assert.Equal(ReplayOutcome.Fail, ReplayStore.Load(store.LastPath).Replay!.Header.Outcome);
            Assert.Equal(60f, ReplayStore.Load(store.BestPath("7", 2)).Replay!.Header.Seconds);
            Assert.True(store.Keep(Ride(ReplayOutcome.Complete, 59f)));
            Assert.Equal(59f, ReplayStore.Load(store.BestPath("7", 2)).Replay!.Header.Seconds);

            // A damaged best is reported, never thrown, and not lost when a new best comes.
            File.WriteAllBytes(store.BestPath("7", 2), [1, 2, 3]);
            var (none, problem) = ReplayStore.Load(store.BestPath("7", 2));
            Assert.Null(none);
            Assert.Contains("not a replay", problem);
            // 70 s is slower than the earlier 59 s but wins because the stored best can't be read.
            // The damaged file is moved aside under an ".unreadable-" name.
            Assert.True(store.Keep(Ride(ReplayOutcome.Complete, 70f)));
            Assert.Single(Directory.GetFiles(store.Folder, "*.unreadable-*"));
            // A best that was never stored gives neither a replay nor a problem, unlike a damaged
            // one.
            Assert.Equal((null, null), ReplayStore.Load(store.BestPath("8", 1)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A rooted id matters because Path.Combine discards the folder in front of a rooted part; an
    /// empty id must still give a path directly inside the folder.
    /// </summary>
    [Theory]
    [InlineData("../../etc", 1)]
    [InlineData("/abs/path", 3)]
    [InlineData("", 1)]
    public void ALevelIdNeverLeavesTheReplayFolder(string id, int bicycle)
    {
        var store = new ReplayStore("/data");
        string p = store.BestPath(id, bicycle);
        Assert.Equal(store.Folder, Path.GetDirectoryName(p));
        Assert.DoesNotContain("..", Path.GetFileName(p));
    }
}
