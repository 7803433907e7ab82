/*
 * Checks the rules of a ride: crashes, checkpoints and respawns, falling off, the finish, camera
 * zones and loose hurdles. Most tests start from Riding, put a tagged box or trigger at or before
 * the bicycle, and step a frame or more so that the physics can report the contact; others call
 * the Player's method directly. Results are read from the Player, the play screen and the
 * bicycle's code. Waits are set just short of and just past a delay, so changing a delay in the
 * game means changing both.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Level;

namespace StuntCycle.Tests.Level;

public sealed class PlayerRulesTests
{
    /// <summary>The rig 4.5 s in: the bicycle settled at the start, the countdown running.</summary>
    private static PlayRig Riding(int bicycle = 1, Action<SceneObject>? track = null)
    {
        // Level 2 has no tutorial in the way, and its objects hang under Manager.Levels[1], as
        // that list counts from zero.
        var r = new PlayRig(level: 2, bicycle: bicycle, track: track);
        r.Seconds(4.5f);
        return r;
    }

    /// <summary>A wall tagged "HurdleBlock" across the forward ray, its face this far ahead of the ray's origin.</summary>
    private static SceneObject WallAhead(PlayRig r, float distance)
    {
        var t = r.Bike.Transform;
        var forward = t.Forward;
        var origin = t.Position + Vector3.UnitY;
        // Only the heading is taken over, so the wall stands upright even when the bicycle is
        // pitched or leaning.
        var rot = MathX.Euler(0f, MathX.ToEuler(t.Rotation).Y, 0f);
        // The box is 0.5 deep and placed by its centre, so half of that is added: for a distance
        // of 0.4 the centre lies at 0.65 and the near face at 0.4.
        return PlayRig.Box(r.Manager.Levels[1]!, "wall", origin + forward * (distance + 0.25f), new Vector3(1.2f, 0.3f, 0.5f), Player.HurdleBlockTag, rot);
    }

    /// <summary>
    /// Both conditions must hold. At 0.4 a throttle of 0.21 crashes but 0.2 exactly does not, and
    /// at 0.5 the wall is out of reach whatever the throttle.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.2f, false)]
    [InlineData(0.4f, 0.21f, true)]
    [InlineData(0.5f, 0.21f, false)]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0.4f, -1f, false)]
    public void RidingIntoABlockingWallCrashesOnlyUnderThrottleWithinReach(float distance, float throttle, bool crash)
    {
        using var r = Riding();
        WallAhead(r, distance);
        r.Step();
        // The throttle is written again before each frame, so the value holds even if a frame
        // changes the hub.
        for (int i = 0; i < 3; i++) { r.Hub.Vertical = throttle; r.Step(); }
        Assert.Equal(crash, r.Player.IsRagdollActive);
        Assert.Equal(crash, r.Code.crashed);
    }

    [Fact]
    public void ACrashHappensOnceThrowsTheRagdollAndFailsTwoSecondsLater()
    {
        using var r = Riding(bicycle: 2);
        // A known speed, to be found again in the ragdoll below.
        r.Body.Velocity = new Vector3(0f, 0f, 6f);
        int voices = r.DieVoices;
        r.Player.CrashCycle();
        var ragdoll = r.Player.Ragdoll!;
        Assert.True(ragdoll.ActiveSelf);
        // The ragdoll must leave the bicycle's hierarchy, or it would be carried along with it
        // instead of flying freely.
        Assert.Null(ragdoll.Transform.Parent);
        Assert.False(r.Player.Rider!.ActiveSelf);
        // Infinite brake torque locks the wheel, so the riderless bicycle does not roll on.
        Assert.True(float.IsPositiveInfinity(r.Player.FrontWheel!.BrakeTorque));
        Assert.True(r.Hub.rearBrakeOn);
        Assert.False(r.Ui.BicycleControls!.ActiveSelf);
        Assert.Equal(voices + 1, r.DieVoices);
        // The ragdoll leaves at the bicycle's speed.
        var hips = ragdoll.GetComponentsInChildren<StuntCycle.Engine.Physics.Rigidbody>()[0];
        Assert.True(hips.Velocity.Z > 4f, $"ragdoll speed {hips.Velocity.Z}");

        // A second crash (another wall, another moving obstacle) changes nothing.
        r.Player.CrashCycle();
        Assert.Equal(voices + 1, r.DieVoices);
        // No frame has passed since the first crash, so this stands at 1.9 s, just before the fail
        // panel is due, and the next wait ends at 2.1 s, just after.
        r.Seconds(1.9f);
        Assert.False(r.Ui.IsFailHeld);
        Assert.Equal(0f, PlayRig.Scale(r.Ui.LevelFailPanel));
        r.Seconds(0.2f);
        // The fail panel comes, with the retry: the ride is decided only when the player leaves it.
        Assert.True(r.Ui.IsFailHeld);
        Assert.True(PlayRig.Scale(r.Ui.LevelFailPanel) > 0f);
        Assert.Equal(RideOutcome.Riding, r.Ui.Outcome);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void OnlyBicycleThreeCrashesSilently(int bicycle, bool sound)
    {
        using var r = Riding(bicycle);
        int voices = r.DieVoices;
        r.Player.CrashCycle();
        // The rig gives every ride a crash clip, so silence can only come from the bicycle's own
        // rule. The voices are counted before another frame runs, while the 0.1 s clip cannot have
        // ended.
        Assert.Equal(sound ? voices + 1 : voices, r.DieVoices);
    }

    [Fact]
    public void ACheckpointCountsOnceAndARespawnPutsTheBicycleTwoUnitsAboveItAtRest()
    {
        using var r = Riding();
        // Before any checkpoint: two units above the start, facing along it.
        r.Body.Velocity = new Vector3(3f, -5f, 8f);
        // The respawn acts at once, without a frame, so place and speed can be compared before
        // gravity changes them. The start is at height 0.6, so the bicycle stands at 2.6.
        r.Player.RespawnPlayer();
        Assert.True(Vector3.Distance(PlayRig.StartPoint + new Vector3(0, 2, 0), r.Bike.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, r.Body.Velocity);
        Assert.Equal(0f, r.Code.bikeSpeed);

        // Time to drop back onto the deck before the checkpoint is laid around the bicycle.
        r.Seconds(1.5f);
        var cp = PlayRig.Trigger(r.Manager.Levels[1], Player.CheckPointTag, r.Bike.Transform.Position, new Vector3(4f, 4f, 4f));
        cp.Transform.Position = r.Bike.Transform.Position + new Vector3(0f, 0f, 0.5f);
        // A turn of 30 degrees differs from the start's heading, so the rotation check below can
        // tell which of the two the respawn used.
        cp.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        r.Step(); r.Step();
        // Switching the checkpoint off keeps it from counting again, while its transform goes on
        // serving as the respawn place.
        Assert.False(cp.ActiveSelf);
        Assert.Same(cp.Transform, r.Player.RespawnPosition);

        // Rides off first, so that the respawn has a real distance and speed to undo.
        r.Body.Velocity = new Vector3(0f, 0f, 10f);
        r.Seconds(0.5f);
        r.Player.RespawnPlayer();
        Assert.True(Vector3.Distance(cp.Transform.Position + new Vector3(0, 2, 0), r.Bike.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(cp.Transform.Rotation, r.Bike.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, r.Body.Velocity);
        Assert.Equal(Vector3.Zero, r.Body.AngularVelocity);
        r.Seconds(0.5f);
        // Half a second of free fall gives about 4.9 m/s, so a speed of 6 or more would mean an
        // extra push.
        Assert.True(r.Body.Velocity.Length() < 6f, "the respawned bicycle drops, it is not launched");
    }

    [Fact]
    public void AFallOffVolumeFailsWithoutACrashButNotAfterTheFinish()
    {
        using (var r = Riding())
        {
            int voices = r.DieVoices;
            PlayRig.Trigger(r.Manager.Levels[1], Player.GameOverTag, r.Bike.Transform.Position, new Vector3(4f, 4f, 4f));
            r.Step(); r.Step();
            // The ride cameras stop switching and upCam is detached, so it no longer follows the
            // falling bicycle.
            Assert.False(camSwitcher.Instance!.Enabled);
            Assert.Null(r.Player.upCam!.Transform.Parent);
            Assert.False(r.Player.IsRagdollActive);
            Assert.False(r.Code.crashed);
            Assert.Equal(voices, r.DieVoices);
            // With the two frames above this makes 1.94 s, before the fail is due; the next 0.2 s
            // leads past it.
            r.Seconds(1.9f);
            Assert.False(r.Ui.IsFailHeld);
            r.Seconds(0.2f);
            Assert.True(r.Ui.IsFailHeld);
            Assert.True(r.Player.IsFallenOff);
        }
        using (var r = Riding())
        {
            // The finish comes first here, so the fall-off volume below meets a ride that is
            // already complete.
            PlayRig.Trigger(r.Manager.Levels[1], Player.EndPointTag, r.Bike.Transform.Position, new Vector3(4f, 4f, 4f));
            r.Step(); r.Step();
            Assert.True(r.Player.IsLevelComplete);
            Assert.False(r.Ui.IsCountdownRunning);
            Assert.True(LevelsData.Instance!.EndPointCamera!.ActiveSelf);
            PlayRig.Trigger(r.Manager.Levels[1], Player.GameOverTag, r.Bike.Transform.Position, new Vector3(5f, 5f, 5f));
            r.Step(); r.Step();
            // A fall would have disabled the switcher, as in the first half, so this shows that
            // the volume was ignored.
            Assert.True(camSwitcher.Instance!.Enabled);
            r.Seconds(3.1f);
            Assert.Equal(RideOutcome.Complete, r.Ui.Outcome);
        }
    }

    [Fact]
    public void ACameraZoneSwitchesToTheZoneCameraAndLeavingItBringsTheRideCameraBack()
    {
        using var r = Riding();
        r.Ui.OnSwitchCameraClick(); // the handlebar view
        Assert.True(r.Player.HandleCamera!.ActiveSelf);
        Assert.False(r.Player.MainCamera!.ActiveSelf);
        var zone = PlayRig.Trigger(r.Manager.Levels[1], Player.OnDownTag, r.Bike.Transform.Position, new Vector3(4f, 4f, 4f));
        r.Step(); r.Step();
        Assert.True(r.Player.upCam!.ActiveSelf);
        Assert.False(r.Player.MainCamera.ActiveSelf);
        // Lifting the zone away stands for riding out of it, and leaves the bicycle's own motion
        // alone.
        zone.Transform.Position += new Vector3(0f, 50f, 0f);
        r.Step(); r.Step();
        Assert.False(r.Player.upCam.ActiveSelf);
        Assert.True(r.Player.MainCamera.ActiveSelf);
        Assert.True(r.Player.HandleCamera.ActiveSelf); // both on, as the zone left them
    }

    [Fact]
    public void PerStepDiagnosticsAreWrittenOnlyWhenDebugLoggingIsAskedFor()
    {
        using var r = Riding();
        PlayRig.Trigger(r.Manager.Levels[1], Player.OnDownTag, r.Bike.Transform.Position, new Vector3(4f, 4f, 4f));
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Debug) lines.Add(line); }
        // The log levels are static and shared with other tests, so they are kept here and put
        // back in the finally block, even after a failed check.
        var (console, file) = (Log.ConsoleLevel, Log.FileLevel);
        Log.Message += Listen;
        try
        {
            r.Seconds(0.2f);
            Assert.Empty(lines);
            // Lowering the console level alone is enough to let debug lines through to the
            // listener.
            Log.ConsoleLevel = LogLevel.Debug;
            r.Seconds(0.2f);
            Assert.Contains("HItDown", lines);
            Assert.Contains(lines, l => float.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _)); // the throttle
        }
        finally
        {
            Log.Message -= Listen;
            (Log.ConsoleLevel, Log.FileLevel) = (console, file);
        }
    }

    [Fact]
    public void ALooseHurdleIsSetFreeAndPushedPieceByPiece()
    {
        SceneObject? hurdle = null;
        using var r = Riding(track: root =>
        {
            // The hurdle stands 30 units ahead, out of the bicycle's reach, so only the direct
            // call below can set it off.
            hurdle = PlayRig.Trigger(root, Player.HurdleTag, new Vector3(0f, 1f, 30f), new Vector3(6f, 2f, 1f));
            for (int i = 0; i < 3; i++)
            {
                var piece = PlayRig.Box(hurdle, $"piece{i}", new Vector3(-1f + i, 0.5f, 30f), new Vector3(0.4f, 0.4f, 0.4f));
                var rb = piece.AddComponent<StuntCycle.Engine.Physics.Rigidbody>();
                // Masses of 5, 15 and 25 make the later pieces heavier, so a push that depended on
                // mass would favour the first piece and upset the order checked at the end.
                rb.Mass = 5f + 10f * i;
                rb.IsKinematic = true;
            }
        });
        // The children come in the order they were made, which is also the order in which the push
        // grows.
        var bodies = hurdle!.Transform.Children.Select(c => c.SceneObject.GetComponent<StuntCycle.Engine.Physics.Rigidbody>()!).ToArray();
        r.Player.ActivateHurdle(hurdle);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        r.Step();
        // An acceleration: the same for every mass, one unit more for each later piece.
        float v0 = bodies[0].Velocity.Z;
        Assert.True(v0 > 0f);
        Assert.True(bodies[1].Velocity.Z > v0 && bodies[2].Velocity.Z > bodies[1].Velocity.Z);
    }
}
