using System.Globalization;
using System.Reflection;
using StuntCycle.Engine;

namespace StuntCycle.Ads.Layer;

/// <summary>
/// Network C: an SDK key, a preloaded interstitial, a rewarded interstitial and a bottom banner.
/// It reports every event as a text ("NAME" or "NAME|field|field") to the method
/// onNetworkEventReceived(string) of the scene object registered as its listener; an approved
/// reward is "REWARDAPPROVEDINFO|amount|currency".
/// </summary>
public sealed class NetworkCSdk : IFullScreenAdListener
{
    public const string ListenerMethod = "onNetworkEventReceived";
    public const int SdkKeyLength = 86;

    public enum HPosition { Left, Center, Right }
    public enum VPosition { Top, Center, Bottom }

    private readonly AdLayer _layer;
    private readonly AdUnit _interstitial, _rewarded, _banner;
    private BannerAd? _bannerAd;
    private string _key = "";
    private string? _listener;

    public bool Initialized { get; private set; }
    public string RewardedVideoUserName { get; private set; } = "";

    internal NetworkCSdk(AdLayer layer)
    {
        _layer = layer;
        _interstitial = new AdUnit('C', AdKind.Interstitial, "interstitial")
        {
            Filled = () => Send("INTERSTITIALLOADED"),
            Failed = e => Send("INTERSTITIALFAILED|" + e),
        };
        _rewarded = new AdUnit('C', AdKind.Rewarded, "rewardedInterstitial")
        {
            Filled = () => Send("REWARDEDLOADED"),
            Failed = e => Send("REWARDEDFAILED|" + e),
        };
        _banner = new AdUnit('C', AdKind.Banner, "banner")
        {
            Filled = () => Send("BANNERLOADED"),
            Failed = e => Send("BANNERFAILED|" + e),
        };
    }

    /// <summary>Takes the SDK key (kept in memory, never logged).</summary>
    public void SetSdkKey(string key) => _key = key ?? "";

    public void Initialize()
    {
        Initialized = _key.Length == SdkKeyLength;
        if (Initialized) _layer.Post(() => Send("INITIALIZED"));
        else _layer.Post(() => Send("INITFAILED|invalid SDK key"));
    }

    /// <summary>Names the scene object whose onNetworkEventReceived(string) gets the event texts.</summary>
    public void SetListener(string sceneObjectName) => _listener = sceneObjectName;

    public void SetRewardedVideoUserName(string name) => RewardedVideoUserName = name ?? "";

    public void PreloadInterstitial() => Load(_interstitial);
    public bool HasPreloadedInterstitial() => _layer.Offers(_interstitial);
    public void ShowInterstitial() => _layer.ShowFullScreen(_interstitial, FullScreenStyle.Picture, this);

    public void LoadRewardedInterstitial() => Load(_rewarded);
    public bool IsRewardedInterstitialReady() => _layer.Offers(_rewarded);
    public void ShowRewardedInterstitial() => _layer.ShowFullScreen(_rewarded, FullScreenStyle.RewardedVideo, this);

    /// <summary>Shows a banner at a horizontal and vertical position (loading it first when needed).</summary>
    public void ShowBanner(HPosition h, VPosition v)
    {
        var pos = (h, v) switch
        {
            (HPosition.Left, VPosition.Top) => BannerPosition.TopLeft,
            (HPosition.Right, VPosition.Top) => BannerPosition.TopRight,
            (_, VPosition.Top) => BannerPosition.Top,
            (HPosition.Left, VPosition.Bottom) => BannerPosition.BottomLeft,
            (HPosition.Right, VPosition.Bottom) => BannerPosition.BottomRight,
            (_, VPosition.Bottom) => BannerPosition.Bottom,
            _ => BannerPosition.Center,
        };
        _bannerAd ??= _layer.CreateBanner(_banner, pos, () => Send("BANNERCLICKED"));
        _layer.SetBanner(_bannerAd, visible: true, position: pos);
        Load(_banner);
    }

    public BannerAd? Banner => _bannerAd;
    public AdUnit InterstitialUnit => _interstitial;
    public AdUnit RewardedUnit => _rewarded;

    private void Load(AdUnit unit)
    {
        if (!Initialized) { _layer.FailLoad(unit, "SDK not initialised"); return; }
        _layer.Load(unit);
    }

    private string Reward()
    {
        var s = _layer.Settings;
        return "REWARDAPPROVEDINFO|" + s.NetworkCRewardAmount.ToString("0.0#", CultureInfo.InvariantCulture) + "|" + s.NetworkCRewardCurrency;
    }

    void IFullScreenAdListener.OnAdOpened(AdUnit unit) => Send(unit == _rewarded ? "REWARDEDSHOWN" : "INTERSTITIALSHOWN");
    void IFullScreenAdListener.OnAdCompleted(AdUnit unit) { if (unit == _rewarded) Send(Reward()); }
    void IFullScreenAdListener.OnAdClicked(AdUnit unit) => Send(unit == _rewarded ? "REWARDEDCLICKED" : "INTERSTITIALCLICKED");
    void IFullScreenAdListener.OnAdClosed(AdUnit unit, bool completed)
    {
        Send(unit == _rewarded ? "REWARDEDCLOSED" : "INTERSTITIALCLOSED");
        // The SDK keeps an interstitial cached: the next one preloads by itself.
        if (unit == _interstitial) Load(_interstitial);
    }

    /// <summary>Delivers one event text to the listener object, by name, as a message.</summary>
    private void Send(string text)
    {
        if (_listener == null || SceneObject.Find(_listener) is not SceneObject target) return;
        foreach (var c in target.GetComponents<Component>())
        {
            var m = c.GetType().GetMethod(ListenerMethod, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (m == null) continue;
            try { m.Invoke(c, [text]); }
            catch (TargetInvocationException e) { Log.Error($"network C: listener failed: {e.InnerException}"); }
        }
    }
}
