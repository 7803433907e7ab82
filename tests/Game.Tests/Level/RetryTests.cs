/*
 * Plays whole rides through PlayRig and checks how a downed rider, the held fail panel, the
 * countdown, the coins and the analytics affect one another. PastTheCheckpoint gives three of the
 * tests the same start: level 2, the clock running and a checkpoint set as the respawn point. A
 * test then puts the rider down, steps the host and reads the state, so its results depend on the
 * seconds stepped before each check. A held fail keeps the outcome at Riding; a finish, a give-up
 * or the clock changes it. Analytics sit behind a shared Current, so counts are compared with
 * values taken just before.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

/// <summary>
/// After a crash or a fall the ride goes on from the last checkpoint at one key; only giving up
/// (restart, home) or the clock ends it as a fail, and only a finish pays.
/// </summary>
public sealed class RetryTests
{
    /// <summary>Level 2's fixture deck with a checkpoint 30 m in, ridden past; the countdown running.</summary>
    private static (PlayRig Rig, SceneObject CheckPoint) PastTheCheckpoint()
    {
        // The track callback fills this in while the rig is being built, so it starts as null and
        // is read with ! afterwards.
        SceneObject? cp = null;
        var r = new PlayRig(level: 2, saved: PlayRig.UnlockedUpTo(2), track: root =>
        {
            cp = PlayRig.Trigger(root, Player.CheckPointTag, new Vector3(0f, 1f, 30f), new Vector3(12f, 4f, 1f));
            cp.Transform.Rotation = MathX.Euler(0f, 0f, 0f);
        });
        // The countdown and the controls come on about 4 s into a level, so the ride key is
        // pressed only after that.
        r.Seconds(4.5f);
        r.Host.PressKey(KeyCode.UpArrow);
        // Ten units beyond the trigger at Z 30, so a later return to the checkpoint shows as a
        // clear move back.
        Assert.True(r.Host.StepUntil(() => r.Bike.Transform.Position.Z > 40f, 20f, PlayRig.Dt), "rode past the checkpoint");
        r.Host.ReleaseKey(KeyCode.UpArrow);
        Assert.Same(cp!.Transform, r.Player.RespawnPosition);
        return (r, cp);
    }

    private static bool Logged(string text) => StuntCycle.Ads.AnalyticsService.Current.Recent.Contains(text);

    /// <summary>
    /// Both strings are keys into the switches of the test below. A first word other than "crash"
    /// or "tip over" falls through to the game-over trigger; an unknown second one would ask for
    /// nothing, and the IsDown check after the retry would fail.
    /// </summary>
    public static TheoryData<string, string> Retries => new()
    {
        // how the rider goes down, how the player asks for the retry
        { "crash", "T at once" },
        { "crash", "T on the panel" },
        { "crash", "button" },
        { "crash", "pad A" },
        { "crash", "respawn button" },
        { "fall", "T on the panel" },
        { "fall", "R + right Shift" },
        { "tip over", "button" },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void ARetryPutsTheRiderBackOnTheCheckpointAtRestWithTheClockGoingOn(string down, string ask)
    {
        var (r, cp) = PastTheCheckpoint();
        // Only here to dispose the rig at the end, as a deconstructed variable cannot itself be
        // declared with using.
        using var owner = r;
        var ui = r.Ui;
        int coins = r.Game.Currency;
        string failEvent = StuntCycle.Ads.EventTexts.MissionResult(r.Game.SelectedLevel!.MaxReward, false);
        // Recent may already hold this text, so the check after the retry compares with this value
        // instead of expecting none.
        bool loggedBefore = Logged(failEvent);
        switch (down)
        {
            case "crash": r.Player.CrashCycle(); break;
            case "tip over": r.Player.TipOver(); break;
            // Levels counts from 0, so [1] is level 2. The trigger is made around the bicycle
            // where it stands, which makes the fall happen without riding anywhere.
            default: PlayRig.Trigger(r.Manager.Levels[1], Player.GameOverTag, r.Bike.Transform.Position, new Vector3(4f)); break;
        }
        r.Step(); r.Step();
        Assert.True(r.Player.IsDown);
        Assert.False(ui.BicycleControls!.ActiveSelf);

        bool atOnce = ask == "T at once";
        // 0.5 s asks for the retry before the fail panel has come up; 3.2 s is long enough for the
        // panel to be up and the game frozen.
        r.Seconds(atOnce ? 0.5f : 3.2f);
        // Read after the wait, because the clock still runs between the crash and the panel. This
        // is the time the retried ride has to go on from.
        int left = ui.LevelTime;
        if (!atOnce)
        {
            // The fail panel is up and the game frozen behind it, but nothing is decided.
            Assert.True(ui.IsOnScreen(ui.LevelFailPanel));
            Assert.True(ui.IsFailHeld);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(RideOutcome.Riding, ui.Outcome);
            Assert.False(r.Game.IsGameEnded);
            Assert.False(ui.IsCountdownRunning);
            // The host still steps its frames at time scale 0, so two seconds really pass here
            // without the clock moving.
            r.Seconds(2f);
            Assert.Equal(left, ui.LevelTime); // the clock waits behind the panel
        }
        switch (ask)
        {
            case "T at once" or "T on the panel": r.Host.Tap(PlayScreen.RespawnKey); break;
            case "pad A": r.Host.Tap(PlayScreen.PadA); break;
            // Invokes the button's handler directly, so this row covers its wiring and not the
            // pointer's hit test.
            case "button": ui.LevelFailPanel!.Transform.Find("Card/RetryButton")!.SceneObject.GetComponent<StuntCycle.Engine.UI.Button>()!.OnClick.Invoke(); break;
            case "respawn button": ui.OnRespawnClick(); break;
            case "R + right Shift":
                // The two keys count only together, so both are held over one frame before either
                // is released.
                r.Host.PressKey(KeyCode.R); r.Host.PressKey(KeyCode.RightShift);
                r.Step();
                r.Host.ReleaseKey(KeyCode.R); r.Host.ReleaseKey(KeyCode.RightShift);
                break;
        }
        r.Step();

        // Back on the bicycle, 2 units above the checkpoint, at rest, the ride not decided.
        Assert.False(r.Player.IsDown);
        Assert.False(r.Code.crashed);
        // The tolerance leaves room for the short drop in the frames since the bicycle was put
        // there.
        Assert.True(Vector3.Distance(cp.Transform.Position + new Vector3(0f, Player.RespawnLift, 0f), r.Bike.Transform.Position) < 0.2f,
            $"at {r.Bike.Transform.Position}");
        Assert.True(r.Body.Velocity.Length() < 0.5f);
        Assert.False(r.Player.Ragdoll!.ActiveSelf);
        Assert.Same(r.Bike.Transform, r.Player.Ragdoll.Transform.Parent);
        Assert.True(r.Player.Rider!.ActiveSelf);
        Assert.True(camSwitcher.Instance!.Enabled);
        Assert.Same(r.Bike.Transform, r.Player.upCam!.Transform.Parent);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(RideOutcome.Riding, ui.Outcome);
        Assert.False(r.Game.IsGameEnded);
        Assert.False(ui.IsFailHeld);
        Assert.True(ui.BicycleControls.ActiveSelf);
        Assert.True(ui.IsCountdownRunning);
        Assert.Equal(loggedBefore, Logged(failEvent));
        r.Seconds(1.1f);
        // 1.1 s of play holds one or two whole-second ticks: from 50 the clock may show 49 or 48.
        // A clock started afresh would read higher.
        Assert.InRange(ui.LevelTime, left - 2, left - 1); // on from where it was, not from the start
        Assert.True(PlayRig.Scale(ui.LevelFailPanel) < 0.01f);

        // The bicycle rides on, and a second crash is a crash again.
        float z = r.Bike.Transform.Position.Z;
        r.Host.PressKey(KeyCode.UpArrow);
        r.Seconds(2f);
        r.Host.ReleaseKey(KeyCode.UpArrow);
        Assert.True(r.Bike.Transform.Position.Z > z + 2f, $"rode {r.Bike.Transform.Position.Z - z:0.00} m after the retry");
        // Wrap180 brings the angle to either side of zero, so a lean of 350° counts as -10° and
        // passes.
        Assert.True(MathF.Abs(MathX.Wrap180(r.Bike.Transform.EulerAngles.Z)) < 15f, "upright");
        r.Player.CrashCycle();
        Assert.True(r.Player.IsRagdollActive);
        Assert.True(r.Player.Ragdoll.ActiveSelf);
        Assert.Equal(coins, r.Game.Currency);
    }

    [Fact]
    public void OnlyAFinishPaysAndUnlocksAndGivingUpIsTheLoggedFail()
    {
        var (r, _) = PastTheCheckpoint();
        using var owner = r;
        int coins = r.Game.Currency;
        string failEvent = StuntCycle.Ads.EventTexts.MissionResult(r.Game.SelectedLevel!.MaxReward, false);
        long sent = StuntCycle.Ads.AnalyticsService.Current.SentCount;
        r.Player.CrashCycle();
        r.Seconds(3.2f);
        Assert.Equal(sent, StuntCycle.Ads.AnalyticsService.Current.SentCount); // the held fail sends nothing
        r.Host.Tap(PlayScreen.RespawnKey);
        r.Step();

        // A riderless bicycle reaches no finish; a retried one does, and that pays once.
        r.Player.CrashCycle();
        // The finish is laid over the bicycle while its rider is down, beyond Z 40. The retry
        // returns to Z 30, outside this trigger, which is why a second one is made further down.
        PlayRig.Trigger(r.Manager.Levels[1], Player.EndPointTag, r.Bike.Transform.Position, new Vector3(4f));
        r.Step(); r.Step();
        Assert.False(r.Player.IsLevelComplete);
        r.Host.Tap(PlayScreen.RespawnKey);
        r.Step();
        Assert.False(r.Player.IsDown);
        Assert.Equal(coins, r.Game.Currency);
        // Index 2 is level 3, the one that finishing level 2 unlocks; the rig began with levels up
        // to 2 open.
        Assert.True(r.Game.LevelsDataList[2].IsLocked);
        PlayRig.Trigger(r.Manager.Levels[1], Player.EndPointTag, r.Bike.Transform.Position, new Vector3(6f));
        r.Step(); r.Step();
        Assert.True(r.Player.IsLevelComplete);
        r.Seconds(3.1f);
        Assert.Equal(RideOutcome.Complete, r.Ui.Outcome);
        // An exact sum, so a second payment or one for the earlier attempts would fail it.
        Assert.Equal(coins + r.Game.SelectedLevel.MaxReward, r.Game.Currency);
        Assert.False(r.Game.LevelsDataList[2].IsLocked);

        // Another play: crash, give up with restart. Now it is a fail, logged once, and pays nothing.
        r.Ui.OnRestartClick();
        r.Step();
        r.Seconds(4.5f);
        // Taken again because the finish above has paid; the give-up must leave this new amount as
        // it is.
        coins = r.Game.Currency;
        r.Player.CrashCycle();
        r.Seconds(3.2f);
        Assert.Equal(RideOutcome.Riding, r.Ui.Outcome);
        // Keeps the UI of the play being given up. r.Ui gives the new one once the scene has
        // loaded again, and that one is back at Riding.
        var ui = r.Ui;
        sent = StuntCycle.Ads.AnalyticsService.Current.SentCount;
        r.Host.Tap(PlayScreen.RestartKey);
        r.Step();
        Assert.Equal(RideOutcome.Fail, ui.Outcome);
        Assert.Contains(failEvent, StuntCycle.Ads.AnalyticsService.Current.Recent);
        // Recent could hold the text from before, so the count has to rise as well.
        Assert.True(StuntCycle.Ads.AnalyticsService.Current.SentCount > sent);
        Assert.Equal(coins, r.Game.Currency);
        r.Step();
        Assert.NotSame(ui, r.Ui); // the play scene loaded again
        Assert.Equal(RideOutcome.Riding, r.Ui.Outcome);
    }

    [Fact]
    public void ASpillPastTheFinishStillEndsInTheCompletion()
    {
        using var r = new PlayRig(level: 2);
        r.Seconds(4.5f);
        PlayRig.Trigger(r.Manager.Levels[1], Player.EndPointTag, r.Bike.Transform.Position, new Vector3(4f));
        r.Step(); r.Step();
        // The order matters: here the finish is reached before the crash, so it stands. In the
        // test above the crash comes first and the finish is not taken.
        r.Player.CrashCycle();
        r.Seconds(3.2f);
        Assert.Equal(RideOutcome.Complete, r.Ui.Outcome);
        Assert.False(r.Ui.IsFailHeld);
        Assert.Equal(0f, PlayRig.Scale(r.Ui.LevelFailPanel));
    }

    [Fact]
    public void TheClockStillEndsARideWhoseRiderIsDownAndThenNoRetryIsTaken()
    {
        var (r, _) = PastTheCheckpoint();
        using var owner = r;
        // One second left makes the clock run out while the rider is down, before the fail panel
        // can come up and stop it.
        r.Ui.LevelTime = 1;
        r.Player.CrashCycle();
        Assert.True(r.Host.StepUntil(() => r.Ui.Outcome != RideOutcome.Riding, 3f, PlayRig.Dt));
        Assert.Equal(RideOutcome.TimeUp, r.Ui.Outcome);
        r.Host.Tap(PlayScreen.RespawnKey);
        r.Step();
        // The retry key was tapped after the time was up, so the rider has to be down still.
        Assert.True(r.Player.IsDown);
        r.Seconds(2.5f);
        Assert.Equal(0f, PlayRig.Scale(r.Ui.LevelFailPanel));
        Assert.True(r.Ui.IsOnScreen(r.Ui.TimesUpPanel));
    }
}
