using StuntCycle.Ads;
using StuntCycle.Engine;

namespace StuntCycle.Scenes;

/// <summary>
/// The persistent ads object: the placement facade, the four network wrappers, the ids, the reward
/// hook and the analytics component, all on one object that survives scene loads.
/// </summary>
public static class AdsObject
{
    public const string ObjectName = "AdsManager";

    public static SceneObject Create()
    {
        var o = new SceneObject(ObjectName);
        o.AddComponent<AdIds>();
        var analytics = o.AddComponent<UAnalytical>();
        o.AddComponent<FilesAdsManager>();
        o.AddComponent<NetworkBAds>();
        o.AddComponent<NetworkCController>();
        o.AddComponent<NetworkDHelper>();
        o.AddComponent<OnRewardedComplete>();
        var loader = o.AddComponent<AdsLoader>();
        loader.Analyticals = analytics;
        return o;
    }
}
