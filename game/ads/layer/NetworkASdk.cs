/*
 * Presents network A to the game as methods and events while AdLayer does the loading and showing.
 * Three ad units are made with the SDK and kept for its life; load outcomes come back through
 * their Filled and Failed callbacks, and the progress of a full-screen ad through the
 * IFullScreenAdListener methods, and both are passed on as public events. Init with a key has to
 * come first, or banner and interstitial loads are turned into failed ones. The rewarded video has
 * no load method: Init starts it, and each close or failed load leads to the next.
 */
using StuntCycle.Engine;

namespace StuntCycle.Ads.Layer;

/// <summary>An SDK error: a code and a description, with a text form.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>
    /// Replaces the record's generated text: code 520 prints as "Another ad is on screen (code
    /// 520)".
    /// </summary>
    public override string ToString() => $"{Description} (code {Code})";
}

/// <summary>A rewarded placement of network A, with a text form.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount)
{
    public override string ToString() => $"{Name} ({RewardAmount} {RewardName})";
}

/// <summary>
/// Network A, the mediation SDK: a banner of a given size and position, an interstitial and a
/// rewarded video that loads by itself, and twenty events.
/// </summary>
public sealed class NetworkASdk : IFullScreenAdListener
{
    public const string InterstitialUnit = "INTERSTITIAL";
    /// <summary>
    /// Init searches its unit list for this exact text to decide whether the rewarded video is
    /// served.
    /// </summary>
    public const string RewardedVideoUnit = "REWARDED_VIDEO";
    public enum BannerSize { Smart, Banner, Large }

    private readonly AdLayer _layer;
    private readonly AdUnit _interstitial, _rewarded, _banner;
    /// <summary>
    /// Null before the first LoadBanner and after DestroyBanner; DisplayBanner and HideBanner do
    /// nothing then.
    /// </summary>
    private BannerAd? _bannerAd;
    /// <summary>
    /// Set by Init when the rewarded unit is listed and not cleared afterwards; it gates the
    /// reloads after a close or a failure.
    /// </summary>
    private bool _rewardedAuto;
    /// <summary>
    /// The availability last announced, kept so that the event is raised only on a change.
    /// </summary>
    private bool _available;

    public bool Initialized { get; private set; }
    public bool ApplicationPaused { get; private set; }

    public event Action? BannerAdLoadedEvent;
    public event Action<AdError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
#pragma warning disable CS0067 // never raised: a click on a local ad opens nothing outside the game
    public event Action? BannerAdLeftApplicationEvent;
#pragma warning restore CS0067
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdPlacement>? RewardedVideoAdRewardedEvent;
    public event Action<AdError>? RewardedVideoAdShowFailedEvent;

    internal NetworkASdk(AdLayer layer)
    {
        _layer = layer;
        // The callbacks look up the event when they run, so handlers added after construction are
        // heard too.
        _interstitial = new AdUnit('A', AdKind.Interstitial, InterstitialUnit)
        {
            Filled = () => InterstitialAdReadyEvent?.Invoke(),
            Failed = e => InterstitialAdLoadFailedEvent?.Invoke(new AdError(509, e)),
        };
        // A failed load raises no error event here; the game sees at most a change to unavailable,
        // and a retry is scheduled.
        _rewarded = new AdUnit('A', AdKind.Rewarded, RewardedVideoUnit)
        {
            Filled = () => SetAvailable(true),
            Failed = _ => RetryRewarded(),
        };
        _banner = new AdUnit('A', AdKind.Banner, "BANNER")
        {
            Filled = () => BannerAdLoadedEvent?.Invoke(),
            Failed = e => BannerAdLoadFailedEvent?.Invoke(new AdError(606, e)),
        };
    }

