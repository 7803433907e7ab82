using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network C: interstitial, rewarded interstitial and a bottom banner; its SDK reports events as texts.</summary>
public sealed class NetworkCController : Behaviour
{
    private static NetworkCController? _instance;
    public static NetworkCController? instance => PersistentSingleton.Get(ref _instance);

    protected override void OnCreate() => PersistentSingleton.Register(ref _instance, this);
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowInterstitial() { }
    public void ShowRewardedInterstitial() { }
    public void ShowBanner() { }
    public void onNetworkEventReceived(string text) => Log(text);
    public void Log(string text) => StuntCycle.Engine.Log.Info(text);
}
