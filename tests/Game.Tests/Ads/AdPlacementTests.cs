/*
 * Calls the placement and banner operations of AdsLoader and checks which network answers, how the
 * placement counters move and where banners stand on the screen. An ad on screen is written as two
 * letters, the network and then the kind of ad, as in "Bp". The theories look methods up by name
 * through reflection, so a new placement needs a data row and its own arm in Counter. Each test
 * builds its own AdsFixture, so counters start afresh.
 */
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Ads;

public sealed class AdPlacementTests
{
    // p: a still interstitial, v: network D's plain video, r: a rewarded video.
    [Theory]
    [InlineData(nameof(AdsLoader.MainMenu_Ads), "Bp Cp Cp Ap")]
    [InlineData(nameof(AdsLoader.PauseMenuAds), "Bp Cp Ap Dv")]
    [InlineData(nameof(AdsLoader.Pause_HomeAds), "Bp Ap Cp Dv")]
    [InlineData(nameof(AdsLoader.GameOver_HomeAds), "Bp Cp Ap Dv")]
    [InlineData(nameof(AdsLoader.GameOver_NextAds), "Bp Dv Cp Ap")]
    [InlineData(nameof(AdsLoader.Pause_RestartAds), "Br Cr Dr Ar")]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds), "Dr Br Ar Cr")]
    public void EachPlacementAsksItsNetworksInRotationAndComesBackToZero(string placement, string rotation)
    {
        using var f = new AdsFixture();
        var call = typeof(AdsLoader).GetMethod(placement)!;
        var seen = new List<string>();
        // Eight calls are two full turns of four; the second turn only matches if the counter went
        // back to its start after the fourth call.
        for (int i = 0; i < 8; i++)
        {
            call.Invoke(f.Ads, null);
            f.Frame();
            seen.Add(f.OnScreen);
            // The finer step of 0.05 s makes this about 102 frames. An ad still open or not yet
            // closable would spoil the next call's entry.
            f.Seconds(5.1f, 0.05f); // to the end of any video, past the close delay
            f.Layer.Overlay?.Close();
            f.Seconds(0.5f, 0.05f); // the shown ad's network loads the next one
        }
        Assert.Equal(rotation + " " + rotation, string.Join(" ", seen));
        // The counters are public int fields found by name; Single throws if the field is renamed
        // or made private.
        var counter = typeof(AdsLoader).GetFields().Single(fi => fi.FieldType == typeof(int) && Counter(placement) == fi.Name);
        Assert.Equal(0, (int)counter.GetValue(f.Ads)!);
    }

    /// <summary>
    /// Gives the field that counts a placement's calls. The last arm takes every name not listed,
    /// which now means GameOver_RestartAds; a new placement without an arm would be checked against
    /// GOrestartCounter.
    /// </summary>
    private static string Counter(string placement) => placement switch
    {
        nameof(AdsLoader.MainMenu_Ads) => "mainMenuCounter",
        nameof(AdsLoader.PauseMenuAds) => "pauseCounter",
        nameof(AdsLoader.Pause_HomeAds) => "pauseHomeCounter",
        nameof(AdsLoader.GameOver_HomeAds) => "GOhomeCounter",
        nameof(AdsLoader.GameOver_NextAds) => "GONextCounter",
        nameof(AdsLoader.Pause_RestartAds) => "pauseRestartCounter",
        _ => "GOrestartCounter",
    };

    [Fact]
    public void WithoutAnAdLayerNothingShowsButTheCountersStillAdvance()
    {
        using var f = new AdsFixture();
        // Disabling the layer stands for having none.
        f.Layer.Enabled = false;
        // Three calls stop short of the fourth, which would bring the counter back to 0 and hide
        // that it moved.
        for (int i = 0; i < 3; i++) f.Ads.GameOver_NextAds();
        f.Ads.FreeCash();
        f.Ads.ShowBanner_Top();
        f.Frame(3);
        Assert.Equal(3, f.Ads.GONextCounter);
        Assert.Null(f.Layer.FullScreen);
        // The overlay may not have been built at all, which counts as no banners.
        Assert.Equal(0, f.Layer.Overlay?.BannersOnScreen ?? 0);
    }

    [Fact]
    public void AdsStatusFalseStopsEveryPlacementAndTheFreeCoinsRequestSilently()
    {
        // The edit switches ads off in the fixture's settings, so everything below runs with
        // AdsStatus false.
        using var f = new AdsFixture(edit: a => a["AdsStatus"] = false);
        Prefs.SetString("IsFreeCash", "Yes");
        // Remembers how much was logged during start-up, so that only lines written by the calls
        // below are searched.
        int before = f.Lines.Count;
        f.Ads.Pause_RestartAds();
        f.Ads.GameOver_RestartAds();
        f.Ads.MainMenu_Ads();
        // A value of the test's own: if FreeCash wrote to the mark in spite of the setting, it
        // would no longer read "Later".
        Prefs.SetString("IsFreeCash", "Later");
        f.Ads.FreeCash();
        f.Frame(5);
        Assert.Equal("Later", Prefs.GetString("IsFreeCash", ""));
        // Counters only count up from 0, so a sum of 0 means that none of the three moved.
        Assert.Equal(0, f.Ads.pauseRestartCounter + f.Ads.GOrestartCounter + f.Ads.mainMenuCounter);
        Assert.Null(f.Layer.FullScreen);
        Assert.Null(StuntCycle.Engine.UI.Toast.Current);
        Assert.DoesNotContain(f.Lines.Skip(before), l => l.Contains("not ready", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRestartPlacementsClearTheFreeCoinsMarkBeforeAsking()
    {
        using var f = new AdsFixture();
        Prefs.SetString("IsFreeCash", "Yes");
        // The mark is read back without stepping a frame, so it has to change within the call
        // itself, before any ad is shown.
        f.Ads.GameOver_RestartAds();
        Assert.Equal("No", Prefs.GetString("IsFreeCash", ""));
    }

    [Fact]
    public void ABannerShowsWhereTheFacadePutsItAndHides()
    {
        using var f = new AdsFixture();
        var banner = NetworkBAds.instance!.bannerView!.Banner;
        Assert.False(banner.OnScreen); // loaded, then hidden at start-up
        f.Ads.ShowBanner_TopRight();
        Assert.True(banner.OnScreen);
        Assert.Equal(BannerPosition.TopRight, banner.Position);
        Assert.Equal(1, f.Layer.Overlay!.BannersOnScreen);
        f.Ads.HideBanner();
        Assert.Equal(0, f.Layer.Overlay.BannersOnScreen);
        // This call names no place, so the banner must come back at the one it was last given.
        f.Ads.ShowBanner();
        Assert.Equal(BannerPosition.TopRight, banner.Position); // where it stands
        // Once destroyed, the banner cannot be brought back by ShowBanner, unlike after
        // HideBanner.
        f.Ads.DestroyBanners();
        f.Ads.ShowBanner();
        Assert.Equal(0, f.Layer.Overlay.BannersOnScreen);
    }

    [Fact]
    public void TheSceneHandlersAskTheirPlacementAndTheSceneThatDoesNotExistIsRefused()
    {
        using var f = new AdsFixture();
        var o = new StuntCycle.Engine.SceneObject("buttons");
        var pause = o.AddComponent<PauseMenuScript>();
        var over = o.AddComponent<GameOverScript>();
        pause.PauseMenu_HomePlay();
        // Clears the screen of the first handler's ad before the second handler asks for its own.
        f.Layer.Overlay?.Close();
        over.GO_NextPlay();
        f.Frame(3);
        Assert.Equal(1, f.Ads.pauseHomeCounter);
        Assert.Equal(1, f.Ads.GONextCounter);
        // Loading a scene that is not registered ends in a log line, and the present scene with
        // its objects stays.
        Assert.Contains("No scene named 'Main Menu' is registered", f.Lines);
        Assert.NotNull(StuntCycle.Engine.SceneObject.Find("buttons")); // still in the same scene
    }

    [Fact]
    public void NetworkCsBannerShowsAtTheBottomCentre()
    {
        using var f = new AdsFixture();
        f.Ads.ShowNetworkCBannerAd();
        // The banner is loaded on request, so it needs some time before it can be drawn.
        f.Seconds(0.5f);
        Assert.True(f.Layer.C.Banner is { OnScreen: true, Position: BannerPosition.Bottom });
        Assert.Equal(1, f.Layer.Overlay!.BannersOnScreen); // drawn once its load is done
    }

    [Theory]
    [InlineData(nameof(AdsLoader.ShowBanner_Top), BannerPosition.Top)]
    [InlineData(nameof(AdsLoader.ShowBanner_Bottom), BannerPosition.Bottom)]
    [InlineData(nameof(AdsLoader.ShowBanner_TopLeft), BannerPosition.TopLeft)]
    [InlineData(nameof(AdsLoader.ShowBanner_TopRight), BannerPosition.TopRight)]
    [InlineData(nameof(AdsLoader.ShowBanner_BottomLeft), BannerPosition.BottomLeft)]
    [InlineData(nameof(AdsLoader.ShowBanner_BottomRight), BannerPosition.BottomRight)]
    [InlineData(nameof(AdsLoader.ShowBanner_Center), BannerPosition.Center)]
    public void EachBannerOperationPutsNetworkBsBannerInItsPlace(string operation, BannerPosition where)
    {
        using var f = new AdsFixture();
        typeof(AdsLoader).GetMethod(operation)!.Invoke(f.Ads, null);
        var banner = NetworkBAds.instance!.bannerView!.Banner;
        Assert.True(banner.OnScreen);
        Assert.Equal(where, banner.Position);
        // The strip is the element drawn for this banner; its rectangle is in window pixels with y
        // pointing up, so the top edge is YMax.
        var strip = f.Layer.Overlay!.BannerStrip(banner)!;
        var screen = new StuntCycle.Engine.UI.UiRect(0, 0, StuntCycle.Engine.Platform.Screen.Width, StuntCycle.Engine.Platform.Screen.Height);
        var r = strip.ScreenRect;
        // Inside the window, against the edges its place names.
        Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f);
        // The place's name decides which edges are checked: "TopLeft" matches both Top and Left
        // and so pins the corner, while "Center" matches none of the four. Half a pixel is allowed
        // for rounding.
        string name = where.ToString();
        if (name.StartsWith("Top", StringComparison.Ordinal)) Assert.Equal(screen.YMax, r.YMax, 0.5f);
        if (name.StartsWith("Bottom", StringComparison.Ordinal)) Assert.Equal(0f, r.YMin, 0.5f);
        if (name.EndsWith("Left", StringComparison.Ordinal)) Assert.Equal(0f, r.XMin, 0.5f);
        if (name.EndsWith("Right", StringComparison.Ordinal)) Assert.Equal(screen.XMax, r.XMax, 0.5f);
        // Places that name no side must be centred across the window's width.
        if (where is BannerPosition.Top or BannerPosition.Bottom or BannerPosition.Center) Assert.Equal(screen.Center.X, r.Center.X, 0.5f);
    }
}