    /// <summary>Initialises with the app key and the ad units to serve; the rewarded video then loads by itself.</summary>
    public void Init(string appKey, params string[] adUnits)
    {
        // Returns before touching Initialized, so a later call without a key doesn't undo an
        // earlier successful one.
        if (string.IsNullOrEmpty(appKey)) { Log.Warning("network A: no app key; the SDK stays uninitialised"); return; }
        Initialized = true;
        if (Array.IndexOf(adUnits, RewardedVideoUnit) >= 0)
        {
            _rewardedAuto = true;
            _layer.Load(_rewarded);
        }
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!Initialized) { _layer.FailLoad(_banner, "SDK not initialised"); return; }
        // A live banner is reused by later calls, which is why the position is passed again below:
        // creation alone would leave it at its old place.
        if (_bannerAd == null || _bannerAd.Destroyed) _bannerAd = _layer.CreateBanner(_banner, position, BannerClicked);
        // Loaded hidden: it shows only when displayed.
        _layer.SetBanner(_bannerAd, position: position);
        _layer.Load(_banner);
    }

    public void DisplayBanner() { if (_bannerAd != null) _layer.SetBanner(_bannerAd, visible: true); }
    public void HideBanner() { if (_bannerAd != null) _layer.SetBanner(_bannerAd, visible: false); }

    public void DestroyBanner()
    {
        if (_bannerAd == null) return;
        _layer.SetBanner(_bannerAd, destroy: true);
        _bannerAd = null;
        // The unit outlives the banner, so its state is reset by hand. Left at Ready, it would
        // make the next BannerAd count as loaded at once, since OnScreen relies on Unit.IsReady.
        _banner.State = AdUnitState.Empty;
    }

    public BannerAd? Banner => _bannerAd;

    /// <summary>
    /// Nothing really opens on a click, so presented and dismissed follow at once, in that order,
    /// for handlers that pause on one and resume on the other.
    /// </summary>
    private void BannerClicked()
    {
        BannerAdClickedEvent?.Invoke();
        BannerAdScreenPresentedEvent?.Invoke();
        BannerAdScreenDismissedEvent?.Invoke();
    }

    public void LoadInterstitial()
    {
        if (!Initialized) { _layer.FailLoad(_interstitial, "SDK not initialised"); return; }
        _layer.Load(_interstitial);
    }

    public bool IsInterstitialReady() => _layer.Offers(_interstitial);

    public void ShowInterstitial()
    {
        // Only Busy leads to the failure event here; NotReady does not, so callers should ask
        // IsInterstitialReady first.
        if (_layer.ShowFullScreen(_interstitial, FullScreenStyle.Picture, this) == ShowOutcome.Busy)
            _layer.Post(() => InterstitialAdShowFailedEvent?.Invoke(new AdError(520, "Another ad is on screen")));
    }

    public bool IsRewardedVideoAvailable() => _layer.Offers(_rewarded);

    public void ShowRewardedVideo()
    {
        if (_layer.ShowFullScreen(_rewarded, FullScreenStyle.RewardedVideo, this) == ShowOutcome.Busy)
            _layer.Post(() => RewardedVideoAdShowFailedEvent?.Invoke(new AdError(520, "Another ad is on screen")));
    }

    public void OnApplicationPause(bool paused) => ApplicationPaused = paused;

    /// <summary>The units' states, for tests.</summary>
    public AdUnit InterstitialUnitState => _interstitial;
    public AdUnit RewardedUnitState => _rewarded;

    private void SetAvailable(bool available)
    {
        // Repeated failures stay quiet: if three loads in a row fail while unavailable, no event
        // is raised. The field is set before the event, so a handler that causes another call
        // meets the new value.
        if (_available == available) return;
        _available = available;
        RewardedVideoAvailabilityChangedEvent?.Invoke(available);
    }

    private void RetryRewarded()
    {
        SetAvailable(false);
        // The delay is read from the settings at each failure, and a load that fails again comes
        // back here, so retries go on until one fills.
        if (_rewardedAuto) _layer.After(_layer.Settings.RetrySeconds, () => _layer.Load(_rewarded));
    }

    void IFullScreenAdListener.OnAdOpened(AdUnit unit)
    {
        // Only the interstitial and the rewarded unit are shown full screen by this class, so the
        // else branch means rewarded. Availability drops first, so handlers of the opened event
        // already know that the video is used up.
        if (unit == _interstitial) { InterstitialAdOpenedEvent?.Invoke(); InterstitialAdShowSucceededEvent?.Invoke(); }
        else { SetAvailable(false); RewardedVideoAdOpenedEvent?.Invoke(); RewardedVideoAdStartedEvent?.Invoke(); }
    }

    void IFullScreenAdListener.OnAdCompleted(AdUnit unit)
    {
        // The reward is raised here and not on close, so a video closed before its end pays
        // nothing. The amount is fixed at 100 and does not come from the settings.
        if (unit != _rewarded) return;
        RewardedVideoAdEndedEvent?.Invoke();
        RewardedVideoAdRewardedEvent?.Invoke(new AdPlacement("DefaultRewardedVideo", "Coins", 100));
    }

    void IFullScreenAdListener.OnAdClicked(AdUnit unit)
    {
        if (unit == _interstitial) InterstitialAdClickedEvent?.Invoke();
    }

    void IFullScreenAdListener.OnAdClosed(AdUnit unit, bool completed)
    {
        // An interstitial is not reloaded after closing; the game has to call LoadInterstitial
        // again.
        if (unit == _interstitial) { InterstitialAdClosedEvent?.Invoke(); return; }
        RewardedVideoAdClosedEvent?.Invoke();
        // Comes after the closed event, so its handlers run before the next load is requested.
        if (_rewardedAuto) _layer.Load(_rewarded);
    }
}
