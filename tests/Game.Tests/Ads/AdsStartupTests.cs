/*
 * Checks that all four networks initialise and finish their first loads within the second of
 * frames that the AdsFixture constructor runs. The test therefore drives nothing itself and just
 * reads the state left behind, with the default fill of 1 making each load succeed.
 */
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;

namespace StuntCycle.Tests.Ads;

public sealed class AdsStartupTests
{
    [Fact]
    public void EveryNetworkStartsWithItsIdsAndLoadsItsAds()
    {
        using var f = new AdsFixture();
        Assert.True(f.Layer.A.Initialized);
        Assert.True(f.Layer.B.Initialized);
        Assert.True(f.Layer.C.Initialized);
        Assert.True(f.Layer.D.IsInitialized);
        Assert.True(f.Layer.A.IsInterstitialReady());
        Assert.True(f.Layer.A.IsRewardedVideoAvailable());
        Assert.True(NetworkBAds.instance!.interstitial!.IsLoaded());
        Assert.True(NetworkBAds.instance!.rewardBasedVideo!.IsLoaded());
        Assert.True(f.Layer.C.HasPreloadedInterstitial());
        Assert.True(f.Layer.D.IsReady("video") && f.Layer.D.IsReady("rewardedVideo"));
        Assert.Contains(f.Lines, l => l.StartsWith("Network D ads initialized in ", StringComparison.Ordinal));
    }
}
