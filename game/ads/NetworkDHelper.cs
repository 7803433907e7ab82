using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network D: the "video" placement (grants nothing) and the "rewardedVideo" placement.</summary>
public sealed class NetworkDHelper : Behaviour
{
    public const string VideoPlacement = "video";
    public const string RewardedVideoPlacement = "rewardedVideo";

    private static NetworkDHelper? _instance;
    public static NetworkDHelper? instance => PersistentSingleton.Get(ref _instance);

    protected override void OnCreate() => PersistentSingleton.Register(ref _instance, this);
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowAd(string zoneID) { }
}
