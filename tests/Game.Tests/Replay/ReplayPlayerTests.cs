/*
 * Drives ReplayPlayer over a synthetic ride whose position encodes its step, so each test can read
 * the time shown straight off the bicycle. LongRide builds that ride in a headless scene and sends
 * it through the file format. Tests then resolve the snapshot paths to the live transforms, move
 * the player's clock, and call Apply to pose them. The clock and the pose are separate: Seek or
 * Advance changes the time, and Apply makes it visible.
 */
using System.Diagnostics;
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Replay;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Replay;

public class ReplayPlayerTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 50f, MetresPerStep = 0.01f;
    private const int Steps = 5 * 60 * 50;

    /// <summary>
    /// A five-minute ride whose bicycle moves one centimetre a step and turns with time, so where
    /// it is tells the step; written to bytes and read back, as the viewer gets a file.
    /// </summary>
    private static (ReplayData Replay, Transform Bike) LongRide(HeadlessHost host)
    {
        Transform bike = null!;
        host.Engine.Scenes.Register("Ride", () => { bike = new SceneObject("Bike").Transform; _ = new SceneObject("Wheel", bike); });
        host.LoadScene("Ride");
        host.Step(Dt);
        // The scene builder assigns the bicycle, so the scene has to be loaded before its
        // transforms can be collected.
        var (tracked, paths) = Snapshots.Collect([bike]);
        var shots = new Snapshots { Paths = paths, Every = 3 };
        // Snapshots fall on steps 0, 3, 6 and so on up to 14997, which makes 5000 of them. The
        // pose must be set before Capture, which reads the tracked transforms.
        for (int s = 0; s < Steps; s += shots.Every)
        {
            bike.Position = new Vector3(s * MetresPerStep, 1f, 0f);
            bike.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.001f);
            shots.Capture(tracked);
        }
        var replay = new ReplayData
        {
            Header = new ReplayHeader { LevelId = "3", Bicycle = 1, Outcome = ReplayOutcome.Fail, Seconds = Steps * Dt, FixedDeltaTime = Dt },
            Steps = new StepIntents[Steps],
            Poses = new uint[Steps],
            Events = [new(1500, ReplayEventKind.Checkpoint, 0), new(9000, ReplayEventKind.Crash, 0)],
            Snapshots = shots,
        };
        // Clears the pose left by the last capture, so a later reading of the position has to come
        // from Apply.
        bike.Position = Vector3.Zero;
        return (ReplayData.FromBytes(replay.ToBytes()), bike);
    }

    private static float StepShown(Transform bike) => bike.Position.X / MetresPerStep;

    /// <summary>
    /// 299.9 s is step 14995, between the snapshots at 14994 and 14997. Showing the nearer one
    /// would be a step, 0.02 s, off and miss the limit of 1/60 s, so the player has to blend
    /// between snapshots.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.07f)]
    [InlineData(61.33f)]
    [InlineData(150f)]
    [InlineData(299.9f)]
    public void ASeekLandsWithinAFrameOfTheTimeAsked(float seconds)
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false });
        var (replay, bike) = LongRide(host);
        var player = new ReplayPlayer(replay);
        var targets = replay.Snapshots.Resolve([bike]);
        player.Seek(seconds);
        player.Apply(targets);
        float asked = Math.Min(seconds, player.Length) / Dt;
        Assert.True(MathF.Abs(StepShown(bike) - asked) * Dt <= 1f / 60f, $"asked {seconds} s, the bicycle shows step {StepShown(bike)} ({asked} expected)");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, asked * 0.001f);
        // A quaternion and its negative are the same turn, hence the absolute value. The limit
        // allows about 0.028 rad, or 28 steps at 0.001 rad a step, so the position check is the
        // strict one.
        Assert.True(MathF.Abs(Quaternion.Dot(bike.Rotation, turn)) > 0.9999f, "the turn follows the time too");
    }

    [Fact]
    public void PauseHoldsThePoseAndTheControlsMoveTheClockAsTheySay()
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false });
        var (replay, bike) = LongRide(host);
        var player = new ReplayPlayer(replay);
        var targets = replay.Snapshots.Resolve([bike]);

        player.Seek(20f);
        player.Paused = true;
        player.Apply(targets);
        var held = bike.Position;
        for (int i = 0; i < 30; i++) { player.Advance(1f / 60f); player.Apply(targets); }
        Assert.Equal(held, bike.Position);

        // Running at each speed, one real second moves the ride that many seconds.
        player.Paused = false;
        // Three calls bring the player down to the first entry of Speeds; the loop then climbs one
        // entry per pass, so the order of that list must match what Faster does.
        player.Slower(); player.Slower(); player.Slower();
        foreach (float speed in ReplayPlayer.Speeds)
        {
            Assert.Equal(speed, player.Speed);
            float from = player.Seconds;
            for (int i = 0; i < 60; i++) player.Advance(1f / 60f);
            // Sixty additions of 1/60 gather rounding error, so three decimals are compared.
            Assert.Equal(speed, player.Seconds - from, 3);
            player.Faster();
        }

        player.Seek(100f);
        player.StepFrame(+1);
        Assert.True(player.Paused, "a frame step pauses");
        Assert.Equal(100f + Dt, player.Seconds, 4);
        // One frame step is one fixed step: from 100.02 s, two back give 99.98 s.
        player.StepFrame(-1); player.StepFrame(-1);
        Assert.Equal(100f - Dt, player.Seconds, 4);

        // Asks for a time far before the start, which must clamp to exactly zero.
        player.SeekBy(-ReplayPlayer.SeekSeconds * 100);
        Assert.Equal(0f, player.Seconds);
        // The frame steps left the player paused, and Advance does not move a paused clock.
        player.Paused = false;
        player.Seek(player.Length - 0.1f);
        player.Advance(1f);
        Assert.True(player.AtEnd && player.Paused, "the end holds the last pose");

        var marks = player.Marks().ToArray();
        Assert.Equal([ReplayEventKind.Checkpoint, ReplayEventKind.Crash], marks.Select(m => m.Kind));
        // A mark is a fraction of the ride up to the last snapshot, step 14997, so the crash lies
        // at 9000 / 14997, about 0.6.
        Assert.Equal(9000f / (Steps - 3), marks[1].At, 3);
    }

    /// <summary>A measurement, not a check: reading a five-minute replay and seeking across it.</summary>
    [Fact]
    public void SeekTimeOnAFiveMinuteRide()
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false });
        var (replay, bike) = LongRide(host);
        byte[] file = replay.ToBytes();
        var clock = Stopwatch.StartNew();
        var read = ReplayData.FromBytes(file);
        double readMs = clock.Elapsed.TotalMilliseconds;
        var player = new ReplayPlayer(read);
        var targets = read.Snapshots.Resolve([bike]);
        clock.Restart();
        const int seeks = 1000;
        // 7919 % 300 is 119, so each seek lands 119 s further on, or 181 s back after wrapping.
        // This spreads the seeks over the whole ride and stops reads in sequence from flattering
        // the figure.
        for (int i = 0; i < seeks; i++) { player.Seek((i * 7919 % 300) + 0.5f); player.Apply(targets); }
        output.WriteLine($"five-minute replay: {file.Length} bytes, read in {readMs:0.00} ms, a seek with its poses {clock.Elapsed.TotalMilliseconds * 1000 / seeks:0.0} µs");
        Assert.Equal(read.Snapshots.Count, replay.Snapshots.Count);
    }
}
