/*
 * Checks when a rewarded video adds coins to GameManager.Currency and when it must not. Payment
 * hangs on the "IsFreeCash" preference: a free-coins request sets it to "Yes", and a reward event
 * that finds it so pays 100 and sets it to "No". The tests either play videos through AdsFixture,
 * running frames after each show and close because events arrive later, or hand an event straight
 * to a network's helper.
 */
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Ads;

public sealed class RewardTests
{
    /// <summary>
    /// To pay, the text needs the approval word, an amount that parses and a third part. The "x"
    /// row shows that the word need not come first, and "1,5" that a comma is not accepted in the
    /// amount.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO|1.0|Coins", true, true)]
    [InlineData("REWARDAPPROVEDINFO|250|Gems", true, true)] // the amount does not change the grant
    [InlineData("xREWARDAPPROVEDINFO|0.5|Coins|extra", true, true)]
    [InlineData("REWARDAPPROVEDINFO|1.0|Coins", false, false)] // offline
    [InlineData("REWARDAPPROVEDINFO|1.0", true, false)]
    [InlineData("REWARDAPPROVEDINFO", true, false)]
    [InlineData("REWARDAPPROVEDINFO|lots|Coins", true, false)]
    [InlineData("REWARDAPPROVEDINFO|1,5|Coins", true, false)]
    [InlineData("REWARDEDCLOSED", true, false)]
    public void NetworkCPaysAnApprovalTextItCanReadWhileOnline(string text, bool online, bool pays)
    {
        using var f = new AdsFixture(fill: 0f);
        Prefs.SetString("IsFreeCash", "Yes");
        f.Online = online;
        var reloads = new List<AdUnit>();
        f.Layer.LoadLog += reloads.Add;

        NetworkCController.instance!.onNetworkEventReceived(text);

        Assert.Equal(pays ? 100 : 0, f.Game.Currency);
        Assert.Equal(pays ? "No" : "Yes", Prefs.GetString("IsFreeCash", ""));
        // No frame runs after the event, so a reload in this list was asked for by the event
        // itself and not by a timed retry.
        Assert.Equal(pays, reloads.Any(u => u.Network == 'C' && u.Kind == AdKind.Rewarded));
        Assert.Contains(text, f.Lines); // logged as it came, whatever it is
    }

    [Theory]
    // placement, seconds watched before closing (the video is 5 s), pays
    [InlineData("rewardedVideo", 6f, true)]
    [InlineData("rewardedVideo", 2f, false)] // skipped
    [InlineData("video", 6f, false)]         // the plain video grants nothing
    [InlineData("video", 3.5f, false)]
    public void NetworkDPaysOnlyAFinishedRewardedVideo(string placement, float watched, bool pays)
    {
        using var f = new AdsFixture();
        Prefs.SetString("IsFreeCash", "Yes");
        NetworkDHelper.instance!.ShowAd(placement);
        f.Frame();
        Assert.Equal(placement == "video" ? "Dv" : "Dr", f.OnScreen);
        // The video lasts 5 s, so 6 s finishes it and 2 s does not. 3.5 s lies past the fixture's
        // CloseAfterSeconds of 3 but still counts as skipped.
        f.Seconds(watched);
        f.Layer.Overlay!.Close();
        f.Frame(2);
        Assert.Equal(pays ? 100 : 0, f.Game.Currency);
        Assert.Contains(watched >= 5f ? "The ad was successfully shown." : "The ad was skipped before reaching the end.", f.Lines);
        // Of the four rows, just the plain video closed at 3.5 s leaves isNative true.
        Assert.Equal(placement == "video" && watched < 5f, NetworkDHelper.isNative); // only a finished plain video clears it
    }

    [Fact]
    public void NetworkDFailedShowGrantsNothingAndRunsTheCallbacks()
    {
        using var f = new AdsFixture();
        Prefs.SetString("IsFreeCash", "Yes");
        var calls = new List<string>();
        var d = NetworkDHelper.instance!;
        d.ShowAd("rewardedVideo", () => calls.Add("finished"), () => calls.Add("skipped"), () => calls.Add("failed"), () => calls.Add("continue"));
        f.Frame();
        // The failure is handed in directly while the video is still on screen, since nothing in
        // the fixture makes a show fail.
        d.HandleShowResult(ShowResult.Failed);
        // Order matters: the result's own callback comes first, then the one that runs the game
        // on.
        Assert.Equal(new[] { "failed", "continue" }, calls);
        Assert.Contains("The ad failed to be shown.", f.Lines);
        Assert.Equal(0, f.Game.Currency);
    }

    [Fact]
    public void TheRewardMarkPaysOnceAndOnlyForAPendingRequest()
    {
        using var f = new AdsFixture();
        var hook = OnRewardedComplete.instance;

        Prefs.SetString("IsFreeCash", "No");
        hook.GiveReward();
        Assert.Equal(0, f.Game.Currency); // nothing pending

        // A balance other than 0 lets the next check tell "nothing paid" from "balance reset".
        f.Game.UpdateCurrencyStatus(40);
        Prefs.DeleteKey("IsFreeCash");
        hook.GiveReward();
        Assert.Equal(40, f.Game.Currency); // no mark at all

        Prefs.SetString("IsFreeCash", "Yes");
        hook.GiveReward();
        hook.GiveReward(); // a second event for the same request
        // 40 + 100, not 240: the first call sets the mark to "No", so the second finds nothing
        // pending.
        Assert.Equal(140, f.Game.Currency);
        Assert.Equal(140, f.Store.GetInt("FreeCash", 0));
        Assert.True(f.Game.IsVideoRewardEarned);
    }

