/*
 * Drives the main menu's settings sheet, the controls panel and its on-screen controls row through
 * their handlers, simulated input and the back key. A choice can land in three places, and the
 * tests keep them apart: the label or slider shown, the live state (quality level, mixer, camera)
 * and the stored preferences. A test builds a MenuRun, often seeded with key=value preferences,
 * calls Menu() and works on run.View. Prefs, PreferenceStore and QualitySettings are statics, so a
 * value is set or read there without going through the run. Tests that need a restart dispose one
 * run and start a second on the same folder.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class SettingsTests
{
    /// <summary>
    /// Reads the level the mixer itself holds, not the slider's, so that a preview and its undoing
    /// can be seen. A missing parameter gives NaN, which equals no expected level and so fails the
    /// assert, where a default of 0 might pass.
    /// </summary>
    private static float MusicDb(MenuRun run) => run.Sound.MusicVolume.Mixer.GetFloat("musicVolume", out float v) ? v : float.NaN;

    [Fact]
    public void AFreshInstallOpensAtMediumWithBothSlidersAtZero()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        // Starts away from Medium's 1, so that the 1 asserted below has to come from opening the
        // sheet.
        QualitySettings.Level = 0;
        v.OnSettingsButtonClicked();
        Assert.True(v.IsSettingsOn);
        Assert.Equal((0f, 0f), (v.BgMusicVolume.Value, v.SoundVolume.Value));
        Assert.Equal("Medium", v.GraphicsText.Value);
        Assert.Equal(1, QualitySettings.Level);
    }

    /// <summary>
    /// The names form a ring: Low, Medium, High. Three steps forward from Low pass Medium and High
    /// and end on Low; two back from Medium pass Low and end on High. Ultra is not in the ring and
    /// is still there after two presses each way.
    /// </summary>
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
        // The chooser steps from the text on the label, so writing the label is enough to set the
        // starting point.
        v.GraphicsText.Value = start;
        for (int i = 0; i < next; i++) v.OnNextGraphicsButtonClick();
        for (int i = 0; i < previous; i++) v.OnPreviousGraphicsButtonClick();
        Assert.Equal(expected, v.GraphicsText.Value);
    }

    [Fact]
    public void CloseKeepsTheStoredQualityAndSavingLowAppliesAndStoresIt()
    {
        // One folder carries the preferences from the first run to the second; the GUID keeps it
        // apart from that of any other test run.
        string dir = Path.Combine(Path.GetTempPath(), "sc-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new MenuRun("login=1,ControlsHelpSeen=1", dir).Menu())
            {
                var v = run.View;
                v.OnSettingsButtonClicked();
                v.OnNextGraphicsButtonClick(); // High
                v.OnSettingsButtonCloseClick();
                // High was only on the label: closing without saving leaves the level at 1, and
                // reopening brings Medium back.
                Assert.Equal(1, QualitySettings.Level);
                v.OnSettingsButtonClicked();
                Assert.Equal("Medium", v.GraphicsText.Value);
                v.OnPreviousGraphicsButtonClick(); // Low
                v.OnSaveSettingsButtonClick();
                Assert.Equal(0, QualitySettings.Level);
                Assert.False(v.IsSettingsOn);
                // Save writes the store out at once; the second run reads what this left on disk.
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
            }
            // Seeded with nothing, so the 0 can only come from the folder. Level and label are
            // both right before the sheet is opened, which shows that loading the menu applies the
            // stored choice.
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
        // The table runs from 0 to 2, so 7 names no entry. The level set to 2 by hand has to
        // survive SetSettingsData, which finds nothing valid to apply.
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
            // The callback sets a quality for this run only, 2, against a stored 0. The live level
            // stays at 2 once the menu is up, while the label shows the stored choice, Low.
            using var run = new MenuRun("login=1,ControlsHelpSeen=1,_Quality=0", before: () =>
            {
                GameContext.Current.QualityForRun = 2;
                QualitySettings.Level = 2;
            }).Menu();
            Assert.Equal(2, QualitySettings.Level);
            Assert.Equal("Low", run.View.GraphicsText.Value);
        }
    }

    /// <summary>
    /// Near, Far and Classic are stored as 0, 1 and 2. A missing key and the 9, which is outside
    /// the table, both show Near.
    /// </summary>
    [Theory]
    [InlineData("", "Near")]
    [InlineData("_cameraView=1", "Far")]
    [InlineData("_cameraView=2", "Classic")]
    [InlineData("_cameraView=9", "Near")]
    public void TheCameraRowShowsTheStoredViewAndWrapsBothWays(string stored, string shown)
    {
        // The comma is added only with a stored value, so the seed never ends in an empty entry.
        using var run = new MenuRun("login=1,ControlsHelpSeen=1" + (stored.Length > 0 ? "," + stored : "")).Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        Assert.Equal(shown, v.CameraText!.Value);
        // From Near, one step back wraps to Classic. Three steps forward are a full turn (Near,
        // Far, Classic), and one more wraps to Near.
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
                // Some menu time passes before the simulated click and, further down, before the
                // simulated keys; handlers called directly get no such wait.
                run.Seconds(0.6f);
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "NextCamera"));
                Assert.Equal("Far", v.CameraText!.Value);
                v.OnSettingsButtonCloseClick();
                // Closing drops the choice: the label said Far, but the store still gives Near,
                // and so does the sheet when opened again.
                Assert.Equal(StuntCycle.Bicycle.CameraView.Near, StuntCycle.Bicycle.CameraViews.Stored());
                v.OnSettingsButtonClicked();
                Assert.Equal("Near", v.CameraText.Value);
                run.Seconds(0.6f);

                // By keys alone: down to the camera row's arrows, two presses, then on to Save.
                var focus = SceneObject.FindFirstOfType<MenuFocus>()!;
                // Either arrow will do, since focus may reach the row from one side or the other.
                // The limit of twelve presses makes an unreachable row fail the next assert
                // instead of looping for ever.
                for (int i = 0; i < 12 && focus.Focused?.SceneObject.Name is not ("NextCamera" or "PreviousCamera"); i++) run.Key(KeyCode.UpArrow);
                Assert.Contains(focus.Focused?.SceneObject.Name, new[] { "NextCamera", "PreviousCamera" });
                bool next = focus.Focused!.SceneObject.Name == "NextCamera";
                run.Key(KeyCode.Return);
                run.Key(KeyCode.Return);
                // From Near, two presses of the next arrow give Far, then Classic (stored as 2);
                // two of the previous arrow give Classic, then Far (stored as 1).
                Assert.Equal(next ? "Classic" : "Far", v.CameraText.Value);
                v.OnSaveSettingsButtonClick();
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
                Assert.Equal(next ? 2 : 1, Prefs.GetInt("_cameraView", -1));
            }
            using (var again = new MenuRun("", dir).Menu())
            {
                again.View.OnSettingsButtonClicked();
                // Which of the two was saved depends on the arrow that took the focus in the first
                // run.
                Assert.Contains(again.View.CameraText!.Value, new[] { "Classic", "Far" });
                // The ride camera made from now on frames the ride the chosen way.
                var cams = new SceneObject("rig").AddComponent<StuntCycle.Bicycle.camSwitcher>();
                // No frame is stepped after the component is added, so it must take up the stored
                // view at that moment. The label is parsed back to a view for the comparison.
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
        // Moving the slider reaches the mixer at once, as a preview, before anything is saved.
        v.BgMusicVolume.Value = -25f;
        Assert.Equal(-25f, MusicDb(run));
        // The back key closes the sheet, which returns the mixer to the stored -10 and leaves the
        // preference alone.
        run.Back();
        Assert.False(v.IsSettingsOn);
        Assert.Equal(-10f, MusicDb(run));
        Assert.Equal(-10f, Prefs.GetFloat("_bgMusicVolume", 0f));

        v.OnSettingsButtonClicked();
        // The slider was left at -25; on reopening it has to show the stored level again.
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
        // The slider cuts -1000 to the mixer's floor, which is the -80 found in the store after
        // saving.
        v.SoundVolume.Value = -1000f;
        Assert.Equal(StuntCycle.Engine.Audio.AudioMixer.FloorDb, v.SoundVolume.Value);
        v.OnSaveSettingsButtonClick();
        // Saving writes both sliders, so the music level that nobody moved must come out as the
        // same -80.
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
        // Hidden by hand, so that the next assert proves Save shows it again over the main menu.
        v.PlayButtonAds.SetActive(false);
        v.OnSaveSettingsButtonClick();
        Assert.True(v.PlayButtonAds.ActiveSelf);

        // Now the screen behind the play button lies underneath, and the same Save must give a
        // different result: the bicycle camera, held still while the sheet is up, turns again, and
        // PlayButtonAds stays hidden.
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
        // The panel is hidden when the menu loads, so the search has to include inactive objects.
        var view = SceneObject.FindFirstOfType<SettingsView>(includeInactive: true)!;
        view.SceneObject.SetActive(true);
        run.Frames(1);
        Assert.False(view.steeringWheelGlow!.ActiveSelf || view.arrowButtonsGlow!.ActiveSelf || view.joyStickGlow!.ActiveSelf);
        view.OnTiltButtonClick();
        // The scheme is kept as three flags, and choosing tilt leaves just its own at 1.
        // StoredScheme must read the same flags back as Tilt.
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

        // The glow is put out by hand, so that reopening and SetDefaults have to light it again
        // from the stored scheme.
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
        // Never is stored as 2, and nothing is left pending although the panel is still open.
        Assert.Equal(2, Prefs.GetInt("_onScreenControls", 0));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
        Assert.Equal((false, false, true), (row.automaticGlow.ActiveSelf, row.alwaysGlow.ActiveSelf, row.neverGlow.ActiveSelf));
        // The scheme beside it is untouched.
        Assert.Equal(0, Prefs.GetInt("_TiltControl", 0) + Prefs.GetInt("_steeringControl", 0) + Prefs.GetInt("_arrowControl", 0));

        // Back follows the choice directly. Unlike the settings sheet, where Back undoes a
        // preview, this panel must keep the choice.
        row.OnAlwaysClick();
        run.Back();
        Assert.False(view.SceneObject.ActiveSelf);
        view.SceneObject.SetActive(true); // reopened: the stored choice is lit
        run.Frames(1);
        Assert.Equal((false, true, false), (row.automaticGlow.ActiveSelf, row.alwaysGlow.ActiveSelf, row.neverGlow.ActiveSelf));
        Assert.Equal(StuntCycle.Bicycle.TouchControlsShown.Always, StuntCycle.Bicycle.TouchControlsDisplay.StoredMode());
    }
}
