/*
 * Drives the menu scene by sliding full-screen panels, scaling pop-ups and recording what is up in
 * a set of Is...On flags. OnStart prepares settings, garage and balances, then brings in either
 * the main menu or, after a "next level" request, the level list. Button handlers start the tweens
 * and set the flags; OnBackKey and FocusScope read those flags to decide what to close and where
 * focus may go. The tween helpers leave the flags alone, so a handler that opens or closes
 * something must update its flag too.
 */
using System.Collections;
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.UI;

namespace StuntCycle.Menu;

/// <summary>
/// The menu scene's one driver: the main menu, the garage and level selection as full-screen panels
/// that slide in and out, and the pop-ups (settings, exit, free coins, notices) that grow and shrink.
/// The back key walks back through them. The garage, level and settings parts are in the other
/// files of this class.
/// </summary>
public sealed partial class MainView : Behaviour
{
    /// <summary>Local height of a parked panel.</summary>
    public const float ParkedHeight = -3000f;
    public const string BalanceSuffix = " xp";
    /// <summary>
    /// How long a second back press on the main menu counts as a wish to quit.
    /// </summary>
    public const float PressAgainSeconds = 3f;

    /// <summary>
    /// Given to AdjustPanels as the outgoing panel when no real one has to leave, as on the first
    /// slide of the scene.
    /// </summary>
    public SceneObject DummyPanel = null!;
    public SceneObject MainMenuPanel = null!;
    public SceneObject BicyclePanel = null!;
    public SceneObject LevelsPanel = null!;
    public SceneObject SettingsPanel = null!;
    public SceneObject PrivacyPanel = null!;
    public SceneObject LoadingPanel = null!;
    public SceneObject BicyclePlayButton = null!;
    /// <summary>
    /// Shared by the pop-ups and notices. PopUpOffPanel switches it off whichever panel it closes.
    /// </summary>
    public SceneObject Notifications = null!;
    /// <summary>
    /// Named for the panel's direction, not for the curve: it brings panels in with an "out" curve
    /// that overshoots a little before settling.
    /// </summary>
    public Ease EaseIn = Ease.OutBack;
    public Ease EaseOut = Ease.InQuad;
    public Text CashTextMainMenu = null!;
    public Text CashTextBicyclePanel = null!;
    public Text CashTextLevelsPanel = null!;
    /// <summary>
    /// Entry i belongs to entry i of the game's level list. The two may differ in length, so loops
    /// stop at the shorter one.
    /// </summary>
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject[] LevelButtonGlow = Array.Empty<SceneObject>();
    public Text LevelsDescriptionText = null!;
    public SceneObject HandPng = null!;
    public Slider BgMusicVolume = null!;
    public Slider SoundVolume = null!;
    public Text GraphicsText = null!;
    /// <summary>The ride camera chooser's label (Near, Far, Classic); like the quality, a pending choice until saved.</summary>
    public Text? CameraText;
    public Image SpeedFillBar = null!, BrakesFillBar = null!, GripFillBar = null!;
    public SceneObject OwnedText = null!;
    public SceneObject PriceObject = null!;
    public SceneObject BuyButton = null!;
    public SceneObject lockedImage = null!;
    public SceneObject NoCashAvailableMsg = null!;
    public SceneObject NewVehicleUnlockedMsg = null!;
    public SceneObject WatchAdPopUp = null!;
    public SceneObject QuitPopUp = null!;
    public SceneObject PressAgainMsg = null!;
    public CameraRotation BicycleCamera = null!;
    public Text VehiclePriceText = null!;
    public List<SceneObject> Bicycles = new();
    public SceneObject PlayButtonAds = null!;
    public SceneObject Native = null!;
    public int SelectedIndex;
    /// <summary>
    /// Counts from 0, while the level numbers passed to OnLevelButtonClick count from 1.
    /// </summary>
    public int MaxLevelUnlockedIndex;
    public readonly int PressBackTime;
    /// <summary>
    /// These flags can be set together: settings opened over the garage leave the garage flag on.
    /// Readers therefore have to test pop-ups before the panel below them.
    /// </summary>
    public bool IsSettingsOn;
    public bool IsQuitOn;
    public bool IsLevelSelectionOn;
    public bool IsBicycleSelectionOn;
    public bool IsNoCashNoticeOn;
    public bool IsPrivacyOn;
    public bool IsWatchAdOn;
    public bool CanQuitGame;
    public bool IsFirtTimeClick;
    public float EaseTime = 0.45f;

