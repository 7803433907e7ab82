/*
 * Checks that pausing a ride starts the play screen's three promotion panels and that they finish
 * loading with TimeScale at 0. The panels get their address before the pause; the host is then
 * stepped by hand until all three are idle, so loading that waited on scaled time would never get
 * there.
 */
using StuntCycle.Promo;
using StuntCycle.Tests.Http;
using StuntCycle.Tests.Level;

namespace StuntCycle.Tests.Promo;

public class PlayScreenPromoTests
{
    [Fact]
    public void PausingFillsThePlayScreensPromoPanelsWhileTheGameStandsStill()
    {
        using var server = new TestHttpServer();
        server.Serve("a.png", TestImages.Png(32, 32));
        server.Serve("desc.json", Descriptors.Of(1, ("Alpha", server.Url("a.png"), "org.example.alpha")));
        using var r = new PlayRig();
        var cross = r.Ui.CrossPromotoion!.GetComponent<SelfCrossPromotionHandler>()!;
        var native = r.Ui.Native!.GetComponent<NativeAdsHandler>()!;
        var button = r.Ui.PlayButtonAds!.GetComponent<SelfCrossPromotionHandler>()!;
        foreach (var h in new PromoFeed[] { cross, native, button }) h.configFileUrl = server.Url("desc.json");
        Assert.Equal(0, server.Hits("desc.json"));   // nothing starts before a panel is shown

        r.Ui.OnPauseClick();
        PromoRun.StepUntil(() => r.Host.Step(PlayRig.Dt), () => cross.Idle && native.Idle && button.Idle, cross, native, button);
        Assert.Equal(0f, StuntCycle.Engine.Time.TimeScale);
        // The descriptor has one entry, so all three must choose it.
        Assert.All(new PromoPanelHandler[] { cross, native, button }, h => Assert.Equal("org.example.alpha", h.ChosenId));
        Assert.True(cross.PromoImage!.SceneObject.ActiveInHierarchy);
    }
}