    [Theory]
    [InlineData(nameof(AdsLoader.Pause_RestartAds))]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds))]
    public void ARestartVideoWatchedToTheEndPaysNothing(string placement)
    {
        using var f = new AdsFixture();
        // The mark is left pending on purpose: a restart's video must not pay for an earlier
        // free-coins request, even when watched to its end.
        Prefs.SetString("IsFreeCash", "Yes");
        for (int i = 0; i < 4; i++) // every network of the rotation
        {
            typeof(AdsLoader).GetMethod(placement)!.Invoke(f.Ads, null);
            f.Frame();
            Assert.EndsWith("r", f.OnScreen, StringComparison.Ordinal);
            f.Seconds(5.2f, 0.05f);
            f.Layer.Overlay!.Close();
            // Half a second lets the closing events arrive and gives the units, which load in 0.1
            // s, time to be ready for the next turn.
            f.Seconds(0.5f, 0.05f);
        }
        Assert.Equal(0, f.Game.Currency);
    }

    [Fact]
    public void AnAbandonedFreeCoinsVideoLeavesTheBalanceAndTheMarkAndALateRewardStillPays()
    {
        using var f = new AdsFixture();
        f.Ads.FreeCash();
        f.Frame();
        Assert.Equal("Br", f.OnScreen);
        // Two seconds is short of both the 3 s of CloseAfterSeconds and the 5 s of the video, so
        // the button is there before the usual delay and closing now earns nothing.
        f.Seconds(2f);
        Assert.True(f.Layer.Overlay!.CloseButtonShowing); // a rewarded video can be given up
        f.Layer.Overlay.Close();
        f.Frame(3);
        Assert.Equal(0, f.Game.Currency);
        Assert.False(f.Store.HasKey("FreeCash"));
        Assert.Equal("Yes", Prefs.GetString("IsFreeCash", ""));

        // A reward event that still comes for that request pays it.
        NetworkCController.instance!.onNetworkEventReceived("REWARDAPPROVEDINFO|1|Coins");
        // The video came from network B and the event from C; the pending mark decides the
        // payment, not the network that showed the ad.
        Assert.Equal(100, f.Game.Currency);
    }

    [Fact]
    public void NetworkAsRewardedVideoAtTheEndOfTheChainPaysUnderTheSameMark()
    {
        // Only network A has a rewarded video: the free-coins request walks B, D, C to it.
        using var f = new AdsFixture(fill: 0f, edit: a => a["Networks"]!["A"]!["Rewarded"]!["Fill"] = 1f);
        Assert.True(f.Layer.A.IsRewardedVideoAvailable());
        f.Ads.FreeCash();
        f.Frame();
        Assert.Equal("Ar", f.OnScreen);
        f.Seconds(5.1f);
        f.Layer.Overlay!.Close();
        f.Frame(3);
        Assert.Equal(100, f.Game.Currency);
        Assert.Contains("FilesAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo (100 Coins)", f.Lines);
    }

    [Fact]
    public void AWatchedFreeCoinsVideoClosedWithTheMouseAddsAHundredCoinsAndSavesThem()
    {
        using var f = new AdsFixture();
        f.Game.UpdateCurrencyStatus(250);
        // Cleared first, so that finding it true at the end is down to this video.
        f.Game.IsVideoRewardEarned = false;

        f.Ads.FreeCash();
        f.Frame();
        Assert.Equal("Br", f.OnScreen);
        // Just past the 5 s of the video, when the headline changes and the reward is due.
        f.Seconds(5.05f);
        Assert.Equal("Reward earned!", f.Layer.Overlay!.Headline);
        f.ClickClose();
        f.Frame(2);

        Assert.Null(f.Layer.FullScreen);
        Assert.Equal(350, f.Game.Currency);
        // The balance is stored under "FreeCash", a different key from the "IsFreeCash" mark.
        Assert.Equal(350, f.Store.GetInt("FreeCash", 0));
        Assert.True(f.Game.IsVideoRewardEarned);
        Assert.Equal("No", Prefs.GetString("IsFreeCash", ""));
        // The network's event speaks of 10 coins while the game pays its own fixed 100, taking the
        // balance from 250 to 350.
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 10 coins", f.Lines);
    }

    [Theory]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds))]
    [InlineData(nameof(AdsLoader.Pause_RestartAds))]
    public void ARestartsVideoPaysNothingAndSoPromisesNothing(string placement)
    {
        using var f = new AdsFixture();
        typeof(AdsLoader).GetMethod(placement)!.Invoke(f.Ads, null);
        f.Frame();
        Assert.EndsWith("r", f.OnScreen);
        // Checked while the video plays and again after its end, because the headline of a
        // free-coins video turns into "Reward earned!" at that point.
        Assert.DoesNotContain("reward", f.Layer.Overlay!.Headline, StringComparison.OrdinalIgnoreCase);
        f.Seconds(5.1f);
        Assert.DoesNotContain("reward", f.Layer.Overlay!.Headline, StringComparison.OrdinalIgnoreCase);
        f.ClickClose();
        f.Frame(2);
        Assert.Equal(0, f.Game.Currency);
    }

    [Fact]
    public void EventsArriveInALaterFrameNeverInsideTheCallThatCausedThem()
    {
        using var f = new AdsFixture();
        Prefs.SetString("IsFreeCash", "Yes");
        int before = f.Lines.Count;
        NetworkBAds.instance!.ShowRewardBasedVideo();
        // Nothing may have been raised by the time the call returns; a handler running inside it
        // would act in the middle of the caller's own work. One frame later the event is there.
        Assert.DoesNotContain("HandleRewardBasedVideoOpened event received", f.Lines.Skip(before));
        f.Frame();
        Assert.Contains("HandleRewardBasedVideoOpened event received", f.Lines.Skip(before));
    }
}