    /// <summary>The running menu, for the overlays and the focus that ask what is on top.</summary>
    public static MainView? Current => Registered<MainView>.Current.Value;

    private static GameManager Game => GameManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;
    private static void Click() => Sound?.PlayButtonClickSound();

    protected override void OnCreate() => SceneSingleton.Claim(this);

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    // ---- opening ----

    protected override void OnStart()
    {
        // The time scale is static state, so a value left from before this scene could otherwise
        // still hold here.
        Time.TimeScale = 1f;
        Prefs.SetInt("Privacy", 1);
        Prefs.Save(); // a write nobody saves is lost to a kill
        MenuAds.HideBanner();
        Sound?.StartMainMenuLoop();
        Sound?.StopGamePlayLoop();
        // Run here as well as on opening the pop-up, so the stored quality takes effect and the
        // sliders are hooked from the start.
        SetSettingsData();
        SetBicycleDefaults();
        SetBalanceLabels();
        var game = Game;
        if (game.IsNextLevelCicked)
        {
            // Cleared at once so the request works only once; the next visit to the menu opens on
            // the main menu again.
            game.IsNextLevelCicked = false;
            CheckLevelsStatus();
            GetMaxLevelUnlockedIndex();
            HideAdWidgets();
            IsLevelSelectionOn = true;
            AdjustPanels(LevelsPanel, DummyPanel);
        }
        else Invoke(nameof(SetMainMenu), 0.3f);
        if (game.IsGameFirstLoop)
        {
            // The hint hand is shown for the first loop only. Touching the list or choosing a
            // level hides it.
            HandPng.SetActive(true);
            game.IsGameFirstLoop = false;
        }
    }

    // ---- every frame ----

    protected override void OnUpdate()
    {
        // Nothing under the loading overlay reacts any more, the back key included.
        if (!IsLoading && !MenuOverlay.AnyOpen && MenuKeys.TakeBack()) OnBackKey();
        var game = Game;
        // The flag is polled and cleared here, so one reward redraws the balance labels once.
        if (game.IsVideoRewardEarned)
        {
            game.IsVideoRewardEarned = false;
            SetBalanceLabels();
        }
    }

    /// <summary>The back key, by the panel that is up and then by what covers it.</summary>
    public void OnBackKey()
    {
        Click();
        // The level list is tested before the garage, so it wins when both flags are set. In each
        // branch one press closes one thing: a pop-up if there is one, otherwise the panel itself.
        if (IsLevelSelectionOn)
        {
            if (IsSettingsOn) CloseSettings(garageCamera: false);
            else if (IsWatchAdOn) { PopUpOffPanel(WatchAdPopUp); IsWatchAdOn = false; }
            else { OnBackClicked(2); IsLevelSelectionOn = false; }
        }
        else if (IsBicycleSelectionOn)
        {
            // The garage is what reappears behind the settings here, so its camera must turn again
            // once they close.
            if (IsSettingsOn) CloseSettings(garageCamera: true);
            else if (IsWatchAdOn) { PopUpOffPanel(WatchAdPopUp); IsWatchAdOn = false; SetCameraRotation(true); }
            else if (IsNoCashNoticeOn) { PopUpOffPanel(NoCashAvailableMsg); IsNoCashNoticeOn = false; SetCameraRotation(true); }
            else { OnBackClicked(1); IsBicycleSelectionOn = false; }
        }
        else
        {
            if (IsPrivacyOn) { PrivacyPanel.SetActive(false); IsPrivacyOn = false; HideAdWidgets(); }
            else if (IsSettingsOn) CloseSettings(garageCamera: false);
            else if (IsWatchAdOn) { PopUpOffPanel(WatchAdPopUp); IsWatchAdOn = false; }
            else if (IsQuitOn) { PopUpOffPanel(QuitPopUp); IsQuitOn = false; }
            else if (CanQuitGame) { Log.Info("Quittttting"); Application.Quit(); }
            else { CanQuitGame = true; StartRoutine(PressBackWait(), nameof(PressBackWait)); }
        }
    }

    /// <summary>
    /// The first back press on the bare main menu sets CanQuitGame and starts this wait. A second
    /// press at 2 seconds finds the flag still set and quits; one at 4 seconds finds it cleared and
    /// starts a new wait.
    /// </summary>
    public IEnumerator PressBackWait()
    {
        PopUpOnPanel(PressAgainMsg);
        yield return new WaitSeconds(PressAgainSeconds);
        PopUpOffPanel(PressAgainMsg);
        CanQuitGame = false;
    }

    // ---- buttons of the main menu ----

