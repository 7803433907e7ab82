/*
 * Drives one ad network's SDK for banners, interstitials and rewarded videos, doing nothing while
 * the ad layer supplies no SDK object. Start-up initialises the SDK and requests the first banner
 * and interstitial, while enabling and disabling attach and detach the event handlers. Show
 * requests arrive through AdsLoader, which forwards them only while AdLayer.IsPresent is true. An
 * interstitial request with nothing ready goes back to AdsLoader for network D, whereas a rewarded
 * request ends here. Results come back as SDK events: a loaded banner sets a flag, a closed
 * interstitial loads the next, a reward is passed to OnRewardedComplete, and the others are only
 * logged.
 */
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Ads;

/// <summary>Network A (the mediation network): banner, interstitial and rewarded video.</summary>
public sealed class FilesAdsManager : Behaviour
{
    public static FilesAdsManager? instance => PersistentSingleton.Get<FilesAdsManager>();

    /// <summary>
    /// Set when a banner has loaded and cleared by destroyBannerAd; it tells showBannerAd whether
    /// to display or to load. Hiding the banner or a failed load leaves it unchanged.
    /// </summary>
    public bool _isBannerAvailable;

    /// <summary>
    /// The SDK object that holds this component's handlers, or null while none are attached.
    /// OnDisable detaches from this one, because Sdk may by then return null or a different object.
    /// </summary>
    private NetworkASdk? _subscribed;

    /// <summary>
    /// Looked up again at each use, so callers must handle null each time.
    /// </summary>
    private static NetworkASdk? Sdk => AdLayer.Current?.A;

    protected override void OnCreate() => PersistentSingleton.Register(this);
    protected override void OnDestroy() { PersistentSingleton.Unregister(this); }

    protected override void OnStart()
    {
        if (Sdk is not { } sdk) return;
        // Init comes before the load requests. Without a registered AdIds the id passed is an
        // empty string. Rewarded videos get no load call in this class; their unit is only named
        // here.
        sdk.Init(AdIds.Instance?.NetworkAAdId ?? "", NetworkASdk.InterstitialUnit, NetworkASdk.RewardedVideoUnit);
        sdk.LoadBanner(NetworkASdk.BannerSize.Smart, BannerPosition.Bottom);
        sdk.LoadInterstitial();
    }

