using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class SettingsTests
{
    /// <summary>Every stored key with its value as each kind reads it.</summary>
    private static string StoreSnapshot() => string.Join(";", PreferenceStore.Current.Keys.Order(StringComparer.Ordinal)
        .Select(k => $"{k}={Prefs.GetInt(k, int.MinValue)}/{Prefs.GetFloat(k, float.NaN)}/{Prefs.GetString(k, "")}"));

    private static float MusicDb(MenuRun run) => run.Sound.MusicVolume.Mixer.GetFloat("musicVolume", out float v) ? v : float.NaN;

    [Fact]
    public void AFreshInstallOpensAtMediumWithBothSlidersAtZero()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        QualitySettings.Level = 0;
        v.OnSettingsButtonClicked();
        Assert.True(v.IsSettingsOn);
        Assert.Equal((0f, 0f), (v.BgMusicVolume.Value, v.SoundVolume.Value));
        Assert.Equal("Medium", v.GraphicsText.Value);
        Assert.Equal(1, QualitySettings.Level);
    }

    [Theory]
    [InlineData("Low", 3, 0, "Low")]
    [InlineData("Low", 0, 1, "High")]
    [InlineData("High", 1, 0, "Low")]
    [InlineData("Medium", 0, 2, "High")]
    [InlineData("Ultra", 2, 2, "Ultra")]
    public void TheChooserWrapsBothWays(string start, int next, int previous, string expected)
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.GraphicsText.Value = start;
        for (int i = 0; i < next; i++) v.OnNextGraphicsButtonClick();
        for (int i = 0; i < previous; i++) v.OnPreviousGraphicsButtonClick();
        Assert.Equal(expected, v.GraphicsText.Value);
    }

    [Fact]
    public void CloseKeepsTheStoredQualityAndSavingLowAppliesAndStoresIt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sc-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new MenuRun("login=1,ControlsHelpSeen=1", dir).Menu())
            {
                var v = run.View;
                v.OnSettingsButtonClicked();
                v.OnNextGraphicsButtonClick(); // High
                v.OnSettingsButtonCloseClick();
                Assert.Equal(1, QualitySettings.Level);
                v.OnSettingsButtonClicked();
                Assert.Equal("Medium", v.GraphicsText.Value);
                v.OnPreviousGraphicsButtonClick(); // Low
                v.OnSaveSettingsButtonClick();
                Assert.Equal(0, QualitySettings.Level);
                Assert.False(v.IsSettingsOn);
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
            }
            using (var again = new MenuRun("", dir).Menu())
            {
                Assert.Equal(0, Prefs.GetInt("_Quality", -1));
                Assert.Equal(0, QualitySettings.Level);
                Assert.Equal("Low", again.View.GraphicsText.Value);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AStoredQualityOutsideTheTableChangesNothingAndTheCommandLineHoldsForTheRun()
    {
        using (var run = new MenuRun("login=1,ControlsHelpSeen=1,_Quality=7").Menu())
        {
            Assert.Equal("Medium", run.View.GraphicsText.Value); // the authored label
            QualitySettings.Level = 2;
            run.View.SetSettingsData();
            Assert.Equal(2, QualitySettings.Level);
            run.View.OnSaveSettingsButtonClick();
            Assert.Equal(1, Prefs.GetInt("_Quality", -1)); // saving "Medium" stores 1; the bad value is gone
        }
        {
            using var run = new MenuRun("login=1,ControlsHelpSeen=1,_Quality=0", before: () =>
            {
                GameContext.Current.QualityForRun = 2;
                QualitySettings.Level = 2;
            }).Menu();
            Assert.Equal(2, QualitySettings.Level);
            Assert.Equal("Low", run.View.GraphicsText.Value);
        }
    }

    [Theory]
    [InlineData("", "Near")]
    [InlineData("_cameraView=1", "Far")]
    [InlineData("_cameraView=2", "Classic")]
    [InlineData("_cameraView=9", "Near")]
    public void TheCameraRowShowsTheStoredViewAndWrapsBothWays(string stored, string shown)
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1" + (stored.Length > 0 ? "," + stored : "")).Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        Assert.Equal(shown, v.CameraText!.Value);
        v.CameraText.Value = "Near";
        v.OnPreviousCameraButtonClick();
        Assert.Equal("Classic", v.CameraText.Value);
        for (int i = 0; i < 3; i++) v.OnNextCameraButtonClick();
        Assert.Equal("Classic", v.CameraText.Value);
        v.OnNextCameraButtonClick();
        Assert.Equal("Near", v.CameraText.Value);
    }

    [Fact]
    public void TheCameraIsChosenByMouseOrKeysAndKeptOnlyWhenSaved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sc-settings-cam-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new MenuRun("login=1,ControlsHelpSeen=1", dir).Menu())
            {
                var v = run.View;
                v.OnSettingsButtonClicked();
                run.Seconds(0.6f);
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "NextCamera"));
                Assert.Equal("Far", v.CameraText!.Value);
                v.OnSettingsButtonCloseClick();
                Assert.True(v.DiscardPrompt!.IsOpen); // a change not saved: asked first
                v.DiscardPrompt.OnDiscardClick();
                Assert.False(v.IsSettingsOn);
                Assert.Equal(StuntCycle.Bicycle.CameraView.Near, StuntCycle.Bicycle.CameraViews.Stored());
                v.OnSettingsButtonClicked();
                Assert.Equal("Near", v.CameraText.Value);
                run.Seconds(0.6f);

                // By keys alone: Tab to the camera's next arrow (the mouse left the focus elsewhere), two presses, then Save.
                var focus = SceneObject.FindFirstOfType<MenuFocus>()!;
                for (int i = 0; i < 20 && focus.Focused?.SceneObject.Name != "NextCamera"; i++) run.Key(KeyCode.Tab);
                Assert.Equal("NextCamera", focus.Focused?.SceneObject.Name);
                run.Key(KeyCode.Return);
                run.Key(KeyCode.Return);
                Assert.Equal("Classic", v.CameraText.Value);
                v.OnSaveSettingsButtonClick();
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
                Assert.Equal(2, Prefs.GetInt("_cameraView", -1));
            }
            using (var again = new MenuRun("", dir).Menu())
            {
                again.View.OnSettingsButtonClicked();
                Assert.Contains(again.View.CameraText!.Value, new[] { "Classic", "Far" });
                // The ride camera made from now on frames the ride the chosen way.
                var cams = new SceneObject("rig").AddComponent<StuntCycle.Bicycle.camSwitcher>();
                Assert.Equal(StuntCycle.Bicycle.CameraViews.Parse(again.View.CameraText.Value), cams.view);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void SliderPreviewsAreUndoneByClosingAndKeptBySaving()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,_bgMusicVolume=-10f").Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        v.BgMusicVolume.Value = -25f;
        Assert.Equal(-25f, MusicDb(run));
        run.Back();
        Assert.True(v.DiscardPrompt!.IsOpen);
        run.Back(); // the back key keeps editing
        Assert.False(v.DiscardPrompt.IsOpen);
        Assert.True(v.IsSettingsOn);
        Assert.Equal(-25f, MusicDb(run));
        run.Back();
        run.Key(KeyCode.LeftArrow); // from "Keep editing" to "Discard"
        run.Key(KeyCode.Return);
        Assert.False(v.IsSettingsOn);
        Assert.Equal(-10f, MusicDb(run));
        Assert.Equal(-10f, Prefs.GetFloat("_bgMusicVolume", 0f));

        v.OnSettingsButtonClicked();
        Assert.Equal(-10f, v.BgMusicVolume.Value);
        v.SoundVolume.Value = -5f;
        v.OnSaveSettingsButtonClick();
        Assert.Equal(-5f, Prefs.GetFloat("_soundVolume", 0f));
    }

    [Fact]
    public void BothSlidersReachTheMixersFloorAndSaveIt()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,_bgMusicVolume=-80f,_soundVolume=-60f").Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        Assert.Equal(-80f, v.BgMusicVolume.Value); // a stored level is shown as it is, not cut to the slider
        Assert.Equal(-60f, v.SoundVolume.Value);
        v.SoundVolume.Value = -1000f;
        Assert.Equal(StuntCycle.Engine.Audio.AudioMixer.FloorDb, v.SoundVolume.Value);
        v.OnSaveSettingsButtonClick();
        Assert.Equal(-80f, Prefs.GetFloat("_bgMusicVolume", 0f));
        Assert.Equal(-80f, Prefs.GetFloat("_soundVolume", 0f));
        Assert.Equal(-80f, MusicDb(run));
    }

    [Fact]
    public void SavingReturnsToWhatWasUnderneath()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        v.PlayButtonAds.SetActive(false);
        v.OnSaveSettingsButtonClick();
        Assert.True(v.PlayButtonAds.ActiveSelf);

        v.OnMainMenuPlayButtonClicked();
        v.OnSettingsButtonClicked();
        Assert.False(v.BicycleCamera.CanRotate);
        v.OnSaveSettingsButtonClick();
        Assert.True(v.BicycleCamera.CanRotate);
        Assert.False(v.PlayButtonAds.ActiveSelf);
    }

    [Fact]
    public void TheControlsPanelStoresTheSchemeLightsOneGlowAndTakesTheBackKey()
    {
        using var run = new MenuRun().Menu();
        var view = SceneObject.FindFirstOfType<SettingsView>(includeInactive: true)!;
        view.SceneObject.SetActive(true);
        run.Frames(1);
        Assert.False(view.steeringWheelGlow!.ActiveSelf || view.arrowButtonsGlow!.ActiveSelf || view.joyStickGlow!.ActiveSelf);
        view.OnTiltButtonClick();
        Assert.Equal((1, 0, 0), (Prefs.GetInt("_TiltControl", 0), Prefs.GetInt("_steeringControl", 0), Prefs.GetInt("_arrowControl", 0)));
        Assert.True(view.joyStickGlow!.ActiveSelf);
        Assert.False(view.steeringWheelGlow.ActiveSelf || view.arrowButtonsGlow!.ActiveSelf);
        Assert.Equal(StuntCycle.Bicycle.TouchScheme.Tilt, StuntCycle.Bicycle.TouchControls.StoredScheme());
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);

        view.bgMusicVolume!.Value = -12f; // stored at once, the mixer untouched
        Assert.Equal(-12f, Prefs.GetFloat("_bgMusicVolume", 0f));

        run.Back();
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(run.View.CanQuitGame); // the menu behind did not see that press

        view.joyStickGlow.SetActive(false);
        view.SceneObject.SetActive(true);
        view.SetDefaults();
        Assert.True(view.joyStickGlow.ActiveSelf);
    }

    [Fact]
    public void TheControlsPanelSaysWhenTheOnScreenControlsShowAndStoresTheChoiceAtOnce()
    {
        using var run = new MenuRun().Menu();
        var view = SceneObject.FindFirstOfType<SettingsView>(includeInactive: true)!;
        var row = SceneObject.FindFirstOfType<OnScreenControlsChoice>(includeInactive: true)!;
        view.SceneObject.SetActive(true);
        run.Frames(1);
        // Fresh install: automatic, lit.
        Assert.Equal((true, false, false), (row.automaticGlow!.ActiveSelf, row.alwaysGlow!.ActiveSelf, row.neverGlow!.ActiveSelf));
        Assert.Equal(StuntCycle.Bicycle.TouchControlsShown.Automatic, StuntCycle.Bicycle.TouchControlsDisplay.StoredMode());

        // Chosen by its button, as a player clicks it.
        row.SceneObject.Transform.FindDeep("ShowNeverButton")!.SceneObject.GetComponent<StuntCycle.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(2, Prefs.GetInt("_onScreenControls", 0));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
        Assert.Equal((false, false, true), (row.automaticGlow.ActiveSelf, row.alwaysGlow.ActiveSelf, row.neverGlow.ActiveSelf));
        // The scheme beside it is untouched.
        Assert.Equal(0, Prefs.GetInt("_TiltControl", 0) + Prefs.GetInt("_steeringControl", 0) + Prefs.GetInt("_arrowControl", 0));

        row.OnAlwaysClick();
        run.Back();
        Assert.False(view.SceneObject.ActiveSelf);
        view.SceneObject.SetActive(true); // reopened: the stored choice is lit
        run.Frames(1);
        Assert.Equal((false, true, false), (row.automaticGlow.ActiveSelf, row.alwaysGlow.ActiveSelf, row.neverGlow.ActiveSelf));
        Assert.Equal(StuntCycle.Bicycle.TouchControlsShown.Always, StuntCycle.Bicycle.TouchControlsDisplay.StoredMode());
    }

    public static TheoryData<string, Action<MainView>> Changes => new()
    {
        { "music", v => v.BgMusicVolume.Value = -20f },
        { "effects", v => v.SoundVolume.Value = -20f },
        { "graphics", v => v.OnNextGraphicsButtonClick() },
        { "camera", v => v.OnNextCameraButtonClick() },
        { "screen", v => v.OnDisplayChoiceClick(v.ScreenModeText, 1) },
        { "frame cap", v => v.OnDisplayChoiceClick(v.FrameCapText, -1) },
        { "vsync", v => v.OnDisplayChoiceClick(v.VSyncText, 1) },
        { "frame counter", v => v.OnDisplayChoiceClick(v.FrameCounterText, 1) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ClosingWithAChangeNotSavedAsksAndADiscardStoresNothing(string what, Action<MainView> change)
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        string before = StoreSnapshot();
        change(v);
        Assert.True(v.HasUnsavedSettings, what);

        v.OnSettingsButtonCloseClick();
        Assert.True(v.DiscardPrompt!.IsOpen, what);
        Assert.True(v.IsSettingsOn);
        run.Frames(2);
        Assert.Equal("KeepEditingButton", SceneObject.FindFirstOfType<MenuFocus>()!.Focused?.SceneObject.Name);
        v.DiscardPrompt.OnKeepEditingClick();
        Assert.True(v.HasUnsavedSettings, what); // kept as it was

        run.Back(); // the back key asks the same
        Assert.True(v.DiscardPrompt.IsOpen, what);
        v.DiscardPrompt.OnDiscardClick();
        Assert.False(v.IsSettingsOn);
        Assert.Equal(before, StoreSnapshot());
        Assert.Equal(0f, MusicDb(run)); // the preview is undone
        Assert.Equal(StuntCycle.Engine.Platform.Screen.FrameRateCap, DisplaySettings.Default.FrameCap);
        Assert.False(StuntCycle.Engine.Platform.Screen.FullScreen);
    }

    [Fact]
    public void ClosingUnchangedAsksNothingAndSavingSaysSo()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        v.OnNextGraphicsButtonClick();
        v.OnPreviousGraphicsButtonClick(); // back where it was: nothing to lose
        Assert.False(v.HasUnsavedSettings);
        v.OnSettingsButtonCloseClick();
        Assert.False(v.DiscardPrompt!.IsOpen);
        Assert.False(v.IsSettingsOn);
        Assert.Null(Toast.Current);

        v.OnSettingsButtonClicked();
        v.OnNextGraphicsButtonClick();
        v.OnSaveSettingsButtonClick();
        Assert.Equal(MainView.SavedText, Toast.Current);
        Assert.False(v.DiscardPrompt.IsOpen);
        v.OnSettingsButtonClicked();
        Assert.False(v.HasUnsavedSettings); // what was saved is what it shows
    }

    [Fact]
    public void TheControlsPanelShowsAndMovesTheSameVolumesAsTheSettings()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,_bgMusicVolume=-10f,_soundVolume=-40f").Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        v.BgMusicVolume.Value = -30f; // moved, not saved
        run.ClickAt(run.ButtonIn(v.SettingsPanel, "ControlsButton"));
        var controls = SceneObject.FindFirstOfType<SettingsView>()!;
        Assert.True(controls.SceneObject.ActiveSelf);
        Assert.Equal((-30f, -40f), (controls.bgMusicVolume!.Value, controls.soundVolume!.Value));

        controls.bgMusicVolume.Value = -12f; // the controls panel stores at once, and the settings show it too
        Assert.Equal(-12f, Prefs.GetFloat(GameUtils.BG_MUSIC_VOLUME, 0f));
        Assert.Equal(-12f, v.BgMusicVolume.Value);
        Assert.Equal(-12f, MusicDb(run));
        run.Back();
        Assert.False(controls.SceneObject.ActiveSelf);
        Assert.False(v.HasUnsavedSettings);
        v.OnSettingsButtonCloseClick();
        Assert.False(v.IsSettingsOn);
        Assert.Equal(-12f, MusicDb(run));
    }
}