    public void OnMainMenuPlayButtonClicked()
    {
        Click();
        // The garage slides in as the main menu leaves, and the flag set next makes the back key
        // and the focus treat the garage as the current panel.
        AdjustPanels(BicyclePanel, MainMenuPanel);
        IsBicycleSelectionOn = true;
        HideAdWidgets();
        if (!Game.IsPlayButtonClicked) Game.IsPlayButtonClicked = true;
        MenuAds.MainMenu_Ads();
        SetCameraRotation(true);
    }

    public void OnBackClicked(int b)
    {
        Click();
        // The number names the panel being left: 0 the main menu, which asks about quitting, 1 the
        // garage, 2 the level list. Any other number only clicks.
        switch (b)
        {
            case 0:
                OnExitClick();
                Log.Info("Quit");
                break;
            case 1:
                ShowAdWidgets();
                AdjustPanels(MainMenuPanel, BicyclePanel);
                IsBicycleSelectionOn = false;
                SetCameraRotation(false);
                break;
            case 2:
                AdjustPanels(BicyclePanel, LevelsPanel);
                IsLevelSelectionOn = false;
                // OnStart can open the level list directly, without passing through the garage, so
                // the garage flag is set here and not assumed.
                IsBicycleSelectionOn = true;
                SetCameraRotation(true);
                break;
        }
    }

    public void OnExitClick()
    {
        // The dialog asks the same question as the press-again message: that message and its window
        // end here, or its end would take the dialog's backdrop away.
        if (CanQuitGame)
        {
            StopRoutine(nameof(PressBackWait));
            // The message may still be growing. Its tween is ended first so that it does not
            // compete with the shrinking one over the same scale.
            Tween.Kill(PressAgainMsg);
            PopUpOffPanel(PressAgainMsg);
            CanQuitGame = false;
        }
        // Must come after the block above, because PopUpOffPanel switches Notifications off.
        Notifications.SetActive(true);
        PopUpOnPanel(QuitPopUp);
        IsQuitOn = true;
    }

    public void OnExitYesNoClick(int i)
    {
        Click();
        // 1 means yes and 0 means no; any other value leaves the dialog open.
        if (i == 1)
        {
            Application.Quit();
            MenuAds.GameQuitLogEvent();
        }
        else if (i == 0)
        {
            PopUpOffPanel(QuitPopUp);
            IsQuitOn = false;
        }
    }

    public void OnFreeCashClicked()
    {
        Click();
        PopUpOnPanel(WatchAdPopUp);
        Notifications.SetActive(true);
        IsWatchAdOn = true;
        // The camera rests while the offer covers the garage; both answers and the back key start
        // it again.
        if (IsBicycleSelectionOn) SetCameraRotation(false);
    }

    public void OnWatchAdClicked()
    {
        Click();
        IsWatchAdOn = false;
        PopUpOffPanel(WatchAdPopUp);
        // No balance changes here. The labels are redrawn by OnUpdate once IsVideoRewardEarned is
        // set.
        WatchVideo();
        if (IsBicycleSelectionOn) SetCameraRotation(true);
    }

    public void OnWatchAdNoClicked()
    {
        Click();
        PopUpOffPanel(WatchAdPopUp);
        IsWatchAdOn = false;
        if (IsBicycleSelectionOn) SetCameraRotation(true);
    }

    public const string NoInternetText = "No Internet Available";

    public void WatchVideo()
    {
        // Without a connection the player gets a notice, and no ad is requested.
        if (Application.InternetReachable) MenuAds.FreeCash();
        else Toast.Show(NoInternetText);
    }

    public const string DeveloperPageKey = "DeveloperPageUrl";

    public void OnRateUsButtonClicked() { Click(); OnRateUs(); }

    public void OnRateUs() => MenuLinks.Open("market://details?id=" + Application.PackageId);

    public void OnMoreFunButtonClicked()
    {
        Click();
        MenuLinks.Open(Application.Settings.GetString(DeveloperPageKey));
    }

    public void OnPrivacyPolicyButtonClicked()
    {
        Click();
        HideAdWidgets();
        IsPrivacyOn = true;
        PrivacyPanel.SetActive(true);
    }

    public void OnAcceptClick()
    {
        Click();
        Prefs.SetInt("Privacy", 1);
        Prefs.Save(); // the consent is kept even if the game is killed a moment later
        PrivacyPanel.SetActive(false);
        IsPrivacyOn = false;
        // The counterpart of the hiding done when the privacy panel was opened.
        ShowAdWidgets();
    }

    // ---- transitions ----

