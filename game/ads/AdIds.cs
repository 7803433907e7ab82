using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>The networks' ids, set by the scene author from the build settings and read by the wrappers at start-up.</summary>
public sealed class AdIds : Behaviour
{
    private static AdIds? _instance;
    public static AdIds? Instance => PersistentSingleton.Get(ref _instance);

    public string NetworkBAppId = "";
    public string NetworkBBannerId = "";
    public string NetworkBInterstitialId = "";
    public string NetworkBRewardedVideoId = "";
    public string NetworkDAdId = "";
    public string NetworkAAdId = "";

    protected override void OnCreate() => PersistentSingleton.Register(ref _instance, this);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
