/*
 * Serves network B as separate ad objects, each wrapping one AdUnit and reaching the shared
 * AdLayer through the NetworkBSdk that made it. The usual path is Initialize, get an object,
 * subscribe to its events, LoadAd, then Show. The unit's load callbacks and the layer's
 * full-screen or click callbacks are passed on as the object's own events. LoadAd becomes a failed
 * load while the SDK is uninitialised or the unit id is empty. None of these objects reloads by
 * itself, so the caller requests each new load.
 */
using StuntCycle.Engine;

namespace StuntCycle.Ads.Layer;

/// <summary>An ad request of network B; built once and reused (no targeting).</summary>
public sealed class AdRequest
{
    /// <summary>
    /// The request carries no data and LoadAd does not read it, so one instance can serve any
    /// number of loads.
    /// </summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>The reward network B reports with a watched rewarded video.</summary>
public readonly record struct Reward(string Type, double Amount);

public enum AdSize { SmartBanner, Banner }

/// <summary>
/// Network B: an app id initialisation, a single rewarded-video object, interstitial objects and
/// banner views, each with its own events.
/// </summary>
public sealed class NetworkBSdk
{
    private readonly AdLayer _layer;
    /// <summary>
    /// Made on first use and then kept, so callers share one object and its event handlers; a
    /// handler that is not removed stays subscribed for the SDK's life.
    /// </summary>
    private RewardBasedVideoAd? _rewarded;

    public bool Initialized { get; private set; }

    internal NetworkBSdk(AdLayer layer) { _layer = layer; }

    internal AdLayer Layer => _layer;

    public void Initialize(string appId)
    {
        if (string.IsNullOrEmpty(appId)) { Log.Warning("network B: no app id; the SDK stays uninitialised"); return; }
        Initialized = true;
    }

    /// <summary>The one rewarded-video object of the SDK.</summary>
    public RewardBasedVideoAd RewardBasedVideo => _rewarded ??= new RewardBasedVideoAd(this);

    /// <summary>
    /// Each call gives a new object with its own unit and state. The unit id is not checked here
    /// but at LoadAd, so a bad one shows up as a failed load.
    /// </summary>
    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public BannerView CreateBannerView(string unitId, AdSize size, BannerPosition position) => new(this, unitId, size, position);
}

public sealed class RewardBasedVideoAd : IFullScreenAdListener
{
    private readonly NetworkBSdk _sdk;
    private readonly AdUnit _unit;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal RewardBasedVideoAd(NetworkBSdk sdk)
    {
        _sdk = sdk;
        // The lambdas read the events when they run, so subscribing after construction but before
        // LoadAd is early enough.
        _unit = new AdUnit('B', AdKind.Rewarded, "rewarded")
        {
            Filled = () => OnAdLoaded?.Invoke(),
            Failed = e => OnAdFailedToLoad?.Invoke(e),
        };
    }

    public AdUnit Unit => _unit;

    /// <summary>
    /// The unit id comes with each call and is only checked for being present, not stored, whereas
    /// InterstitialAd and BannerView take theirs at construction.
    /// </summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        // Checked before the unit id, so when both are wrong the reported reason is the missing
        // initialisation.
        if (!_sdk.Initialized) { _sdk.Layer.FailLoad(_unit, "SDK not initialised"); return; }
        if (string.IsNullOrEmpty(unitId)) { _sdk.Layer.FailLoad(_unit, "Invalid ad unit id"); return; }
        _sdk.Layer.Load(_unit);
    }

    public bool IsLoaded() => _sdk.Layer.Offers(_unit);

    /// <summary>
    /// The ShowOutcome is dropped, so a show refused as not ready or busy gives the caller no
    /// result; ask IsLoaded first.
    /// </summary>
    public void Show() => _sdk.Layer.ShowFullScreen(_unit, FullScreenStyle.RewardedVideo, this);

    /// <summary>
    /// One callback raises both events, opening before started, as the video starts with the ad.
    /// </summary>
    void IFullScreenAdListener.OnAdOpened(AdUnit unit) { OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); }
    /// <summary>
    /// Runs when the video reaches its end and reports a fixed 10 coins. OnAdClosed is raised
    /// whether or not the video was completed, so grant the reward from OnAdRewarded.
    /// </summary>
    void IFullScreenAdListener.OnAdCompleted(AdUnit unit) => OnAdRewarded?.Invoke(new Reward("coins", 10));
    void IFullScreenAdListener.OnAdClicked(AdUnit unit) => OnAdLeavingApplication?.Invoke();
    void IFullScreenAdListener.OnAdClosed(AdUnit unit, bool completed) => OnAdClosed?.Invoke();
}