    public void AdjustPanels(SceneObject InPanel, SceneObject OutPanel)
    {
        // Both slides start together and take the same time. Panels are only moved, not switched
        // off, so a parked panel is still active unless something else disables it.
        Tween.LocalMoveY(InPanel, 0f, EaseTime).SetEase(EaseIn).SetSnapping();
        Tween.LocalMoveY(OutPanel, ParkedHeight, EaseTime).SetEase(EaseOut).SetSnapping();
    }

    public void SetMainMenu() => AdjustPanels(MainMenuPanel, DummyPanel);

    /// <summary>
    /// A pop-up is shown or hidden by its scale, with 0 as hidden. Notifications is not switched on
    /// here, so a caller that wants it must do that itself.
    /// </summary>
    public void PopUpOnPanel(SceneObject panel) => Tween.LocalScale(panel, 1.01f, 0.3f).SetEase(EaseIn);

    public void PopUpOffPanel(SceneObject panel)
    {
        Tween.LocalScale(panel, 0f, 0.3f).SetEase(EaseIn);
        // Goes off at once, while the panel still needs 0.3 seconds to shrink. Code that closes
        // one pop-up and opens another must switch it on after this call.
        Notifications.SetActive(false);
    }

    public void PopUpOnOffPanel(SceneObject panel)
    {
        // Notices grow only to half scale and need no answer: the timer hides them after 2
        // seconds.
        Tween.LocalScale(panel, 0.5f, 0.5f).SetEase(EaseIn);
        Invoke(nameof(HideNotification), 2f);
    }

    public void HideNotification()
    {
        // The timed call carries no argument saying which notice was up, so both are shrunk; one
        // already at 0 simply stays there.
        Tween.LocalScale(NoCashAvailableMsg, 0f, 0.3f).SetEase(EaseIn);
        Tween.LocalScale(NewVehicleUnlockedMsg, 0f, 0.3f).SetEase(EaseIn);
        Notifications.SetActive(false);
    }

    // ---- helpers ----

    public static string Balance(int coins) => coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + BalanceSuffix;

    private void SetBalanceLabels()
    {
        // One string goes to all three panels, so the balance reads the same wherever the player
        // slides next.
        string s = Balance(Game.Currency);
        CashTextMainMenu.Value = s;
        CashTextBicyclePanel.Value = s;
        CashTextLevelsPanel.Value = s;
    }

    private void HideAdWidgets() { PlayButtonAds.SetActive(false); Native.SetActive(false); }
    private void ShowAdWidgets() { PlayButtonAds.SetActive(true); Native.SetActive(true); }

    private void SetCameraRotation(bool on)
    {
        // Does nothing when the scene has no garage camera, so callers need not check.
        if (BicycleCamera != null) BicycleCamera.CanRotate = on;
    }

    /// <summary>The root of what is on top now: the controls a key or the gamepad may reach are under it.</summary>
    public Transform? FocusScope
    {
        get
        {
            // The first match wins, so the order runs from the topmost layer down. With settings
            // open over the garage both flags are set, and the settings panel is returned because
            // it is tested first.
            if (StuntCycle.Ads.Layer.AdLayer.Current?.FullScreen != null) return null; // an ad has the screen and the keys
            if (LoadingPanel.ActiveSelf) return LoadingPanel.Transform;
            // An overlay that implements IMenuOverlay names its own root; for any other, its own
            // transform is used.
            if (MenuOverlay.Top is { } top) return top is IMenuOverlay o ? o.OverlayRoot : top.Transform;
            if (IsQuitOn) return QuitPopUp.Transform;
            if (IsWatchAdOn) return WatchAdPopUp.Transform;
            if (IsNoCashNoticeOn) return NoCashAvailableMsg.Transform;
            if (IsSettingsOn) return SettingsPanel.Transform;
            if (IsPrivacyOn) return PrivacyPanel.Transform;
            // Has to follow the pop-up flags: the quit and free-coins dialogs switch Notifications
            // on too, and an earlier test would take the focus away from their buttons.
            if (Notifications.ActiveSelf) return Notifications.Transform; // a notice: nothing to press
            if (IsLevelSelectionOn) return LevelsPanel.Transform;
            if (IsBicycleSelectionOn) return BicyclePanel.Transform;
            return MainMenuPanel.Transform;
        }
    }

    /// <summary>Whether a pop-up is up now (its flag, or a notice still on screen).</summary>
    public bool IsPopUpOn(SceneObject popUp) => popUp.ActiveSelf && popUp.Transform.LocalScale.X > 0.001f;
}
