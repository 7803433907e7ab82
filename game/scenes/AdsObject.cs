using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Scenes;

/// <summary>
/// The persistent ads object: the local ad layer, the ids, the four network wrappers, the reward
/// hook, the analytics component and the placement facade, all on one object that survives scene
/// loads. A later copy removes itself when its first component is created.
/// </summary>
public static class AdsObject
{
    public const string ObjectName = "AdsManager";

    public static SceneObject Create()
    {
        var o = new SceneObject(ObjectName);
        // Only a free-coins request pays for a rewarded video; the restart ones must not promise anything.
        o.AddComponent<AdLayer>().RewardOffered = () => Prefs.GetString(AdsLoader.FreeCashMarkKey, "No") == "Yes";
        var settings = AdLayerSettings.Of(Application.Settings);
        var ids = o.AddComponent<AdIds>();
        ids.NetworkAAdId = settings.NetworkAAdId;
        ids.NetworkBAppId = settings.NetworkBAppId;
        ids.NetworkBBannerId = settings.NetworkBBannerId;
        ids.NetworkBInterstitialId = settings.NetworkBInterstitialId;
        ids.NetworkBRewardedVideoId = settings.NetworkBRewardedVideoId;
        ids.NetworkDAdId = settings.NetworkDAdId;

        var analytics = o.AddComponent<UAnalytical>();
        o.AddComponent<FilesAdsManager>();
        o.AddComponent<NetworkBAds>();
        o.AddComponent<NetworkCController>();
        o.AddComponent<NetworkDHelper>().enableTestMode = settings.NetworkDTestMode;
        o.AddComponent<OnRewardedComplete>();
        var loader = o.AddComponent<AdsLoader>();
        loader.Analyticals = analytics;
        return o;
    }
}