/// <summary>
/// Bound to one unit id for life but reusable: after a close, LoadAd on the same object requests
/// the next ad.
/// </summary>
public sealed class InterstitialAd : IFullScreenAdListener
{
    private readonly NetworkBSdk _sdk;
    private readonly AdUnit _unit;
    private readonly string _unitId;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal InterstitialAd(NetworkBSdk sdk, string unitId)
    {
        _sdk = sdk;
        _unitId = unitId;
        _unit = new AdUnit('B', AdKind.Interstitial, "interstitial")
        {
            Filled = () => OnAdLoaded?.Invoke(),
            Failed = e => OnAdFailedToLoad?.Invoke(e),
        };
    }

    public AdUnit Unit => _unit;

    public void LoadAd(AdRequest request)
    {
        if (!_sdk.Initialized) { _sdk.Layer.FailLoad(_unit, "SDK not initialised"); return; }
        if (string.IsNullOrEmpty(_unitId)) { _sdk.Layer.FailLoad(_unit, "Invalid ad unit id"); return; }
        _sdk.Layer.Load(_unit);
    }

    public bool IsLoaded() => _sdk.Layer.Offers(_unit);

    public void Show() => _sdk.Layer.ShowFullScreen(_unit, FullScreenStyle.Picture, this);

    void IFullScreenAdListener.OnAdOpened(AdUnit unit) => OnAdOpening?.Invoke();
    /// <summary>
    /// Show uses the Picture style, which has no reward to pay, so there is nothing to report; the
    /// interface still requires the method.
    /// </summary>
    void IFullScreenAdListener.OnAdCompleted(AdUnit unit) { }
    void IFullScreenAdListener.OnAdClicked(AdUnit unit) => OnAdLeavingApplication?.Invoke();
    void IFullScreenAdListener.OnAdClosed(AdUnit unit, bool completed) => OnAdClosed?.Invoke();
}

/// <summary>
/// Owns one BannerAd for its whole life. After Destroy the view's methods do nothing and a new view
/// is needed, unlike network A, where the next LoadBanner makes a fresh banner.
/// </summary>
public sealed class BannerView
{
    private readonly NetworkBSdk _sdk;
    private readonly AdUnit _unit;
    private readonly BannerAd _banner;
    private readonly string _unitId;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal BannerView(NetworkBSdk sdk, string unitId, AdSize size, BannerPosition position)
    {
        _sdk = sdk;
        _unitId = unitId;
        _unit = new AdUnit('B', AdKind.Banner, "banner")
        {
            Filled = () => OnAdLoaded?.Invoke(),
            Failed = e => OnAdFailedToLoad?.Invoke(e),
        };
        // A new banner view shows as soon as it has loaded, like the real thing; hide it to keep it off.
        _banner = sdk.Layer.CreateBanner(_unit, position, () => { OnAdOpening?.Invoke(); OnAdLeavingApplication?.Invoke(); OnAdClosed?.Invoke(); });
        // Asking for visibility before a load is harmless to the screen: BannerAd.OnScreen also
        // needs the unit to be Ready, so nothing appears until it fills.
        sdk.Layer.SetBanner(_banner, visible: true);
    }

    public BannerAd Banner => _banner;

    public void LoadAd(AdRequest request)
    {
        // Comes first so that a destroyed view stays silent and doesn't even raise
        // OnAdFailedToLoad.
        if (_banner.Destroyed) return;
        if (!_sdk.Initialized) { _sdk.Layer.FailLoad(_unit, "SDK not initialised"); return; }
        if (string.IsNullOrEmpty(_unitId)) { _sdk.Layer.FailLoad(_unit, "Invalid ad unit id"); return; }
        _sdk.Layer.Load(_unit);
    }

    /// <summary>
    /// Changes only the visible flag and requests no load, so showing a view that was never loaded
    /// leaves the screen empty.
    /// </summary>
    public void Show() { if (!_banner.Destroyed) _sdk.Layer.SetBanner(_banner, visible: true); }
    public void Hide() { if (!_banner.Destroyed) _sdk.Layer.SetBanner(_banner, visible: false); }
    public void Destroy() { if (!_banner.Destroyed) _sdk.Layer.SetBanner(_banner, destroy: true); }
    public void SetPosition(BannerPosition position) { if (!_banner.Destroyed) _sdk.Layer.SetBanner(_banner, position: position); }
}