    protected override void OnEnable()
    {
        if (Sdk is not { } sdk) return;
        _subscribed = sdk;
        // Each handler attached here needs its matching removal in OnDisable. One left behind
        // would be attached twice after the next enable, and a doubled reward handler would call
        // GiveReward twice for one video.
        sdk.BannerAdLoadedEvent += BannerAdLoadedEvent;
        sdk.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        sdk.BannerAdClickedEvent += BannerAdClickedEvent;
        sdk.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        sdk.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        sdk.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
        sdk.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        sdk.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        sdk.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not { } sdk) return;
        // Cleared so that a repeated disable finds nothing to detach.
        _subscribed = null;
        sdk.BannerAdLoadedEvent -= BannerAdLoadedEvent;
        sdk.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        sdk.BannerAdClickedEvent -= BannerAdClickedEvent;
        sdk.BannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent;
        sdk.BannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent;
        sdk.BannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent;
        sdk.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        sdk.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        sdk.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
    }

    protected override void OnApplicationPause(bool paused) => Sdk?.OnApplicationPause(paused);

    public void showInterstitialAd()
    {
        if (Sdk is not { } sdk) return;
        if (sdk.IsInterstitialReady()) sdk.ShowInterstitial();
        else
        {
            // The load serves a later request; the current one moves on to network D. For example,
            // PauseMenuAds with its counter at 2 comes here, and if nothing is ready network D is
            // asked, yet the counter still becomes 3, so the next pause asks network D directly.
            sdk.LoadInterstitial();
            AdsLoader.instance?.ShowNetworkD_VideoAd();
        }
    }

    public void showRewardedVideoAd()
    {
        if (Sdk is not { } sdk) return;
        if (sdk.IsRewardedVideoAvailable()) sdk.ShowRewardedVideo();
        else
        {
            Log.Info("FilesAdsManager --> showRewardedVideoAdOrvana() no rewarded available");
            // The player is told only when the video was requested for free coins: FreeCash stores
            // "Yes", while the restart placements store "No" first and so fail with just the log
            // line.
            if (Prefs.GetString(AdsLoader.FreeCashMarkKey, "") == "Yes") Toast.Show("Sorry! No Video Available.");
        }
    }

    public void showBannerAd()
    {
        if (Sdk is not { } sdk) return;
        // Without a loaded banner this call only requests one. The loaded event sets the flag but
        // displays nothing itself, so DisplayBanner is reached by a later call.
        if (_isBannerAvailable) sdk.DisplayBanner();
        else sdk.LoadBanner(NetworkASdk.BannerSize.Smart, BannerPosition.Bottom);
    }

    /// <summary>
    /// Keeps the loaded flag, so the next showBannerAd displays without a new load.
    /// </summary>
    public void hideBannerAd() => Sdk?.HideBanner();

    public void destroyBannerAd()
    {
        Sdk?.DestroyBanner();
        // Reset even when there is no SDK; otherwise showBannerAd would try to display the
        // destroyed banner instead of loading another.
        _isBannerAvailable = false;
    }

    // ---- SDK events ----

    private void BannerAdLoadedEvent()
    {
        Log.Info("FilesAdsManager --> Callback: BannerAdLoadedEvent()");
        _isBannerAvailable = true;
    }

    private void BannerAdLoadFailedEvent(AdError error) => Log.Info("OrvanaAdsManager --> Callback: BannerAdLoadFailedEvent() error: " + error);
    private void BannerAdClickedEvent() => Log.Info("OrvanaAdsManager --> Callback: BannerAdClickedEvent()");
    private void BannerAdScreenPresentedEvent() => Log.Info("OrvanaAdsManager --> Callback: BannerAdScreenPresentedEvent()");
    private void BannerAdScreenDismissedEvent() => Log.Info("OrvanaAdsManager --> Callback: BannerAdScreenDismissedEvent()");
    private void BannerAdLeftApplicationEvent() => Log.Info("OrvanaAdsManager --> Callback: BannerAdLeftApplicationEvent()");
    private void InterstitialAdReadyEvent() => Log.Info("FilesAdsManager --> Callback: InterstitialAdReadyEvent()");
    /// <summary>
    /// No retry happens here; the next load request comes from showInterstitialAd when it finds
    /// nothing ready.
    /// </summary>
    private void InterstitialAdLoadFailedEvent(AdError error) => Log.Info("FilesAdsManager --> Callback: InterstitialAdLoadFailedEvent()");
    private void InterstitialAdShowSucceededEvent() => Log.Info("FilesAdsManager --> Callback: InterstitialAdShowSucceededEvent()");
    private void InterstitialAdShowFailedEvent(AdError error) => Log.Info("FilesAdsManager --> Callback: InterstitialAdShowFailedEvent() error: " + error);
    private void InterstitialAdClickedEvent() => Log.Info("FilesAdsManager --> Callback: InterstitialAdClickedEvent()");
    private void InterstitialAdOpenedEvent() => Log.Info("FilesAdsManager --> Callback: InterstitialAdOpenedEvent()");

    private void InterstitialAdClosedEvent()
    {
        Log.Info("FilesAdsManager --> Callback: InterstitialAdClosedEvent()");
        // Requests the next interstitial as soon as one closes, so that a later showInterstitialAd
        // can find it ready.
        Sdk?.LoadInterstitial();
    }

    private void RewardedVideoAdOpenedEvent() => Log.Info("FilesAdsManager --> Callback: RewardedVideoAdOpenedEvent()");
    private void RewardedVideoAdClosedEvent() => Log.Info("FilesAdsManager --> Callback: RewardedVideoAdClosedEvent()");
    private void RewardedVideoAvailabilityChangedEvent(bool available) =>
        Log.Info("FilesAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:" + (available ? "True" : "False"));
    private void RewardedVideoAdStartedEvent() => Log.Info("FilesAdsManager --> Callback: RewardedVideoAdStartedEvent()");
    private void RewardedVideoAdEndedEvent() => Log.Info("FilesAdsManager --> Callback: RewardedVideoAdEndedEvent()");

    /// <summary>
    /// The placement is only logged and has no say in the payout, which is left to GiveReward.
    /// Without an OnRewardedComplete instance nothing is paid.
    /// </summary>
    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        Log.Info("FilesAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: " + placement);
        // The last step of the free-coins chain pays like the others, under the same request mark.
        OnRewardedComplete.instance?.GiveReward();
    }

    private void RewardedVideoAdShowFailedEvent(AdError error) => Log.Info("FilesAdsManager --> Callback: RewardedVideoAdShowFailedEvent() error: " + error);
}
