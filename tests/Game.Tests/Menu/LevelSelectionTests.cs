/*
 * Checks which levels the selection screen shows as locked, completed or new, and how the glow,
 * the shake, the hand and the chosen level follow from that. Unlock flags are put into the
 * preferences before the menu opens, and `Levels` then walks through the garage to the list. Level
 * numbers count from 1 in names and click handlers, while the arrays and `MaxLevelUnlockedIndex`
 * count from 0. The last test builds a small `LevelSelection` by hand in place of the menu's own
 * view.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Unlocked(5) gives the flags of levels 2 to 5. Level 1 needs none, and Unlocked(1) gives an
    /// empty string.
    /// </summary>
    private static string Unlocked(int upTo) => string.Join(",", Enumerable.Range(2, upTo - 1).Select(n => $"Level{n}_isLocked=0"));

    /// <summary>
    /// The comma before the extra preferences does no harm when there are none, because Preset
    /// drops empty entries. Each 0.6 s lets a panel finish its slide before the next step.
    /// </summary>
    private static MenuRun Levels(string prefs = "")
    {
        var run = new MenuRun("login=1,ControlsHelpSeen=1," + prefs).Menu();
        run.View.OnMainMenuPlayButtonClicked();
        run.Seconds(0.6f);
        run.View.OnBicycleSelectionPlayClicked();
        run.Seconds(0.6f);
        return run;
    }

    /// <summary>
    /// Locked means both signs together: the lock picture is showing and the button does not
    /// respond.
    /// </summary>
    private static bool Locked(MenuRun run, int i) =>
        run.View.Levels[i].Transform.Find("Lock")!.SceneObject.ActiveSelf && !run.View.Levels[i].GetComponent<Button>()!.Interactable;

    [Fact]
    public void AFreshInstallMarksLevelOneNewAndKeepsTheRestLocked()
    {
        using var run = Levels();
        var v = run.View;
        Assert.Equal("New", run.Text(v.Levels[0], "LevelStatusText"));
        Assert.True(v.Levels[0].Transform.Find("Image")!.SceneObject.ActiveSelf);
        // The glow marks the chosen level, so exactly one of the twenty may be lit.
        Assert.Equal(new[] { 0 }, Enumerable.Range(0, 20).Where(i => v.LevelButtonGlow[i].ActiveSelf));
        Assert.All(Enumerable.Range(1, 19), i => Assert.True(Locked(run, i)));
        Assert.Equal("Locked", run.Text(v.Levels[5], "LevelStatusText"));
        Assert.StartsWith("Level 01\n", v.LevelsDescriptionText.Value);
        Assert.True(Tween.IsTweening(v.Levels[0]));
    }

    [Fact]
    public void AfterFourLevelsTheFifthIsNewChosenAndShakingChoosingTwoMovesOnlyTheGlow()
    {
        // Levels 1 to 4 read Completed although only level 1 has a best time. The status follows
        // from a later level being open, not from a stored time.
        using var run = Levels(Unlocked(5) + ",Level1_bestTime=95");
        var v = run.View;
        Assert.Equal("Best " + StuntCycle.Level.PlayUI.ClockText(95), run.Text(v.Levels[0], "BestTime"));
        Assert.Equal("", run.Text(v.Levels[1], "BestTime"));
        Assert.Equal(new[] { "Completed", "Completed", "Completed", "Completed", "New" }, Enumerable.Range(0, 5).Select(i => run.Text(v.Levels[i], "LevelStatusText")));
        Assert.Equal("Level5", run.Game.SelectedLevel!.Name);
        Assert.True(Locked(run, 5));
        Assert.True(v.HandPng.ActiveSelf);

        // The handler takes the level's number, so 2 chooses index 1.
        v.OnLevelButtonClick(2);
        Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
        Assert.Equal(new[] { 1 }, Enumerable.Range(0, 20).Where(i => v.LevelButtonGlow[i].ActiveSelf));
        Assert.StartsWith("Level 02", v.LevelsDescriptionText.Value);
        Assert.False(v.HandPng.ActiveSelf);
        // The shake belongs to the newest level and the glow to the chosen one, so choosing level
        // 2 leaves index 4 shaking and starts nothing on index 1.
        Assert.True(Tween.IsTweening(v.Levels[4]));
        Assert.False(Tween.IsTweening(v.Levels[1]));
        Assert.Equal("MissionOrLevelStartedEventLog", MenuAds.Calls[^1]);

        v.OnLevelSelectionPlayClicked();
        v.OnLevelSelectionPlayClicked(); // a second press starts nothing more
        Assert.True(v.LoadingPanel.ActiveSelf);
        run.Back(); // nor does the back key under the overlay
        Assert.True(v.IsLevelSelectionOn);
        run.Seconds(0.7f);
        // The scene does not change at once: 0.7 s after the press the menu is still active
        // beneath the overlay.
        Assert.Equal("MainMenu", run.Scene);
        Assert.True(run.Host.StepUntil(() => run.Scene == "GamePlay", 20f));
        Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
    }

    [Fact]
    public void EveryVisitKeepsOneShakeOnTheNewestLevel()
    {
        using var run = Levels();
        var v = run.View;
        for (int i = 0; i < 3; i++)
        {
            // Back from the level list leads to the garage, so three rounds plus the opening visit
            // make four. Kill returns how many tweens it ended, which shows whether the shakes had
            // piled up.
            v.OnBackClicked(2);
            run.Seconds(0.6f);
            v.OnBicycleSelectionPlayClicked();
            run.Seconds(0.6f);
        }
        Assert.Equal(1, Tween.Kill(v.Levels[0])); // one running shake, not four
        run.Seconds(0.1f);
        Assert.Equal(1f, v.Levels[0].Transform.LocalScale.X, 3); // and it returned to rest
    }

    [Fact]
    public void WithAllTwentyOpenTheLastIsNewEvenWhenDone()
    {
        // No level follows the twentieth whose unlocking could mark it Completed, so it stays New.
        using var run = Levels(Unlocked(20));
        Assert.Equal("New", run.Text(run.View.Levels[19], "LevelStatusText"));
        Assert.Equal("Completed", run.Text(run.View.Levels[18], "LevelStatusText"));
        Assert.Equal(19, run.View.MaxLevelUnlockedIndex);
    }

    [Fact]
    public void TouchingTheListHidesTheHand()
    {
        using var run = Levels();
        Assert.True(run.View.HandPng.ActiveSelf);
        var list = run.View.LevelsPanel.Transform.Find("LevelList")!.SceneObject;
        var r = list.GetComponent<RectTransform>()!.ScreenRect;
        run.ClickAt(new System.Numerics.Vector2(r.XMax - 4f, r.YMin + 4f)); // the list, between buttons
        Assert.False(run.View.HandPng.ActiveSelf);
    }

    [Fact]
    public void TheSimpleListShowsTheBareBalanceAndChoosesTheNewest()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,FreeCash=750," + Unlocked(3)).Menu();
        var o = new SceneObject("SimpleList");
        // The object stays inactive while its fields are filled, because the list reads them as
        // soon as it is activated. Activating it earlier would run it with no labels, levels or
        // glows.
        o.SetActive(false);
        var list = o.AddComponent<LevelSelection>();
        list.CurrencyText = UiBuilder.Label(o, "Coins", "");
        list.Levels = Enumerable.Range(0, 5).Select(i =>
        {
            var b = UiBuilder.Button(o, $"L{i}", "").SceneObject;
            // Each button starts disabled and with its lock showing, so an open level proves that
            // the list itself removed them.
            b.GetComponent<Button>()!.Interactable = false;
            UiBuilder.Element(b, "Lock");
            return b;
        }).ToArray();
        list.LevelButtonGlow = Enumerable.Range(0, 5).Select(i => { var g = new SceneObject($"G{i}", o); g.SetActive(false); return g; }).ToArray();
        o.SetActive(true);
        Assert.Equal("750", list.CurrencyText.Value);
        // Unlocked(3) opens levels 2 and 3, so the highest open index is 2, which is Level3.
        Assert.Equal(2, list.MaxLevelUnlockedIndex);
        Assert.True(list.LevelButtonGlow[2].ActiveSelf);
        Assert.False(list.Levels[1].Transform.Find("Lock")!.SceneObject.ActiveSelf);
        Assert.True(list.Levels[3].Transform.Find("Lock")!.SceneObject.ActiveSelf);
        Assert.Equal("Level3", run.Game.SelectedLevel!.Name);
        list.OnLevelButtonClick(1);
        Assert.Equal(new[] { 0 }, Enumerable.Range(0, 5).Where(i => list.LevelButtonGlow[i].ActiveSelf));
    }
}
