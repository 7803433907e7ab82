/*
 * Steps the main menu through its panels, dialogs and back-key rules, and checks what the player
 * sees along with the calls recorded in `MenuAds.Calls`. Flags such as `IsQuitOn` change as soon
 * as a handler runs, while panel heights and pop-up scales follow over later frames, which is why
 * time is stepped before they are read. A panel at height 0 is on screen, and one at
 * `ParkedHeight` is put away. The two link classes at the end cover pages that do not open and a
 * store prefix that is refused.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class MainViewTests
{
    [Fact]
    public void OpeningSlidesTheMainMenuInAndStartsTheMenuMusic()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,FreeCash=1234");
        // The scene is loaded directly because `Menu()` would step a whole second and miss the
        // state before the slide.
        run.Host.LoadScene("MainMenu");
        run.Frames(2);
        Assert.Equal(MainView.ParkedHeight, MenuRun.Height(run.View.MainMenuPanel)); // not before 0.3 s
        Assert.Equal(1, Prefs.GetInt("Privacy", 0));
        // Opening the menu stores the Privacy value and saves it at once, so nothing is left
        // pending.
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
        Assert.Contains("HideBanner", MenuAds.Calls);
        Assert.True(run.Sound.MainBackgroundLoop.SceneObject.ActiveSelf);
        run.Seconds(1f);
        Assert.Equal(0f, MenuRun.Height(run.View.MainMenuPanel));
        Assert.Equal(MainView.ParkedHeight, MenuRun.Height(run.View.DummyPanel));
        Assert.Equal("1234 xp", run.View.CashTextMainMenu.Value);
        Assert.Equal("1234 xp", run.View.CashTextLevelsPanel.Value);
        Assert.True(run.View.HandPng.ActiveSelf); // first visit of the run
        Assert.False(run.Game.IsGameFirstLoop);
    }

    /// <summary>
    /// The first press opens a window in which a second press quits. It is over by 3.5 s, so the
    /// press after that only opens a new one, and the press 1 s later falls inside it.
    /// </summary>
    [Fact]
    public void BackOnTheBareMainMenuAsksAgainAndASecondPressQuits()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Back();
        Assert.True(v.CanQuitGame);
        run.Seconds(0.5f);
        Assert.True(MenuRun.Scale(v.PressAgainMsg) > 1f);
        run.Seconds(3f);
        Assert.False(v.CanQuitGame);
        Assert.Equal(0f, MenuRun.Scale(v.PressAgainMsg));
        Assert.False(run.Host.Engine.QuitRequested);

        run.Back();
        Assert.True(v.CanQuitGame);
        run.Seconds(1f);
        run.Back();
        Assert.True(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void BackClosesTheExitDialogInsteadOfStartingTheWindow()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnBackClicked(0);
        run.Seconds(0.5f);
        Assert.True(v.IsQuitOn);
        Assert.True(v.Notifications.ActiveSelf);
        // An open dialog takes the back key first, so this press must not open the quit window as
        // well.
        run.Back();
        Assert.False(v.IsQuitOn);
        Assert.False(v.CanQuitGame);
        Assert.False(v.Notifications.ActiveSelf);
        // The flags have already changed, but the pop-up still needs this time to shrink to
        // nothing.
        run.Seconds(0.5f);
        Assert.Equal(0f, MenuRun.Scale(v.QuitPopUp));
    }

    [Fact]
    public void TheExitDialogTakesThePressAgainMessageAway()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Back();
        run.Seconds(0.5f);
        Assert.True(MenuRun.Scale(v.PressAgainMsg) > 1f);
        v.OnBackClicked(0);
        run.Seconds(0.5f);
        Assert.True(v.IsQuitOn);
        Assert.Equal(0f, MenuRun.Scale(v.PressAgainMsg));
        Assert.False(v.CanQuitGame);
        // By now 4 s have passed since the first press, longer than the quit window lasts. Its
        // ending must not switch off the backdrop, which the dialog is now using.
        run.Seconds(3f);
        Assert.True(v.Notifications.ActiveSelf); // the dialog keeps its backdrop
        run.Back(); // closes the dialog
        run.Back(); // and starts the window afresh instead of quitting
        Assert.False(run.Host.Engine.QuitRequested);
        Assert.True(v.CanQuitGame);
    }

    [Fact]
    public void ExitYesQuitsAndSendsTheQuitEventAfterwardsAnyOtherValueOnlyClicks()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnExitClick();
        // ClickVoices counts only the sounds of the last frame, so this frame keeps the sound of
        // opening the dialog out of the count below.
        run.Frames(1);
        v.OnExitYesNoClick(2);
        run.Frames(1);
        Assert.True(v.IsQuitOn);
        Assert.False(run.Host.Engine.QuitRequested);
        Assert.Equal(1, run.ClickVoices);
        v.OnExitYesNoClick(1);
        Assert.True(run.Host.Engine.QuitRequested);
        // Quitting is only a request to the engine, so the handler runs on and the quit event is
        // the last call recorded.
        Assert.Equal("GameQuitLogEvent", MenuAds.Calls[^1]);
    }

    [Fact]
    public void LevelSelectionBackClosesTheOfferFirstThenReturnsToTheGarage()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnMainMenuPlayButtonClicked();
        run.Seconds(1f);
        v.OnBicycleSelectionPlayClicked();
        run.Seconds(1f);
        // The garage's flag stays set beneath the level list.
        Assert.True(v.IsLevelSelectionOn && v.IsBicycleSelectionOn);
        v.OnFreeCashClicked();
        run.Seconds(0.5f);
        // Back peels off one layer at a time: this press closes only the free-cash offer, and the
        // next one leaves the level list.
        run.Back();
        Assert.False(v.IsWatchAdOn);
        Assert.True(v.IsLevelSelectionOn);
        run.Back();
        Assert.False(v.IsLevelSelectionOn);
        Assert.True(v.IsBicycleSelectionOn);
        Assert.True(v.BicycleCamera.CanRotate);
        run.Seconds(1f);
        Assert.Equal(0f, MenuRun.Height(v.BicyclePanel));
        Assert.Equal(MainView.ParkedHeight, MenuRun.Height(v.LevelsPanel));
    }

    [Fact]
    public void BackFromTheGarageClicksTwiceAndShowsTheAdvertisingWidgetsAgain()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnMainMenuPlayButtonClicked();
        Assert.False(v.PlayButtonAds.ActiveSelf);
        Assert.Contains("MainMenu_Ads", MenuAds.Calls);
        run.Seconds(1.5f);
        // Tapped by hand with a single frame because `Back()` steps two, and the second would lose
        // the count of sounds.
        run.Host.Tap(KeyCode.Escape);
        run.Frames(1);
        Assert.Equal(2, run.ClickVoices);
        Assert.False(v.IsBicycleSelectionOn);
        Assert.False(v.BicycleCamera.CanRotate);
        Assert.True(v.PlayButtonAds.ActiveSelf && v.Native.ActiveSelf);
    }

    /// <summary>
    /// After a finished level the menu can open straight on the level list. The splash scene is
    /// loaded first so that the flag can be set on the game manager before the menu reads it.
    /// </summary>
    [Fact]
    public void NextOpensLevelSelectionDirectlyAndBackThenGoesToTheGarage()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,Level2_isLocked=0");
        run.Host.LoadScene("Splash");
        run.Frames(1);
        run.Game.IsNextLevelCicked = true;
        run.Host.LoadScene("MainMenu");
        run.Seconds(1f);
        var v = run.View;
        // The flag is cleared once used, so a later visit opens the main menu as usual.
        Assert.False(run.Game.IsNextLevelCicked);
        Assert.True(v.IsLevelSelectionOn);
        Assert.False(v.IsBicycleSelectionOn);
        Assert.Equal(0f, MenuRun.Height(v.LevelsPanel));
        Assert.Equal(MainView.ParkedHeight, MenuRun.Height(v.MainMenuPanel));
        Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
        run.Back();
        run.Seconds(1f);
        // The garage was never opened on this path, yet Back still has to lead there and not to
        // the main menu.
        Assert.True(v.IsBicycleSelectionOn);
        Assert.Equal(0f, MenuRun.Height(v.BicyclePanel));
    }

    [Fact]
    public void ARewardWhileTheMenuIsUpShowsOnAllThreeLabelsOnTheNextFrame()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Game.UpdateCurrencyStatus(100);
        // The labels are not written by the reward call itself; they still show the old balance
        // until the menu's next frame.
        Assert.Equal("0 xp", v.CashTextBicyclePanel.Value);
        run.Frames(1);
        Assert.Equal(new[] { "100 xp", "100 xp", "100 xp" }, new[] { v.CashTextMainMenu.Value, v.CashTextBicyclePanel.Value, v.CashTextLevelsPanel.Value });
    }

    [Fact]
    public void AcceptingPrivacyRestoresTheWidgetsAndIsSavedLeavingWithBackKeepsThemHidden()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnPrivacyPolicyButtonClicked();
        Assert.True(v.PrivacyPanel.ActiveSelf && v.IsPrivacyOn);
        Assert.False(v.PlayButtonAds.ActiveSelf);
        v.OnAcceptClick();
        Assert.False(v.PrivacyPanel.ActiveSelf);
        Assert.True(v.PlayButtonAds.ActiveSelf && v.Native.ActiveSelf);
        // Accepting writes the preferences through at once rather than leaving them for a later
        // save.
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);

        // Leaving with Back closes the panel but does not bring the widgets back, and the press is
        // used up without opening the quit window.
        v.OnPrivacyPolicyButtonClicked();
        run.Back();
        Assert.False(v.IsPrivacyOn || v.PrivacyPanel.ActiveSelf);
        Assert.False(v.PlayButtonAds.ActiveSelf || v.Native.ActiveSelf);
        Assert.False(v.CanQuitGame);
    }

    [Fact]
    public void FreeCoinsAsksTheAdsObjectOnlyWithANetwork()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        // NetworkReachable overrides the real connection for the test, and null at the end takes
        // the override away again.
        var app = run.Host.Engine.State<ApplicationState>();
        try
        {
            app.NetworkReachable = false;
            v.OnFreeCashClicked();
            v.OnWatchAdClicked();
            // Without a network the press ends in a toast and the ads object is never asked.
            Assert.Equal(MainView.NoInternetText, Toast.Current);
            Assert.DoesNotContain("FreeCash", MenuAds.Calls);
            app.NetworkReachable = true;
            v.OnFreeCashClicked();
            v.OnWatchAdClicked();
            Assert.Contains("FreeCash", MenuAds.Calls);
            Assert.False(v.IsWatchAdOn);
        }
        finally { app.NetworkReachable = null; }
    }
}

/// <summary>
/// Presses three links with an opener that reports success or failure, and expects a toast only on
/// failure.
/// </summary>
public sealed class LinkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APageThatDoesNotOpenIsToldToThePlayer(bool opens)
    {
        using var run = new MenuRun().Menu();
        var opened = new List<string>();
        // The opener records each address and returns the outcome under test, so no browser
        // starts. It is set after the menu is up and before the first press.
        EngineState<ApplicationState>.Current.UrlOpener = u => { opened.Add(u); return opens; };
        string? expected = opens ? null : MenuLinks.NotOpenedText;
        var v = run.View;
        foreach (var press in new Action[] { v.OnRateUsButtonClicked, v.OnMoreFunButtonClicked })
        {
            press();
            Assert.Equal(expected, Toast.Current);
            run.Seconds(2.5f); // the toast has gone again
        }
        // The privacy panel is added to a bare object, so its link can be pressed without going
        // through the splash scene. The frame lets the component start.
        var splashPanel = new SceneObject("Panel");
        var work = splashPanel.AddComponent<StuntCycle.Loading.PrivacyWork>();
        run.Frames(1);
        work.VisitWeb();
        Assert.Equal(expected, Toast.Current);
        // All three links were handed to the opener in both cases, so the toast depends on its
        // answer and not on a link being skipped.
        Assert.Equal(3, opened.Count);
    }
}

/// <summary>
/// With a store prefix that is itself a store link, turning one into a web page only yields another
/// store link. Each place that opens one must therefore refuse it, and the game must still reach
/// the menu.
/// </summary>
public sealed class StoreLinkLoopTests
{
    [Fact]
    public void AStorePrefixThatIsAStoreLinkIsRefusedAtStartRateUsAndPromoButtons()
    {
        var warnings = new List<string>();
        // Keeps only warnings or worse that name the setting. The lock is there because a message
        // may be logged from a different thread than the one counting them.
        void Capture(LogLevel level, string text) { if (level >= LogLevel.Warning && text.Contains("StoreWebPrefix")) lock (warnings) warnings.Add(text); }
        // The log event is static and outlives this run, so the finally block has to take the
        // handler off again.
        Log.Message += Capture;
        try
        {
            // The callback runs once the host and its settings exist but before any scene is
            // registered or loaded, so the changed values are in place at first use.
            using var run = new MenuRun("", before: () =>
            {
                // The data folder's settings.json of a broken build: each store link mapped into another one.
                var root = Application.Settings.Root;
                root["StoreWebPrefix"] = "market://details?id=";
                root["PrivacyPolicyUrls"]!["None"] = "market://details?id=a.b";
                root["promo"]!["storePagePrefix"] = "";
            });
            run.Host.LoadScene(0);
            run.Seconds(1f);
            var panel = SceneObject.FindFirstOfType<StuntCycle.Loading.PrivacyWork>()!;
            // The refused address is left empty, and accepting must still lead on to the menu.
            Assert.Equal("", panel.PrivacyURL);
            panel.AcceptPrivacy();
            run.Seconds(3.5f);
            Assert.Equal("MainMenu", run.Scene);

            run.View.OnRateUsButtonClicked();
            Assert.Equal(MenuLinks.NotOpenedText, Toast.Current);
            // StoreAction only builds the action; the second pair of brackets runs it.
            StuntCycle.Promo.PromoLinks.StoreAction("org.other.app")!();
            Assert.Empty(run.Host.OpenedLinks);
            // The start, the rate button and the promo link each meet the bad prefix, so at least
            // three warnings are expected.
            lock (warnings) Assert.True(warnings.Count >= 3, string.Join("\n", warnings));
        }
        finally { Log.Message -= Capture; }
    }
}
