using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network B: a banner view at seven positions, an interstitial and a rewarded video.</summary>
public sealed class NetworkBAds : Behaviour
{
    private static NetworkBAds? _instance;
    public static NetworkBAds? instance => PersistentSingleton.Get(ref _instance);

    protected override void OnCreate() => PersistentSingleton.Register(ref _instance, this);
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowInterstitial() { }
    public void ShowRewardBasedVideo() { }
    public void RequestInterstitial() { }
    public void RequestRewardBasedVideo() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void ShowBanner_Top() { }
    public void ShowBanner_Bottom() { }
    public void ShowBanner_TopLeft() { }
    public void ShowBanner_TopRight() { }
    public void ShowBanner_BottomLeft() { }
    public void ShowBanner_BottomRight() { }
    public void ShowBanner_Center() { }
}
