/*
 * Wraps network B's SDK: OnStart creates one interstitial and one banner, takes the SDK's rewarded
 * video, attaches the handlers and starts the first loads. Until that set-up has run, the ad
 * fields are null and the show and request methods do nothing. Showing a full-screen ad also asks
 * for the next one; when none is loaded, the request goes through AdsLoader to another network.
 * SDK events come back to the handlers, which write to the log, and the rewarded one also asks
 * OnRewardedComplete to pay.
 */
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network B: a banner view at seven positions, an interstitial and a rewarded video.</summary>
public sealed class NetworkBAds : Behaviour
{
    public static NetworkBAds? instance => PersistentSingleton.Get<NetworkBAds>();

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// The reward and interstitial requests are built once in OnStart and reused by each later
    /// load; the banner's serves the single load made there.
    /// </summary>
    public AdRequest? request_reward, request_Inter, request_Banner;

    // The singleton check waits for the first run, as the start-up does.
    protected override void OnStart()
    {
        // A component whose registration is refused stops here with its ad fields null, so it
        // creates no second set of ads and its show calls have no effect.
        if (!PersistentSingleton.Register(this)) return;

        // With no ad layer there is no SDK to run on, and the component stays registered but idle.
        if (AdLayer.Current?.B is not { } sdk) return;
        var ids = AdIds.Instance;
        sdk.Initialize(ids?.NetworkBAppId ?? "");

        request_reward = new AdRequest.Builder().Build();
        request_Inter = new AdRequest.Builder().Build();
        request_Banner = new AdRequest.Builder().Build();

        // The rewarded video belongs to the SDK and gets its placement id with each load, while
        // the interstitial and banner are given theirs when they are created.
        rewardBasedVideo = sdk.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;

        interstitial = sdk.CreateInterstitial(ids?.NetworkBInterstitialId ?? "");
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;

        bannerView = sdk.CreateBannerView(ids?.NetworkBBannerId ?? "", AdSize.SmartBanner, BannerPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        // The banner is loaded early but hidden straight away, so a filled ad stays off screen
        // until one of the ShowBanner calls asks for it.
        bannerView.LoadAd(request_Banner);
        bannerView.Hide();

        // These come last because the handlers must be attached before a load can report its
        // result.
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    protected override void OnDestroy() { PersistentSingleton.Unregister(this); }

    /// <summary>
    /// Shows the interstitial if it is loaded, otherwise passes this one chance to network C.
    /// Either way a new load is requested, so a later call has an ad to find.
    /// </summary>
    public void ShowInterstitial()
    {
        // A missing SDK ends the call here: the fallback to network C is reached only when an
        // interstitial exists but is not loaded.
        if (interstitial == null) return;
        if (interstitial.IsLoaded())
        {
            interstitial.Show();
            // Asking while the ad is still on screen fits the layer's rule in AdLayer.Load: a unit
            // that is showing is marked and loads its next ad once it closes.
            RequestInterstitial();
        }
        else
        {
            RequestInterstitial();
            AdsLoader.instance?.ShowNetworkCInterstitialAd();
            Log.Info("Interstitial is not ready yet");
        }
    }

    /// <summary>
    /// Works like ShowInterstitial, but the fallback is network D's rewarded video. Showing pays
    /// nothing by itself; payment waits for the rewarded event.
    /// </summary>
    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo == null) return;
        if (rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            RequestRewardBasedVideo();
        }
        else
        {
            RequestRewardBasedVideo();
            AdsLoader.instance?.ShowNetworkD_RewardedVideo();
            Log.Info("Reward based video ad is not ready yet");
        }
    }

    public void RequestInterstitial()
    {
        if (request_Inter != null) interstitial?.LoadAd(request_Inter);
    }

    public void RequestRewardBasedVideo()
    {
        if (request_reward != null) rewardBasedVideo?.LoadAd(request_reward, AdIds.Instance?.NetworkBRewardedVideoId ?? "");
    }

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();
    public void DestroyBanner() => bannerView?.Destroy();
    public void ShowBanner_Top() => ShowAt(BannerPosition.Top);
    public void ShowBanner_Bottom() => ShowAt(BannerPosition.Bottom);
    public void ShowBanner_TopLeft() => ShowAt(BannerPosition.TopLeft);
    public void ShowBanner_TopRight() => ShowAt(BannerPosition.TopRight);
    public void ShowBanner_BottomLeft() => ShowAt(BannerPosition.BottomLeft);
    public void ShowBanner_BottomRight() => ShowAt(BannerPosition.BottomRight);
    public void ShowBanner_Center() => ShowAt(BannerPosition.Center);

    /// <summary>
    /// Moves the banner before showing it, so a hidden banner does not appear at its old place
    /// first. The new position stays in force for later plain ShowBanner calls.
    /// </summary>
    private void ShowAt(BannerPosition position)
    {
        if (bannerView == null) return;
        bannerView.SetPosition(position);
        bannerView.Show();
    }

    // ---- SDK events ----

    public void HandleAdLoaded() => Log.Info("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(string message) => Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleAdOpened() => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed() => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Log.Info("HandleAdLeftApplication event received");
    public void HandleInterstitialLoaded() => Log.Info("HandleInterstitialLoaded event received");
    public void HandleInterstitialFailedToLoad(string message) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
    public void HandleInterstitialOpened() => Log.Info("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed() => Log.Info("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication() => Log.Info("HandleInterstitialLeftApplication event received");
    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");
    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    /// <summary>
    /// The reported amount and type are only logged. GiveReward pays its fixed 100 coins if a
    /// free-coins request is pending and clears that mark, so a report of 5 still pays 100 and a
    /// repeated event pays nothing more.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(Reward reward)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
        // Whatever the network reports, the grant is the game's own.
        OnRewardedComplete.instance?.GiveReward();
    }

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}

