using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.Menu;
using StuntCycle.Profile;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Menu;

public sealed class DesktopFlowTests
{
    /// <summary>
    /// A desktop player's way from a fresh data folder, by keys and by clicks so quick that the press
    /// and the release fall between two frames: the consent, a name and a picture, the garage turned
    /// with Left and Right, level 1 ridden to the end, and the settings changed and seen saved.
    /// </summary>
    [Fact]
    public void AFreshStartByKeysAndQuickClicksRidesLevelOneAndSavesTheSettings()
    {
        using var run = new MenuRun("", before: () =>
        {
            Bicycles.SkidClip = () => null;
            GameContext.Current.Autopilot = true;
        });
        run.Host.LoadScene(0);
        run.Seconds(1f);
        Assert.Equal(0f, Time.TimeScale); // frozen behind the consent
        QuickClick(run, "AcceptButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(run.Host.StepUntil(() => run.Scene == MenuScene.SceneName, 4f));
        run.Seconds(0.5f);

        var login = SceneObject.FindFirstOfType<loginScript>()!;
        Assert.True(login.IsDialogOpen);
        run.Host.TypeText("Ada");
        run.Frames(2);
        QuickClick(run, "Avatar3");
        QuickClick(run, "OkButton");
        Assert.False(login.IsDialogOpen);
        Assert.Equal(("Ada", 2), (Prefs.GetString(loginScript.NameKey, ""), Prefs.GetInt(loginScript.AvatarKey, -1)));

        var v = run.View;
        QuickClick(run, "PlayButton", v.MainMenuPanel);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        run.Key(KeyCode.RightArrow);
        Assert.Equal(1, v.SelectedIndex);
        run.Key(KeyCode.LeftArrow);
        Assert.Equal(0, v.SelectedIndex);
        run.Key(KeyCode.Return); // ride the first bicycle
        run.Seconds(0.6f);
        Assert.True(v.IsLevelSelectionOn);
        run.Key(KeyCode.Return); // play level 1
        Assert.True(run.Host.StepUntil(() => run.Scene == MainView.PlaySceneName, 20f), $"scene {run.Scene}");

        Assert.True(run.Host.StepUntil(() => PlayUI.Instance is { Outcome: not RideOutcome.Riding }, 130f, 0.02f), "the ride did not end");
        Assert.Equal(RideOutcome.Complete, PlayUI.Instance!.Outcome);
        run.Host.StepSeconds(4f, 0.02f);
        run.Key(PlayScreen.NextKey);
        Assert.True(run.Host.StepUntil(() => run.Scene == MenuScene.SceneName && MainView.Current != null, 10f));
        run.Seconds(1f);
        v = run.View;
        Assert.Equal("Completed", run.Text(v.Levels[0], "LevelStatusText"));

        // The settings: opened by a quick click, the graphics changed by keys, saved by a quick click.
        QuickClick(run, "SettingsButton", v.LevelsPanel);
        run.Seconds(0.5f);
        Assert.True(v.IsSettingsOn);
        var focus = SceneObject.FindFirstOfType<MenuFocus>()!;
        for (int i = 0; i < 20 && focus.Focused?.SceneObject.Name != "NextGraphics"; i++) run.Key(KeyCode.Tab);
        run.Key(KeyCode.Return);
        Assert.Equal("High", v.GraphicsText.Value);
        QuickClick(run, "SaveButton", v.SettingsPanel);
        Assert.False(v.IsSettingsOn);
        Assert.Equal(MainView.SavedText, Toast.Current);
        Assert.Equal(2, Prefs.GetInt(GameUtils.QUALITY_LEVEL, -1));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
    }

    /// <summary>A click whose press and release both come before the next frame, on the named control (under root, else anywhere).</summary>
    private static void QuickClick(MenuRun run, string name, SceneObject? root = null)
    {
        var target = root != null
            ? root.Transform.FindDeep(name)!.SceneObject
            : SceneObject.Find(name) ?? throw new InvalidOperationException($"no {name} on screen");
        var at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.Host.PointerMove(0, at);
        run.Host.Step();
        run.Host.Tap(0, at);
        run.Frames(2);
    }
}
