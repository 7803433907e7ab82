/*
 * Drives network C's SDK, which is looked up from the ad layer on each use, so calls do nothing
 * while no layer is registered. OnStart configures the SDK and starts the first loads; the show
 * methods use a ready ad, or start a load and pass the request to network A through AdsLoader.
 * Rewards arrive separately, as text events parsed in onNetworkEventReceived.
 */
using System.Globalization;
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>Network C: interstitial, rewarded interstitial and a bottom banner; its SDK reports events as texts.</summary>
public sealed class NetworkCController : Behaviour
{
    public const string RewardApproved = "REWARDAPPROVEDINFO";

    public static NetworkCController? instance => PersistentSingleton.Get<NetworkCController>();

    private static NetworkCSdk? Sdk => AdLayer.Current?.C;

    protected override void OnStart()
    {
        if (!PersistentSingleton.Register(this)) return;

        if (Sdk is not { } sdk) return;
        // Key first, then Initialize, then the loads that depend on both. Current cannot be null
        // here, because the SDK matched above was read from it.
        sdk.SetSdkKey(AdLayer.Current!.Settings.NetworkCSdkKey);
        sdk.Initialize();
        sdk.SetListener(SceneObject.Name);
        sdk.SetRewardedVideoUserName("demo_user");
        sdk.PreloadInterstitial();
        sdk.LoadRewardedInterstitial();
    }

    protected override void OnDestroy() { PersistentSingleton.Unregister(this); }

    public void ShowInterstitial()
    {
        // An exception from the SDK or from the fallback is logged and goes no further, so a
        // failing ad does not break the caller.
        try
        {
            Log("Showing interstitial ad");
            if (Sdk is not { } sdk) return;
            if (sdk.HasPreloadedInterstitial()) sdk.ShowInterstitial();
            else
            {
                sdk.PreloadInterstitial();
                AdsLoader.instance?.ShowNetworkAInterstitial();
            }
        }
        catch (Exception e)
        {
            Log(e.ToString());
        }
    }

    public void ShowRewardedInterstitial()
    {
        try
        {
            if (Sdk is not { } sdk) return;
            if (sdk.IsRewardedInterstitialReady()) sdk.ShowRewardedInterstitial();
            else
            {
                sdk.LoadRewardedInterstitial();
                AdsLoader.instance?.ShowNetworkARewarded();
            }
        }
        catch (Exception e)
        {
            Log(e.ToString());
        }
    }

    public void ShowBanner() => Sdk?.ShowBanner(NetworkCSdk.HPosition.Center, NetworkCSdk.VPosition.Bottom);

    /// <summary>The SDK's events, as texts.</summary>
    public void onNetworkEventReceived(string text)
    {
        Log(text);
        if (!Application.InternetReachable) return;
        // The marker may stand anywhere in the text, but its case must match.
        if (!text.Contains(RewardApproved, StringComparison.Ordinal)) return;
        var fields = text.Split('|');
        // A text without a readable amount and currency grants nothing and reloads nothing.
        if (fields.Length < 3) return;
        // "REWARDAPPROVEDINFO|2.5|Gold" gives 2.5 and Gold. The invariant culture keeps the point
        // a decimal sign on every machine. Both values only reach the log; the payment is
        // GiveReward's own.
        if (!decimal.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out decimal amount)) return;
        string currency = fields[2];
        Log("Rewarded " + amount.ToString(CultureInfo.InvariantCulture) + " " + currency);
        OnRewardedComplete.instance?.GiveReward();
        Sdk?.LoadRewardedInterstitial();
    }

    public void Log(string text) => StuntCycle.Engine.Log.Info(text);
}
