using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>The networks' ids, set by the scene author from the build settings and read by the wrappers at start-up.</summary>
public sealed class AdIds : Behaviour
{
    public static AdIds? Instance => PersistentSingleton.Get<AdIds>();

    public string NetworkBAppId = "";
    public string NetworkBBannerId = "";
    public string NetworkBInterstitialId = "";
    public string NetworkBRewardedVideoId = "";
    public string NetworkDAdId = "";
    public string NetworkAAdId = "";

    protected override void OnCreate() => PersistentSingleton.Register(this);

    protected override void OnDestroy()
    {
        PersistentSingleton.Unregister(this);
    }
}
