/*
 * Checks that the display options make the round trip between the stored preferences, the settings
 * panel and the static Screen values. The tests start a MenuRun, most from a list of stored keys,
 * open the settings through the view, and compare the chooser labels or the Screen values with
 * what is expected. Since Screen is static, Window() shows what the latest start or save left
 * there, so it is read only after Menu() or a click.
 */
using StuntCycle.Core;
using StuntCycle.Engine.Platform;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class DisplaySettingsTests
{
    private static (bool, int, bool, bool) Window() => (Screen.FullScreen, Screen.FrameRateCap, Screen.VSync, Screen.ShowFrameCounter);

    /// <summary>
    /// Zero is a real choice for the cap, "Uncapped", and differs from a missing key, which gives
    /// "Display". In the last row 5 does not count as "on": a number outside the choices falls back
    /// to the default of its own setting.
    /// </summary>
    [Theory]
    // stored keys → what the window is given at start and what the choosers show
    [InlineData("", false, Screen.RefreshRateCap, true, false, "Window", "Display", "On", "Off")]
    [InlineData("_fullScreen=1,_frameCap=30,_vSync=0,_frameCounter=1", true, 30, false, true, "Full screen", "30", "Off", "On")]
    [InlineData("_frameCap=0", false, Screen.Uncapped, true, false, "Window", "Uncapped", "On", "Off")]
    [InlineData("_fullScreen=5,_frameCap=45,_vSync=-1,_frameCounter=2", false, Screen.RefreshRateCap, true, false, "Window", "Display", "On", "Off")] // out of the tables: defaults
    public void StoredDisplaySettingsAreAppliedAtStartAndShown(string stored, bool full, int cap, bool vsync, bool counter,
        string screenLabel, string capLabel, string vsyncLabel, string counterLabel)
    {
        // An empty row adds no comma and no key, so it tests absent settings rather than blank
        // ones.
        using var run = new MenuRun("login=1,ControlsHelpSeen=1" + (stored.Length > 0 ? "," + stored : "")).Menu();
        Assert.Equal((full, cap, vsync, counter), Window());
        var v = run.View;
        v.OnSettingsButtonClicked();
        Assert.Equal((screenLabel, capLabel, vsyncLabel, counterLabel), (v.ScreenModeText!.Value, v.FrameCapText!.Value, v.VSyncText!.Value, v.FrameCounterText!.Value));
    }

    [Fact]
    public void SavingAppliesTheDisplayAtOnceStoresItAndTheNextStartAppliesItAgain()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sc-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new MenuRun("login=1,ControlsHelpSeen=1", dir).Menu())
            {
                var v = run.View;
                v.OnSettingsButtonClicked();
                run.Seconds(0.5f);
                // by clicks, as a player would: the full screen, a cap of 60 (back from "Display" to "60"), vsync off, the counter on
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "NextScreenMode"));
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "PreviousFrameCap"));
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "NextVSync"));
                // With two choices either arrow reaches the other one, so stepping back from "Off"
                // also proves the wrap to "On".
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "PreviousFrameCounter"));
                Assert.Equal((false, Screen.RefreshRateCap, true, false), Window()); // nothing applied before Save
                run.ClickAt(run.ButtonIn(v.SettingsPanel, "SaveButton"));
                Assert.Equal((true, 60, false, true), Window());
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
                // The fallbacks -1 and -9 differ from the expected numbers, so a key that was
                // never written fails here.
                Assert.Equal((1, 60, 0, 1), (Prefs.GetInt("_fullScreen", -1), Prefs.GetInt("_frameCap", -9), Prefs.GetInt("_vSync", -1), Prefs.GetInt("_frameCounter", -1)));
            }
            // The first run is disposed by now and this one gets no keys of its own, so the values
            // can only come from the shared folder.
            using (var again = new MenuRun("", dir).Menu())
                Assert.Equal((true, 60, false, true), Window());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Forwards the round is 30, 60, Display, Uncapped and then 30 again; the rows cover both ends
    /// and both directions.
    /// </summary>
    [Theory]
    [InlineData("30", 1, "60")]
    [InlineData("Uncapped", 1, "30")]
    [InlineData("30", -1, "Uncapped")]
    [InlineData("Display", -1, "60")]
    public void TheFrameCapChooserWalksItsFourChoicesRound(string from, int by, string to) =>
        Assert.Equal(to, DisplaySettings.StepFrameCap(from, by));

    [Fact]
    public void TheSettingsShowWhatTheWindowHasNowAfterF11()
    {
        using var run = new MenuRun().Menu();
        Screen.FullScreen = true; // the window's own key toggled it
        var v = run.View;
        v.OnSettingsButtonClicked();
        Assert.Equal("Full screen", v.ScreenModeText!.Value);
        Assert.False(v.HasUnsavedSettings);
    }
}
