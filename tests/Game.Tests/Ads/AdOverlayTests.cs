/*
 * Shows ads through AdsFixture and checks what the game underneath notices of them: keys, pausing,
 * clocks, music volume, time scale and scene loads. A test asks a placement on f.Ads, steps a
 * frame so that the ad appears, waits until it may be closed, closes it and steps again before
 * looking at the result. GameProbe records the game's side. The allocation test at the end
 * compares equal runs of idle frames with the layer off and on.
 */
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Ads;

public sealed class AdOverlayTests
{
    /// <summary>Stands for the game under the ad: what it sees of Escape, and its clocks.</summary>
    private sealed class GameProbe : Behaviour
    {
        public int EscapesSeen, RealTicks, ApplicationPauses;
        public float ScaledSeen;
        protected override void OnStart() => StartRoutine(Tick());
        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) EscapesSeen++;
            ScaledSeen += Time.DeltaTime;
        }
        /// <summary>
        /// Counts only the start of a pause; the call that ends it is ignored.
        /// </summary>
        protected override void OnApplicationPause(bool paused) { if (paused) ApplicationPauses++; }
        private System.Collections.IEnumerator Tick()
        {
            // One tick for each second of real time the routine is allowed to see, whatever the
            // time scale.
            while (true) { yield return new WaitRealSeconds(1f); RealTicks++; }
        }
    }

    [Fact]
    public void AFullScreenAdTakesTheInputPausesTheGameAndDucksTheMusicUntilItCloses()
    {
        using var f = new AdsFixture();
        var probe = new SceneObject("probe").AddComponent<GameProbe>();
        var mixer = SoundManager.Instance.MusicVolume.Mixer;
        mixer.SetFloat("musicVolume", -6f);
        // Just past the second tick, so the routine is barely into its third wait when the ad
        // opens.
        f.Seconds(2.05f);
        Assert.Equal(2, probe.RealTicks);

        f.Ads.MainMenu_Ads();
        f.Frame();
        Assert.Equal("Bp", f.OnScreen);
        Assert.True(f.Engine.Paused);
        Assert.Equal(1, probe.ApplicationPauses);
        // 20 below the -6 set above, a level the closing ad has to undo.
        Assert.True(mixer.GetFloat("musicVolume", out float ducked) && ducked == -26f);

        float scaled = probe.ScaledSeen;
        f.Tap(KeyCode.Escape); // the close button does not show yet: nothing happens
        f.Frame();
        Assert.Equal("Bp", f.OnScreen);
        // Long enough for the close button to appear; a routine still running would have ticked
        // about four more times.
        f.Seconds(4f);
        Assert.Equal(scaled, probe.ScaledSeen); // scaled time stood still
        Assert.Equal(2, probe.RealTicks);       // and so did the real-time routine
        Assert.True(f.Layer.Overlay!.CloseButtonShowing);

        f.Tap(KeyCode.Escape); // closes the ad, and goes no further
        f.Frame(2);
        Assert.Null(f.Layer.FullScreen);
        Assert.Equal(0, probe.EscapesSeen);
        Assert.False(f.Engine.Paused);
        Assert.True(mixer.GetFloat("musicVolume", out float back) && back == -6f);

        // The third wait had only begun before the ad, so a little over one second completes it.
        f.Seconds(1.05f);
        Assert.Equal(3, probe.RealTicks); // the routine picks up where it was
        Assert.True(probe.ScaledSeen > scaled);
        f.Tap(KeyCode.Escape);
        f.Frame();
        Assert.Equal(1, probe.EscapesSeen); // the game has the keys back
    }

    [Fact]
    public void TheOverlayWorksAtTimeScaleZeroAndOutlivesTheSceneLoadThatFollowsIt()
    {
        using var f = new AdsFixture();
        Time.TimeScale = 0f; // a result screen after a fail
        // GameOver_RestartAds sets this mark to "No" before it asks, which is why Currency is
        // still expected to be 0 after a completed video.
        Prefs.SetString("IsFreeCash", "Yes");
        f.Ads.GameOver_RestartAds(); // network D's rewarded video, then the restart reloads the scene
        // Requested before the ad's first frame, so the ad has to appear and live on while the
        // scene changes under it.
        f.Engine.Scenes.LoadScene("Other");
        f.Frame();
        Assert.Equal("Dr", f.OnScreen);
        Assert.NotNull(SceneObject.Find("OtherRoot"));
        // The video runs to its end although the time scale is 0, so its clock does not follow the
        // game's.
        f.Seconds(5.1f);
        Assert.True(f.Layer.FullScreen!.Completed);
        f.Layer.Overlay!.Close();
        f.Frame(2);
        Assert.Null(f.Layer.FullScreen);
        Assert.Equal(0f, Time.TimeScale); // the game's own time scale is left alone
        Assert.Equal(0, f.Game.Currency);
        // The time scale is static and would carry over into whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void ASecondAdsObjectInALaterSceneLeavesTheFirstOneAsItWas()
    {
        using var f = new AdsFixture();
        // Moves the counter to 1, so that a fresh AdsLoader taking over would be noticed by its 0.
        f.Ads.GameOver_NextAds();
        f.Frame();
        f.Seconds(3.2f);
        f.Layer.Overlay!.Close();
        var layer = f.Layer;
        var loader = f.Ads;
        var interstitialB = NetworkBAds.instance!.interstitial;
        bool aReady = f.Layer.A.IsInterstitialReady();

        // CoreObjects.Create builds the scene, bringing a second set of the objects that already
        // live on.
        f.Engine.Scenes.Register("WithCopies", CoreObjects.Create);
        f.Engine.Scenes.LoadScene("WithCopies");
        f.Seconds(1f);

        Assert.Same(layer, AdLayer.Current);
        Assert.Same(loader, AdsLoader.instance);
        Assert.Same(interstitialB, NetworkBAds.instance!.interstitial);
        Assert.Equal(1, loader.GONextCounter);
        Assert.Equal(aReady, f.Layer.A.IsInterstitialReady());
        Assert.Single(SceneObject.FindAllOfType<AdsLoader>());
        Assert.Single(SceneObject.FindAllOfType<AdLayer>());
        Assert.Single(SceneObject.FindAllOfType<UAnalytical>());
        // The copies may not report the start of the game a second time.
        Assert.Single(AnalyticsService.Current.Recent, e => e == AnalyticsService.StandardGameStart);
    }
}

[Collection(nameof(StuntCycle.Tests.Level.MeasuredAlone))]
public sealed class AdLayerAllocationTests
{
    [Fact]
    public void TheAdLayerAllocatesNothingPerFrameWhileNoAdIsOnScreen()
    {
        using var f = new AdsFixture();
        f.Ads.MainMenu_Ads(); // build the overlay once and close it again
        f.Seconds(3.2f);
        f.Layer.Overlay!.Close();
        f.Seconds(1f);

        // Switches the layer, lets 30 frames settle the change, then counts what 600 frames
        // allocate on this thread.
        long Measure(bool layerOn)
        {
            f.Layer.Enabled = layerOn;
            f.Frame(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frame(600);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long without = Measure(false);
        long with = Measure(true);
        // Frames may allocate without the layer too, so that run is the yardstick rather than
        // zero.
        Assert.True(with <= without, $"600 idle frames allocate {with} bytes with the ad layer, {without} without it");
    }
}
