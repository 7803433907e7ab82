using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.Menu;
using StuntCycle.Profile;
using StuntCycle.Scenes;
using StuntCycle.UI;

namespace StuntCycle.Tests.Menu;

public sealed class DesktopFlowTests
{
    /// <summary>
    /// Plays the player in front of full-screen ads: notes when each opens and closes (on the ad
    /// layer's own clock) and closes it as soon as it may be closed.
    /// </summary>
    private sealed class AdWatcher : Behaviour
    {
        public readonly List<(float Opened, float Closed)> Shown = new();
        private float? _opened;

        protected override void OnUpdate()
        {
            if (AdLayer.Current is not { } layer) return;
            var ad = layer.FullScreen;
            if (ad != null && _opened == null) _opened = layer.Now;
            if (ad == null && _opened is float at) { Shown.Add((at, layer.Now)); _opened = null; }
            if (ad is { CanClose: true }) layer.Overlay!.Close();
        }

        public bool Showing => _opened != null;
    }

    /// <summary>
    /// A desktop player's way from a fresh data folder, by keys and by clicks so quick that the press
    /// and the release fall between two frames: the consent, a name and a picture, the garage turned
    /// with Left and Right, level 1 ridden to the end with a ride key rebound, its stars kept and
    /// shown, the profile changed from the menu, and the settings changed and seen saved; with the
    /// ads on, and no full-screen ad within 120 s of the one before.
    /// </summary>
    [Fact]
    public void AFreshStartByKeysAndQuickClicksRidesLevelOneKeepsItsStarsAndSavesTheSettings()
    {
        AdWatcher watcher = null!;
        using var run = new MenuRun("", ads: true, before: () =>
        {
            Bicycles.SkidClip = () => null;
            GameContext.Current.Autopilot = true;
            var o = new SceneObject("AdWatcher");
            o.MarkPersistent();
            watcher = o.AddComponent<AdWatcher>();
        });
        void Key(KeyCode k) { WaitOutAds(run, watcher); run.Key(k); }
        void Click(string name, SceneObject? root = null) { WaitOutAds(run, watcher); QuickClick(run, name, root); }

        run.Host.LoadScene(0);
        run.Seconds(1f);
        Assert.Equal(0f, Time.TimeScale); // frozen behind the consent
        Click("AcceptButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(run.Host.StepUntil(() => run.Scene == MenuScene.SceneName, 4f));
        run.Seconds(0.5f);

        var login = SceneObject.FindFirstOfType<loginScript>()!;
        Assert.True(login.IsDialogOpen);
        run.Host.TypeText("Ada");
        run.Frames(2);
        Click("Avatar3");
        Click("OkButton");
        Assert.False(login.IsDialogOpen);
        Assert.Equal(("Ada", 2), (Prefs.GetString(loginScript.NameKey, ""), Prefs.GetInt(loginScript.AvatarKey, -1)));

        var v = run.View;
        Click("PlayButton", v.MainMenuPanel);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        Key(KeyCode.RightArrow);
        Assert.Equal(1, v.SelectedIndex);
        Key(KeyCode.LeftArrow);
        Assert.Equal(0, v.SelectedIndex);
        Key(KeyCode.Return); // ride the first bicycle
        run.Seconds(0.6f);
        Assert.True(v.IsLevelSelectionOn);

        // Weight forward moved from F to K before the ride, as the key list stores it.
        Bindings.Current.Set(GameAction.WeightForward, Bindings.KeySlot, KeyCode.K);
        Bindings.Current.Save();
        Key(KeyCode.Return); // play level 1
        Assert.True(run.Host.StepUntil(() => run.Scene == MainView.PlaySceneName && PlayUI.Instance?.IsRiding == true, 30f), $"scene {run.Scene}");
        WaitOutAds(run, watcher);
        var hub = SceneObject.Find("gameScenario")!.GetComponent<StuntCycle.Bicycle.controlHub>()!;
        run.Host.PressKey(KeyCode.F); // no longer bound
        run.Frames(3);
        run.Host.ReleaseKey(KeyCode.F);
        Assert.Equal(0f, hub.VerticalMassShift);
        run.Host.PressKey(KeyCode.K);
        run.Frames(3);
        Assert.Equal(0.3f, hub.VerticalMassShift, 3);
        run.Host.ReleaseKey(KeyCode.K);
        run.Frames(1);

        Assert.True(run.Host.StepUntil(() => PlayUI.Instance is { Outcome: not RideOutcome.Riding }, 130f, 0.02f), "the ride did not end");
        Assert.Equal(RideOutcome.Complete, PlayUI.Instance!.Outcome);
        var level1 = run.Game.LevelsDataList[0];
        int stars = EarnedStars.Of(level1);
        Assert.InRange(stars, 1, 3);
        run.Host.StepSeconds(4f, 0.02f);
        Key(PlayScreen.NextKey);
        Assert.True(run.Host.StepUntil(() => run.Scene == MenuScene.SceneName && MainView.Current != null, 10f));
        run.Seconds(1f);
        WaitOutAds(run, watcher);
        v = run.View;
        Assert.Equal("Completed", run.Text(v.Levels[0], "LevelStatusText"));
        var row = v.Levels[0].Transform.Find(LevelButtonDecor.StarsChild)!;
        Assert.True(row.SceneObject.ActiveInHierarchy);
        Assert.Equal(stars, row.Children.Count(c => c.SceneObject.GetComponent<Icon>()!.Color == UiTheme.Coin));

        // Back to the main menu by keys; the profile changed from its pill.
        Key(KeyCode.Escape);
        run.Seconds(0.6f);
        Key(KeyCode.Escape);
        run.Seconds(0.6f);
        Assert.False(v.IsBicycleSelectionOn || v.IsLevelSelectionOn);
        Click("Profile", v.MainMenuPanel);
        login = SceneObject.FindFirstOfType<loginScript>()!; // the menu's own, made again with the scene
        Assert.True(login.IsDialogOpen);
        Assert.Equal("Ada", login.inputField!.GetComponent<TextInput>()!.Value);
        for (int i = 0; i < 3; i++) Key(KeyCode.Backspace);
        run.Host.TypeText("Bo");
        run.Frames(2);
        Click("Avatar5");
        Click("OkButton");
        Assert.Equal(("Bo", 4), (Prefs.GetString(loginScript.NameKey, ""), Prefs.GetInt(loginScript.AvatarKey, -1)));

        // The settings: opened by a quick click, the graphics changed by keys, saved by a quick click.
        Click("SettingsButton", v.MainMenuPanel);
        run.Seconds(0.5f);
        Assert.True(v.IsSettingsOn);
        var focus = SceneObject.FindFirstOfType<MenuFocus>()!;
        for (int i = 0; i < 20 && focus.Focused?.SceneObject.Name != "NextGraphics"; i++) Key(KeyCode.Tab);
        Key(KeyCode.Return);
        Assert.Equal("High", v.GraphicsText.Value);
        Click("SaveButton", v.SettingsPanel);
        Assert.False(v.IsSettingsOn);
        Assert.Equal(MainView.SavedText, Toast.Current);
        Assert.Equal(2, Prefs.GetInt(GameUtils.QUALITY_LEVEL, -1));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);

        // The networks' cap held all the way: none in the first minute, then one at most every 120 s.
        var shown = watcher.Shown;
        if (shown.Count > 0) Assert.True(shown[0].Opened >= 60f, $"first ad at {shown[0].Opened:0.0} s");
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].Opened - shown[i - 1].Closed >= 120f, $"ads at {string.Join(", ", shown.Select(s => $"{s.Opened:0.0}–{s.Closed:0.0}"))}");
    }

    private static void WaitOutAds(MenuRun run, AdWatcher watcher) =>
        Assert.True(run.Host.StepUntil(() => !watcher.Showing && AdLayer.Current?.FullScreen == null, 60f), "an ad stayed up");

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
