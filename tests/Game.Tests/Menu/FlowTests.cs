using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Level;
using StuntCycle.Menu;
using StuntCycle.Profile;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Menu;

public sealed class FlowTests
{
    /// <summary>
    /// The whole way from a fresh data folder with keys only: consent, profile, play, the first
    /// bicycle, level 1 ridden to the end by the autopilot, "next", and level 2 open with the coins shown.
    /// </summary>
    [Fact]
    public void AFreshStartPlaysLevelOneAndComesBackToLevelTwoWithTheKeyboardAlone()
    {
        {
            using var run = Start(autopilot: true);
            Assert.True(run.Host.StepUntil(() => PlayUI.Instance is { Outcome: not RideOutcome.Riding }, 130f, 0.02f), $"the ride did not end: scene {run.Scene}, play screen {PlayUI.Instance != null}, riding {PlayUI.Instance?.IsRiding}, time scale {Time.TimeScale}");
            Assert.Equal(RideOutcome.Complete, PlayUI.Instance!.Outcome);
            run.Host.StepSeconds(4f, 0.02f);
            Assert.True(PlayUI.Instance.LevelCompletePanel!.ActiveSelf);
            run.Key(PlayScreen.NextKey); // "next"
            Assert.True(run.Host.StepUntil(() => run.Scene == MenuScene.SceneName && MainView.Current != null, 10f), $"scene {run.Scene}, next {run.Game.IsNextLevelCicked}");
            run.Seconds(1f);
            var v = run.View;
            Assert.True(v.IsLevelSelectionOn);
            Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
            Assert.Equal("New", run.Text(v.Levels[1], "LevelStatusText"));
            Assert.Equal("Completed", run.Text(v.Levels[0], "LevelStatusText"));
            Assert.Equal("200 xp", v.CashTextLevelsPanel.Value);
            Assert.StartsWith("Best ", run.Text(v.Levels[0], "BestTime"));
        }
    }

    private static MenuRun Start(bool autopilot = false)
    {
        var run = new MenuRun("", before: () =>
        {
            Bicycles.SkidClip = () => null;
            GameContext.Current.Autopilot = autopilot;
        });
        try { return Walk(run); }
        catch { run.Dispose(); throw; }
    }

    private static MenuRun Walk(MenuRun run)
    {
        run.Host.LoadScene(0);
        run.Seconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        run.Key(KeyCode.Return); // accept
        Assert.True(run.Host.StepUntil(() => run.Scene == "MainMenu", 4f));
        run.Seconds(0.5f);

        // the profile comes first on a fresh start
        var login = SceneObject.FindFirstOfType<loginScript>()!;
        Assert.True(login.IsDialogOpen);
        run.Host.TypeText("Rex"); // the name field has the keys from the start
        run.Frames(2);
        run.Key(KeyCode.Escape); // done typing; Enter would answer the dialog with the first avatar
        run.Key(KeyCode.Tab);   // OK → the name field (the list wraps)
        run.Key(KeyCode.Tab);   // the first avatar
        run.Key(KeyCode.RightArrow);
        run.Key(KeyCode.Return);
        run.Key(KeyCode.DownArrow); // OK
        run.Key(KeyCode.Return);
        Assert.False(login.IsDialogOpen);
        Assert.Equal("Rex", Prefs.GetString(loginScript.NameKey, ""));
        Assert.Equal(1, Prefs.GetInt(loginScript.AvatarKey, -1));

        run.Seconds(0.5f);
        run.Key(KeyCode.Return); // play
        run.Seconds(0.6f);
        run.Key(KeyCode.Return); // ride the first bicycle
        run.Seconds(0.6f);
        run.Key(KeyCode.Return); // play level 1
        run.Key(KeyCode.Return); // a second press changes nothing
        Assert.True(run.Host.StepUntil(() => run.Scene == MainView.PlaySceneName, 20f), $"scene {run.Scene}, loading {run.View?.LoadingPanel.ActiveSelf}, level {run.Game.SelectedLevel?.Name}, focus {SceneObject.FindFirstOfType<MenuFocus>()?.Focused?.SceneObject.Name}, garage {run.View?.IsBicycleSelectionOn}, levels {run.View?.IsLevelSelectionOn}, y {run.View?.MainMenuPanel.Transform.LocalPosition.Y}, overlay {MenuOverlay.Top}, scope {run.View?.FocusScope?.Name}, time {Time.TimeScale}");
        Assert.Equal("Level1", run.Game.SelectedLevel!.Name);
        Assert.Equal("Bicycle1", run.Game.SelectedBicycle!.Name);
        Assert.Contains("OpenGarageEventLog", MenuAds.Calls);
        return run;
    }
}
