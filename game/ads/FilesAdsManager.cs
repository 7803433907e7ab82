using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network A (the mediation network): banner, interstitial and rewarded video.</summary>
public sealed class FilesAdsManager : Behaviour
{
    private static FilesAdsManager? _instance;
    public static FilesAdsManager? instance => PersistentSingleton.Get(ref _instance);

    protected override void OnCreate() => PersistentSingleton.Register(ref _instance, this);
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void showInterstitialAd() { }
    public void showRewardedVideoAd() { }
    public void showBannerAd() { }
    public void hideBannerAd() { }
    public void destroyBannerAd() { }
}
