using System.Globalization;
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>
/// The one door to advertising and analytics for menus and the play screen. Each placement keeps a
/// rotation counter that picks the network asked this time; the per-network show operations are
/// also the steps through which a wrapper with nothing ready hands a request to the next network.
/// </summary>
public sealed class AdsLoader : Behaviour
{

    /// <summary>The registered facade (found in the loaded scenes when none is registered).</summary>
    public static AdsLoader instance => PersistentSingleton.Get<AdsLoader>()!;

    public UAnalytical? Analyticals;

    public int mainMenuCounter;
    public int pauseCounter;
    public int pauseRestartCounter;
    public int pauseHomeCounter;
    public int GOhomeCounter;
    public int GONextCounter;
    public int GOrestartCounter;
    public float TotalGamePlayTime;

    /// <summary>The free-coins request mark in the preference store ("Yes": a video is owed).</summary>
    public const string FreeCashMarkKey = "IsFreeCash";

    protected override void OnCreate() => PersistentSingleton.Register(this);

    protected override void OnDestroy()
    {
        PersistentSingleton.Unregister(this);
    }

    protected override void OnStart()
    {
        mainMenuCounter = 0;
        pauseCounter = 0;
        GOrestartCounter = 0;
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    protected override void OnLateUpdate() => TotalGamePlayTime += Time.DeltaTime;

    /// <summary>The remote setting "AdsStatus" (true when the service has no value).</summary>
    public static bool AdsStatus => RemoteSettings.GetBool("AdsStatus", true);

    /// <summary>The per-network operations act only where an ad layer is present (the game has one; tests may switch it off).</summary>
    private static bool DevicePresent => AdLayer.IsPresent;

    // ---- placements ----

    public void MainMenu_Ads() => Place(ref mainMenuCounter, ShowNetworkB_Only, ShowNetworkCInterstitialAd, ShowNetworkCInterstitialAd, ShowNetworkAInterstitial);
    public void PauseMenuAds() => Place(ref pauseCounter, ShowNetworkB_Only, ShowNetworkCInterstitialAd, ShowNetworkAInterstitial, ShowNetworkD_VideoAd);
    public void Pause_HomeAds() => Place(ref pauseHomeCounter, ShowNetworkB_Only, ShowNetworkAInterstitial, ShowNetworkCInterstitialAd, ShowNetworkD_VideoAd);
    public void GameOver_HomeAds() => Place(ref GOhomeCounter, ShowNetworkB_Only, ShowNetworkCInterstitialAd, ShowNetworkAInterstitial, ShowNetworkD_VideoAd);
    public void GameOver_NextAds() => Place(ref GONextCounter, ShowNetworkB_Only, ShowNetworkD_VideoAd, ShowNetworkCInterstitialAd, ShowNetworkAInterstitial);
    public void Pause_RestartAds() => Place(ref pauseRestartCounter, ShowNetworkB_Rewarded, ShowNetworkCRewarded, ShowNetworkD_RewardedVideo, ShowNetworkARewarded, restart: true);
    public void GameOver_RestartAds() => Place(ref GOrestartCounter, ShowNetworkD_RewardedVideo, ShowNetworkB_Rewarded, ShowNetworkARewarded, ShowNetworkCRewarded, restart: true);

    private static void Place(ref int counter, Action at0, Action at1, Action at2, Action at3, bool restart = false)
    {
        try
        {
            if (!AdsStatus) return;
            // A rewarded video shown for a restart pays nothing.
            if (restart) Prefs.SetString(FreeCashMarkKey, "No");
            switch (counter)
            {
                case 0: at0(); counter++; break;
                case 1: at1(); counter++; break;
                case 2: at2(); counter++; break;
                case 3: at3(); counter = 0; break;
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    // ---- per-network show operations (the steps of the fallback chains) ----

    public void ShowNetworkB_Only() { if (DevicePresent) NetworkBAds.instance?.ShowInterstitial(); }
    public void ShowNetworkB_Rewarded() { if (DevicePresent) NetworkBAds.instance?.ShowRewardBasedVideo(); }
    public void ShowNetworkCInterstitialAd() { if (DevicePresent) NetworkCController.instance?.ShowInterstitial(); }
    public void ShowNetworkCRewarded() { if (DevicePresent) NetworkCController.instance?.ShowRewardedInterstitial(); }

    public void ShowNetworkCBannerAd()
    {
        if (!DevicePresent) return;
        try { AdLayer.Current?.C.ShowBanner(NetworkCSdk.HPosition.Center, NetworkCSdk.VPosition.Bottom); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    public void ShowNetworkAInterstitial() { if (DevicePresent) FilesAdsManager.instance?.showInterstitialAd(); }
    public void ShowNetworkARewarded() { if (DevicePresent) FilesAdsManager.instance?.showRewardedVideoAd(); }
    public void ShowNetworkD_VideoAd() { if (DevicePresent) NetworkDHelper.instance?.ShowAd(NetworkDHelper.VideoPlacement); }
    public void ShowNetworkD_RewardedVideo() { if (DevicePresent) NetworkDHelper.instance?.ShowAd(NetworkDHelper.RewardedVideoPlacement); }

    // ---- banners (network B's banner view) ----

    public void ShowBanner() { if (DevicePresent) NetworkBAds.instance?.ShowBanner(); }
    public void HideBanner() { if (DevicePresent) NetworkBAds.instance?.HideBanner(); }
    public void ShowBanner_Top() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_Top(); }
    public void ShowBanner_TopLeft() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_TopLeft(); }
    public void ShowBanner_TopRight() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_TopRight(); }
    public void ShowBanner_Bottom() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_Bottom(); }
    public void ShowBanner_BottomLeft() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_BottomLeft(); }
    public void ShowBanner_BottomRight() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_BottomRight(); }
    public void ShowBanner_Center() { if (DevicePresent) NetworkBAds.instance?.ShowBanner_Center(); }
    public void DestroyBanners() => NetworkBAds.instance?.DestroyBanner();

