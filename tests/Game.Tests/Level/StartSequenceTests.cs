/*
 * Steps a level through its opening and checks which objects are on at each moment. The sequence
 * switches BlackIn on at about 2 s, swaps it for BlackOut at about 4 s together with the controls
 * and the countdown, and ends BlackOut at about 5 s. The tests sample 0.1 s to either side of
 * those moments through State, so a changed delay in the game means changed waits here.
 */
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Level;

namespace StuntCycle.Tests.Level;

public sealed class StartSequenceTests
{
    /// <summary>
    /// Reads the four flags in one tuple, so each comparison also proves that nothing else came on
    /// early: between 2 and 4 s it is (true, false, false, false).
    /// </summary>
    private static (bool BlackIn, bool BlackOut, bool Controls, bool Countdown) State(PlayRig r) =>
        (r.Manager.BlackIn!.ActiveSelf, r.Manager.BlackOut!.ActiveSelf, r.Manager.BicycleControls!.ActiveSelf, r.Ui.IsCountdownRunning);

    [Fact]
    public void OnlyTheChosenTrackAndBicycleAreOnAndTheBicycleStandsAtTheStart()
    {
        using var r = new PlayRig(level: 1, bicycle: 4);
        var m = r.Manager;
        // Level 1 is index 0 of twenty, so the expected list is one true and nineteen false;
        // bicycle 4 is likewise index 3 of four.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 19)), m.Levels.Select(l => l!.ActiveSelf));
        Assert.Equal(new[] { false, false, false, true }, m.Bicycles.Select(b => b!.ActiveSelf));
        Assert.Same(m.Bicycles[3], r.Bike);
        Assert.Null(r.Bike.Transform.Parent); // detached, pose kept
        Assert.True(System.Numerics.Vector3.Distance(PlayRig.StartPoint, r.Bike.Transform.Position) < 0.05f);
        Assert.Same(r.Bike.Transform, camSwitcher.Instance!.cameraTarget);
        Assert.True(m.MainCamera!.ActiveSelf);
        Assert.Same(m.Levels[0]!.GetComponent<LevelsData>(), LevelsData.Instance);
        // Only the chosen track was built; the other nineteen are empty until switched on.
        Assert.True(m.Levels[0]!.Transform.ChildCount > 0);
        Assert.All(m.Levels.Skip(1), l => Assert.Equal(0, l!.Transform.ChildCount));
    }

    [Fact]
    public void FadeAndHandOverFollowTheTimelineAndAPauseHoldsIt()
    {
        using var r = new PlayRig(level: 2);
        r.Seconds(1.9f);
        Assert.Equal((false, false, false, false), State(r));
        r.Seconds(0.2f); // 2.1 s
        Assert.Equal((true, false, false, false), State(r));

        // A pause at 3 s holds the sequence however long it lasts, and resuming starts no countdown.
        r.Seconds(0.9f);
        r.Ui.OnPauseClick();
        Assert.Equal(0f, Time.TimeScale);
        // Ten seconds would carry the sequence past its end if it ran on unscaled time.
        r.Seconds(10f);
        Assert.Equal((true, false, false, false), State(r));
        r.Ui.OnResumeClick();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(r.Ui.IsCountdownRunning);
        r.Seconds(0.9f); // 3.9 s of play
        Assert.Equal((true, false, false, false), State(r));
        r.Seconds(0.2f); // 4.1 s
        Assert.Equal((false, true, true, true), State(r));
        r.Seconds(0.8f); // 4.9 s
        Assert.True(r.Manager.BlackOut!.ActiveSelf);
        r.Seconds(0.2f); // 5.1 s
        Assert.Equal((false, false, true, true), State(r));
    }

    [Fact]
    public void ARestartRepeatsTheWholeTimeline()
    {
        using var r = new PlayRig(level: 2);
        // Past the end at 5 s, so the controls and the countdown are on and the restart has
        // something to put back.
        r.Seconds(6f);
        r.Ui.OnRestartClick();
        r.Step();
        Assert.Equal((false, false, false, false), State(r));
        r.Seconds(2.1f);
        Assert.Equal((true, false, false, false), State(r));
        r.Seconds(2f);
        Assert.Equal((false, true, true, true), State(r));
    }
}
