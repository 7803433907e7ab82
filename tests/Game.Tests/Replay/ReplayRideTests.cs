/*
 * Proves that recorded intents alone reproduce a ride. One rig is ridden with keys while
 * IntentRecorder writes down each step; a second, fresh rig gets those steps from IntentPlayer and
 * no keys. The positions of both rides are then compared without tolerance.
 */
using StuntCycle.Engine;
using StuntCycle.Replay;
using StuntCycle.Tests.Bicycle;

namespace StuntCycle.Tests.Replay;

public class ReplayRideTests
{
    /// <summary>Rides the test ground with keys, writing down the intents; then feeds them to a fresh ground with no keys.</summary>
    [Fact]
    public void RecordedIntentsRideTheSameRideAgainStepForStep()
    {
        StepIntents[] steps;
        var trace = new List<System.Numerics.Vector3>();
        using (var rig = new BikeRig(settle: false))
        {
            // Added before the first half second runs, so the recording covers that wait too and
            // the second rig must wait equally long.
            var rec = rig.Host.Engine.AddSystem(new IntentRecorder(rig.Hub, 1000));
            rig.Seconds(0.5f);
            rig.Press(KeyCode.W);
            rig.Seconds(2f, () => trace.Add(rig.Position));
            rig.Press(KeyCode.A);
            rig.Seconds(1f, () => trace.Add(rig.Position));
            rig.Release(KeyCode.A, KeyCode.W);
            rig.Press(KeyCode.S);
            rig.Seconds(1f, () => trace.Add(rig.Position));
            steps = rec.ToReplay(new ReplayHeader()).Steps;
            Assert.Contains(steps, s => s.Vertical > 0.5f);
            Assert.Contains(steps, s => s.Horizontal != 0f);
        }
        var again = new List<System.Numerics.Vector3>();
        using (var rig = new BikeRig(settle: false))
        {
            var player = rig.Host.Engine.AddSystem(new IntentPlayer(rig.Hub, steps));
            rig.Seconds(0.5f);
            rig.Seconds(4f, () => again.Add(rig.Position));
            // Equal counts mean that the replay used up the recording exactly, 4.5 s in both runs.
            Assert.Equal(steps.Length, player.Step);
        }
        // Two bicycles standing still would also match, so the ride must have got somewhere.
        Assert.True(trace[^1].Length() > 1f, "the ride went nowhere");
        Assert.Equal(trace, again);
    }
}