    // ---- free coins ----

    /// <summary>Marks a free-coins request and asks for a rewarded video along the rewarded chain.</summary>
    public void FreeCash()
    {
        try
        {
            if (!AdsStatus) return;
            Prefs.SetString(FreeCashMarkKey, "Yes");
            ShowNetworkB_Rewarded();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    // ---- analytics events ----

    public void GameQuitLogEvent() => Send("GameQuit_GameplayTime: " + ConvertToTime(TotalGamePlayTime));
    public void OpenGarageEventLog() => Send("GarageOpened_GamePlayTime:" + ConvertToTime(TotalGamePlayTime));
    public void MissionOrLevelStartedEventLog(int MissionNumber) => Send("MissionStarted_GameTime" + ConvertToTime(TotalGamePlayTime));
    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => Send(EventTexts.MissionResult(LevelScore, IsMissionSuccessful));
    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => Send(EventTexts.ItemPurchase(ItemName, ItemPrice));
    public void PauseEventLog() => Send("GamePaused_AtGameTime:" + ConvertToTime(TotalGamePlayTime));
    public void BackToMenuFromPauseEventLog() => Send("BackToMenuFromPause_GameTime:" + ConvertToTime(TotalGamePlayTime));
    public void BackToMenuFromMissionResultEventLog() => Send("BackToMenuFromMission_GameTime:" + ConvertToTime(TotalGamePlayTime));
    public void NextFromMissionResultEventLog() => Send("NextMissionFromGameOver_GameTime" + ConvertToTime(TotalGamePlayTime));

    /// <summary>"h:m:s" without leading zeros (3725 gives "1:2:5").</summary>
    public string ConvertToTime(float Seconds) => EventTexts.ConvertToTime(Seconds);

    /// <summary>The facade's notification entry does nothing; <see cref="UAnalytical.SendSimpleNotification"/> schedules one.</summary>
    public void SendSimpleNotification(string Title, string Message, double TimeInterval) { }

    private void Send(string text) => Analyticals?.LogEvent(text);
}

/// <summary>The event texts and the time text shared by the facade and the analytics component.</summary>
public static class EventTexts
{
    public static string MissionResult(int levelScore, bool successful) =>
        "MissionComplete_Score:" + levelScore.ToString(CultureInfo.InvariantCulture) + "Mission Status:" + (successful ? " Successfull" : " Failed");

    public static string ItemPurchase(string itemName, int itemPrice) =>
        "ItemPurchased_Name:" + itemName + "_ItemPrice:" + itemPrice.ToString(CultureInfo.InvariantCulture);

    public static string ConvertToTime(float seconds)
    {
        // Single-precision steps, each truncated toward zero.
        int hours = (int)(seconds / 3600f);
        int minutes = (int)((seconds - hours * 3600f) / 60f);
        int secs = (int)(seconds - hours * 3600f - minutes * 60f);
        return hours.ToString(CultureInfo.InvariantCulture) + ":" + minutes.ToString(CultureInfo.InvariantCulture) + ":" + secs.ToString(CultureInfo.InvariantCulture);
    }
}
