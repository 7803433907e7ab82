/*
 * Follows a request from network to network when there is little or nothing to show, with fill
 * rates set through AdsFixture. Each row names an AdsLoader method that is called by reflection;
 * Layer.LoadLog then tells which units were asked to load, and the log lines written since the
 * call tell where the chain ended. A second test gives one network an ad and sees the chain stop
 * there.
 */
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Tests.Ads;

/// <summary>With no ad anywhere, each request walks its chain to the end: who was asked to load, where it stops, what it says.</summary>
public sealed class FallbackChainTests
{
    [Theory]
    // request, the loads it asks for on its way, the last line it logs ("" = none), toast
    [InlineData(nameof(AdsLoader.ShowNetworkB_Only), "B Interstitial, C Interstitial, A Interstitial", "Interstitial is not ready yet", null)]
    [InlineData(nameof(AdsLoader.ShowNetworkCInterstitialAd), "C Interstitial, A Interstitial", "Showing interstitial ad", null)]
    [InlineData(nameof(AdsLoader.ShowNetworkAInterstitial), "A Interstitial", "", null)]
    [InlineData(nameof(AdsLoader.ShowNetworkD_VideoAd), "", "", null)]
    [InlineData(nameof(AdsLoader.ShowNetworkB_Rewarded), "B Rewarded, C Rewarded", "Reward based video ad is not ready yet", null)]
    [InlineData(nameof(AdsLoader.FreeCash), "B Rewarded, C Rewarded", "Reward based video ad is not ready yet", "Sorry! No Video Available.")]
    [InlineData(nameof(AdsLoader.ShowNetworkD_RewardedVideo), "C Rewarded", "FilesAdsManager --> showRewardedVideoAdOrvana() no rewarded available", null)]
    [InlineData(nameof(AdsLoader.ShowNetworkCRewarded), "C Rewarded", "FilesAdsManager --> showRewardedVideoAdOrvana() no rewarded available", null)]
    public void ARequestWithNoFillAnywhereEndsWhereItsChainEnds(string request, string loads, string lastLine, string? toast)
    {
        using var f = new AdsFixture(fill: 0f);
        // Starts as "No" so that the "Yes" checked at the end can only have been set by the
        // FreeCash request.
        Prefs.SetString("IsFreeCash", "No");
        var asked = new List<string>();
        f.Layer.LoadLog += u => asked.Add($"{u.Network} {u.Kind}");
        int before = f.Lines.Count;

        typeof(AdsLoader).GetMethod(request)!.Invoke(f.Ads, null);

        // Compared before any frame runs, so the list holds the loads made inside the call and no
        // timed retries.
        Assert.Equal(loads, string.Join(", ", asked));
        var said = f.Lines.Skip(before).ToList();
        // Toast lines are left out because the toast has its own check; a request that logs
        // nothing else yields an empty text.
        Assert.Equal(lastLine, said.LastOrDefault(l => !l.StartsWith("Toast", StringComparison.Ordinal)) ?? "");
        Assert.Equal(toast, Toast.Current);
        // Rewarded requests share one final step with its own message. The comparison works both
        // ways: interstitial requests must not log it.
        bool rewardedChain = loads.Contains("Rewarded", StringComparison.Ordinal) || request.Contains("Rewarded", StringComparison.Ordinal) || request == nameof(AdsLoader.FreeCash);
        Assert.Equal(rewardedChain, said.Contains("FilesAdsManager --> showRewardedVideoAdOrvana() no rewarded available"));
        Assert.DoesNotContain(said, l => l.StartsWith("Unable to show ad", StringComparison.Ordinal));
        // A show could still open in a later frame, so a few pass before the screen is checked.
        f.Frame(3);
        Assert.Null(f.Layer.FullScreen);
        if (request == nameof(AdsLoader.FreeCash)) Assert.Equal("Yes", Prefs.GetString("IsFreeCash", "")); // the mark stays
    }

    [Fact]
    public void ARequestStopsAtTheFirstNetworkWithAnAdReady()
    {
        // Only network A fills interstitials: B and C load and hand on, A shows.
        using var f = new AdsFixture(fill: 0f, edit: a => a["Networks"]!["A"]!["Interstitial"]!["Fill"] = 1f);
        f.Ads.ShowNetworkB_Only();
        f.Frame();
        Assert.Equal("Ap", f.OnScreen);
    }
}
