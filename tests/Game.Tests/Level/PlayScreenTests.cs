/*
 * Drives the play screen in a headless host and checks its clock, tutorial, pause, keys and
 * layout. A test builds its own PlayRig, steps it past the intro of about four seconds, then taps
 * keys or calls the screen's click handlers and reads the state back. The rig steps frames of 0.02
 * s whatever the game's time scale is, so waiting while paused really tests that the game stands
 * still. The screen is reached through PlayUI.Instance, which is why rigs are disposed before the
 * next one starts.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

public sealed class PlayScreenTests
{
    /// <summary>
    /// Minutes are not wrapped into hours: 6000 s is 100 minutes and prints three digits, while 119
    /// s splits into 1 and 59.
    /// </summary>
    [Theory]
    [InlineData(119, "01:59")]
    [InlineData(5, "00:05")]
    [InlineData(0, "00:00")]
    [InlineData(300, "05:00")]
    [InlineData(6000, "100:00")]
    public void TheClockShowsMinutesAndSecondsWithTwoDigits(int seconds, string text) => Assert.Equal(text, PlayUI.ClockText(seconds));

    /// <summary>
    /// Follows one countdown from 120 s to its end. The stages build on each other, so a step put
    /// in between shifts the times that come after it.
    /// </summary>
    [Fact]
    public void TheCountdownTicksInRealTimeTurnsRedAtTenAndEndsInTimeUp()
    {
        using var r = new PlayRig(level: 2); // 120 s
        // The first tick falls between 4.1 s and 5.1 s, a full second after the countdown starts.
        r.Seconds(4.1f);
        Assert.Equal("02:00", r.Ui.TimeText!.Value); // the scene's text until the first tick
        r.Seconds(1f);
        Assert.Equal("01:59", r.Ui.TimeText.Value);

        // Pause at 00:42 for 30 s: 00:41 one second after resuming.
        Assert.True(r.Host.StepUntil(() => r.Ui.LevelTime == 42, 80f, PlayRig.Dt));
        // Half of this second is used up before the pause, yet resuming counts a whole one: 00:42
        // still stands after 0.9 s and gives way by 1.1 s. Had the half been kept, 00:41 would
        // show after 0.5 s.
        r.Seconds(0.5f);
        r.Ui.OnPauseClick();
        r.Seconds(30f);
        Assert.Equal("00:42", r.Ui.TimeText.Value);
        r.Ui.OnResumeClick();
        r.Seconds(0.9f);
        Assert.Equal("00:42", r.Ui.TimeText.Value);
        r.Seconds(0.2f);
        Assert.Equal("00:41", r.Ui.TimeText.Value);

        // Stopping at 11 proves the text is not red too early; the next tick must bring both the
        // colour and the tween.
        Assert.True(r.Host.StepUntil(() => r.Ui.LevelTime == 11, 40f, PlayRig.Dt));
        Assert.NotEqual(new Color(1f, 0f, 0f, 1f), r.Ui.TimeText.Color);
        r.Seconds(1.01f);
        Assert.Equal(10, r.Ui.LevelTime);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.Ui.TimeText.Color);
        Assert.True(Tween.IsTweening(r.Ui.TimeText.SceneObject));
        // Ten ticks are left, so 11 s is enough with a second to spare.
        Assert.True(r.Host.StepUntil(() => r.Ui.Outcome != RideOutcome.Riding, 11f, PlayRig.Dt));
        Assert.Equal("00:00", r.Ui.TimeText.Value);
        Assert.Equal(RideOutcome.TimeUp, r.Ui.Outcome);
        Assert.True(r.Game.IsGameEnded);
        // The panel grows while time still runs, and the time scale drops to 0 only afterwards,
        // between 0.5 s and 1.1 s after the end.
        r.Seconds(0.5f);
        Assert.True(PlayRig.Scale(r.Ui.TimesUpPanel) > 0.5f);
        Assert.Equal(1f, Time.TimeScale);
        r.Seconds(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(r.Ui.PlayButtonAds!.ActiveSelf && r.Ui.CrossPromotoion!.ActiveSelf && r.Ui.Native!.ActiveSelf);
    }

    [Fact]
    public void TheTutorialRunsOnceALaunchOnLevelOneWithItsHintsInOrderUntilSkipped()
    {
        using var r = new PlayRig(level: 1, tutorialShown: false);
        var ui = r.Ui;
        // The array order is the order expected on screen, since the index sets the due time: hint
        // 0 at 4.5 s, hint 7 at 4.5 + 10.5 = 15 s. The 17 s ridden below cover them all.
        var hints = new[] { ui.Tutorial.TutorialRace, ui.Tutorial.TutorialBrake, ui.Tutorial.TutorialLeft, ui.Tutorial.TutorialRight, ui.Tutorial.TutorialWheelie, ui.Tutorial.TutorialCamera, ui.Tutorial.TutorialTimeLeft, ui.Tutorial.TutorialPause };
        var shownAt = new float?[hints.Length];
        float t = 0f;
        r.Seconds(17f, () =>
        {
            t += PlayRig.Dt;
            // Only the first frame with a scale above 0 is kept. A missing hint has scale -1, so
            // it stays null and fails below.
            for (int i = 0; i < hints.Length; i++) if (shownAt[i] == null && PlayRig.Scale(hints[i]) > 0f) shownAt[i] = t;
        });
        // Hints from 4.5 s, every 1.5 s; the last one 11 s after the tutorial began.
        for (int i = 0; i < hints.Length; i++)
            Assert.InRange(shownAt[i]!.Value, 4.5f + 1.5f * i - 0.05f, 4.5f + 1.5f * i + 0.15f);
        // The respawn hint is not part of the timed sequence and is still hidden after 17 s.
        Assert.Equal(0f, PlayRig.Scale(ui.Tutorial.TutorialRespawn));
        // The flag is already set while the tutorial is up, and the clock waits at its full 120 s
        // until the skip.
        Assert.True(r.Game.IsTutorialShown);
        Assert.False(ui.IsCountdownRunning);
        Assert.Equal(120, ui.LevelTime);

        // Skip with its key, as a player would.
        r.Host.Tap(PlayScreen.SkipKey);
        // A tap is only queued in the host; it takes a frame for the screen to act on it.
        r.Step();
        Assert.False(ui.TutorialPanel!.ActiveSelf);
        Assert.True(ui.IsCountdownRunning);
        r.Seconds(1.05f);
        Assert.Equal(119, ui.LevelTime);

        // The restart goes straight to the countdown.
        ui.OnRestartClick();
        // From here the checks use r.Ui, which looks the screen up anew, because the local ui was
        // taken before the restart.
        r.Step();
        r.Seconds(4.2f);
        Assert.True(r.Ui.IsCountdownRunning);
        Assert.Equal(0f, PlayRig.Scale(r.Ui.TutorialPanel));
    }

    [Fact]
    public void ThePauseKeyActsOnlyWhileRidingAndResumeRestartsOnlyACountdownThatRan()
    {
        // The tutorial is wanted here because it is a state without a countdown, where a resume
        // that always started one would be caught.
        using var r = new PlayRig(level: 1, tutorialShown: false);
        r.Seconds(2f);
        r.Host.Tap(KeyCode.Escape); r.Step();
        Assert.False(r.Ui.IsPaused); // not while the intro runs
        r.Seconds(3f);               // the tutorial is up
        r.Ui.OnPauseClick();
        r.Ui.OnResumeClick();
        Assert.False(r.Ui.IsCountdownRunning); // no countdown behind the tutorial
        r.Ui.OnSkipClick();
        r.Step();
        r.Host.Tap(KeyCode.Escape); r.Step();
        Assert.True(r.Ui.IsPaused);
        Assert.True(r.Ui.LevelPausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The same key works after the resume below, so it is the pause that holds it back here.
        r.Host.Tap(KeyCode.C); r.Step();
        Assert.False(r.Ui.IsHandleCameraOn); // no camera key while paused
        r.Host.Tap(KeyCode.Escape); r.Step();
        Assert.False(r.Ui.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.Ui.IsCountdownRunning);
        r.Host.Tap(KeyCode.C); r.Step();
        Assert.True(r.Ui.IsHandleCameraOn);
    }

    [Fact]
    public void AHiddenResultPanelTakesNoKey()
    {
        // With a menu registered, going home would open it, and without one it would count as a
        // quit request; both are checked.
        using var r = new PlayRig(level: 2, withMenu: true);
        r.Seconds(4.5f);
        // The fail and time-up panels are switched on at scale 0 from the start.
        Assert.True(r.Ui.LevelFailPanel!.ActiveInHierarchy);
        r.Host.Tap(PlayScreen.HomeKey); r.Step();
        r.Host.Tap(PlayScreen.RestartKey); r.Step();
        Assert.False(r.MenuOpened);
        Assert.Equal(0, r.QuitRequests);
        // A restart would begin with the intro again, so a countdown still running shows that none
        // took place.
        Assert.True(r.Ui.IsCountdownRunning);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.JoystickButton7)]
    public void EachPauseKeyPausesWhileRidingAndResumesFromThePausePanel(KeyCode key)
    {
        using var r = new PlayRig(level: 2);
        r.Seconds(5.5f);
        Assert.Equal(119, r.Ui.LevelTime);
        r.Host.Tap(key); r.Step();
        Assert.True(r.Ui.IsPaused);
        Assert.True(r.Ui.IsOnScreen(r.Ui.LevelPausePanel));
        Assert.Equal(0f, Time.TimeScale);
        // Three seconds would be three ticks if the clock ran on.
        r.Seconds(3f);
        Assert.Equal(119, r.Ui.LevelTime); // the clock stands still behind the panel
        r.Host.Tap(key); r.Step();
        Assert.False(r.Ui.IsPaused);
        Assert.False(r.Ui.LevelPausePanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The second starts afresh on resuming, so 1.1 s brings exactly one tick, from 119 to 118.
        r.Seconds(1.1f);
        Assert.Equal(118, r.Ui.LevelTime);
    }

    [Fact]
    public void TheBicycleCannotMoveUnderTheTutorialAndRidesOnceItIsSkipped()
    {
        using var r = new PlayRig(level: 1, tutorialShown: false);
        r.Seconds(4.5f);
        Assert.True(r.Ui.IsTutorialShowing);
        // Taken once the bicycle has settled, so that a later difference comes from the input and
        // not from the drop at the start.
        var start = r.Body.Position;
        // Pedal hard, hop, back up and press the on-screen pedal, as an impatient player would.
        r.Host.PressKey(KeyCode.UpArrow);
        r.Host.PressKey(KeyCode.Alpha2);
        r.Seconds(2f);
        r.Host.Tap(KeyCode.Space);
        r.Seconds(1f);
        r.Host.ReleaseKey(KeyCode.UpArrow); r.Host.ReleaseKey(KeyCode.Alpha2);
        r.Host.PressKey(KeyCode.X);
        r.Seconds(2f);
        r.Host.ReleaseKey(KeyCode.X);
        // A click on the respawn button does not set it free either.
        var respawn = SceneObject.Find("RespawnButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release fall in separate frames, as with a real click, at the centre of the
        // button on the screen.
        r.Host.PointerDown(0, respawn); r.Step();
        r.Host.PointerUp(0, respawn); r.Step();
        r.Host.PressKey(KeyCode.UpArrow);
        r.Seconds(1f);
        r.Host.ReleaseKey(KeyCode.UpArrow);
        Assert.True(Vector3.Distance(start, r.Body.Position) < 0.01f, $"moved {Vector3.Distance(start, r.Body.Position):0.000} m");
        Assert.Equal(0f, r.Code.bikeSpeed);
        Assert.Equal(120, r.Ui.LevelTime);
        Assert.Equal("02:00", r.Ui.TimeText!.Value);

        // The counter-check: the same pedal key must now carry the bicycle over 3 m in 3 s, which
        // shows that the tutorial alone held it.
        r.Host.Tap(PlayScreen.SkipKey); r.Step();
        Assert.False(r.Ui.IsTutorialShowing);
        r.Host.PressKey(KeyCode.UpArrow);
        r.Seconds(3f);
        Assert.True(r.Body.Position.Z - start.Z > 3f, $"rode {r.Body.Position.Z - start.Z:0.0} m");
        Assert.True(r.Ui.IsCountdownRunning);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)] // 4:3
    [InlineData(2560, 1080)] // wide
    [InlineData(1280, 720)]
    public void TheRideOverlayStaysClearOfTheCountdownAndTheHudButtons(int width, int height)
    {
        using var r = new PlayRig(level: 2);
        // The size is set before the seconds that follow, so the layout has frames to adapt before
        // any rectangle is read.
        r.Host.SetScreenSize(width, height);
        r.Seconds(5f);
        r.Host.Tap(KeyCode.F1);
        r.Seconds(0.5f);
        var overlay = SceneObject.FindFirstOfType<StuntCycle.Bicycle.BikeOverlay>()!;
        var panel = overlay.SceneObject.Transform.FindDeep("Panel")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // An empty rectangle overlaps nothing and would pass the checks below, so the panel and
        // each button must first have an area.
        Assert.False(panel.IsEmpty);
        Assert.True(panel.XMin >= 0 && panel.XMax <= width && panel.YMax <= height, $"inside the window: {panel.XMin},{panel.YMax}..{panel.XMax}");
        foreach (var name in new[] { "TimeLeft", "PauseButton", "CameraButton", "RespawnButton" })
        {
            var hud = SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(hud.IsEmpty, name);
            Assert.True(panel.Intersect(hud).IsEmpty, $"{name} at {hud.XMin:0}..{hud.XMax:0} under the overlay at {panel.XMin:0}..{panel.XMax:0}");
        }
    }
}
