using StuntCycle.Ads;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Ads;

/// <summary>The networks' frequency cap, seen through the placements' rotation: what shows when.</summary>
public sealed class FrequencyCapTests
{
    private static AdsFixture Capped(float every = 120f, float first = 60f) =>
        new(edit: a => { a["FullScreenCapSeconds"] = every; a["FullScreenFirstSeconds"] = first; });

    private static void Until(AdsFixture f, float now)
    {
        while (f.Layer.Now < now) f.Frame(1, 0.25f);
    }

    /// <summary>Asks the placement, lets a frame pass and notes what came up ("-" for nothing), then plays it out and closes it.</summary>
    private static string Ask(AdsFixture f, Action placement)
    {
        placement();
        f.Frame();
        string seen = f.OnScreen == "" ? "-" : f.OnScreen;
        if (f.Layer.FullScreen != null)
        {
            f.Seconds(5.1f, 0.05f);
            f.Layer.Overlay!.Close();
            f.Frame();
        }
        return seen;
    }

    [Theory]
    // The rotation turns with every request; the cap only decides whether the network asked shows.
    [InlineData(nameof(AdsLoader.MainMenu_Ads), "Bp Cp Cp Ap", "- Cp - - Bp -")]
    [InlineData(nameof(AdsLoader.GameOver_NextAds), "Bp Dv Cp Ap", "- Dv - - Bp -")]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds), "Dr Br Ar Cr", "- Br - - Dr -")]
    [InlineData(nameof(AdsLoader.Pause_RestartAds), "Br Cr Dr Ar", "- Cr - - Br -")]
    public void InsideTheCapTheAskedNetworkAnswersLikeANoFillAndTheRotationMovesOn(string placement, string rotation, string expected)
    {
        using var f = Capped();
        var call = typeof(AdsLoader).GetMethod(placement)!;
        void Place() => call.Invoke(f.Ads, null);
        Prefs.SetString("IsFreeCash", "No");
        var seen = new List<string> { Ask(f, Place) }; // 1 s into the run
        Until(f, 60.5f);
        seen.Add(Ask(f, Place));
        float closed = f.Layer.Now;
        Until(f, closed + 30f);
        seen.Add(Ask(f, Place));
        Until(f, closed + 119f);
        seen.Add(Ask(f, Place));
        Until(f, closed + 121f);
        seen.Add(Ask(f, Place));
        seen.Add(Ask(f, Place)); // straight after the last one closed

        Assert.Equal(expected, string.Join(" ", seen));
        // What did show is the rotation's own network for that slot.
        var slots = rotation.Split(' ');
        Assert.Equal([slots[1], slots[0]], seen.Where(s => s != "-"));
    }

    [Fact]
    public void ACappedRequestWalksTheFallbackChainToItsEndWithoutLoadingAnything()
    {
        using var f = Capped();
        var asked = new List<string>();
        f.Layer.LoadLog += u => asked.Add($"{u.Network} {u.Kind}");
        Assert.True(NetworkBAds.instance!.interstitial!.Unit.IsReady); // filled, yet held back
        int before = f.Lines.Count;

        f.Ads.ShowNetworkB_Only();
        f.Frame(3);

        Assert.Null(f.Layer.FullScreen);
        var said = f.Lines.Skip(before).ToList();
        Assert.Contains("Interstitial is not ready yet", said); // B handed on to C
        Assert.Contains("Showing interstitial ad", said); // C looked, then handed on to A
        Assert.Empty(asked); // every unit on the way is loaded already
    }

    [Fact]
    public void ARewardedVideoThePlayerAsksForIsNeverHeldBackAndCountsAsTheLastAd()
    {
        using var f = Capped();
        // Inside the run's first seconds, twice in a row.
        Assert.Equal("Br", Ask(f, f.Ads.FreeCash));
        f.Seconds(0.5f);
        Assert.Equal("Br", Ask(f, f.Ads.FreeCash));
        Until(f, 61f);
        // The player's video closed a moment ago: a full-screen ad nobody asked for waits.
        Prefs.SetString("IsFreeCash", "Yes");
        Assert.Equal("-", Ask(f, f.Ads.ShowNetworkAInterstitial));
        Assert.Equal("Yes", Prefs.GetString("IsFreeCash", ""));
    }

    [Fact]
    public void WithTheCapSetToZeroEveryRequestShowsAsBefore()
    {
        using var f = Capped(every: 0f, first: 0f);
        Assert.Equal("Bp", Ask(f, f.Ads.MainMenu_Ads));
        f.Seconds(0.5f);
        Assert.Equal("Cp", Ask(f, f.Ads.MainMenu_Ads));
    }
}
