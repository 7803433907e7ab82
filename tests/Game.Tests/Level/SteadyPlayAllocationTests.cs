using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Menu;
using StuntCycle.Scenes;
using StuntCycle.Tests.Menu;

namespace StuntCycle.Tests.Level;

/// <summary>
/// Steady play makes no garbage: once a level has started (and the menu has slid in), frame after
/// frame of riding, the countdown ticking and a menu standing still allocate nothing at all.
/// They run on their own, after the other tests: beside a few hundred parallel tests one 16 KB
/// buffer was now and then made inside the measured seconds (1 in several full runs; never alone,
/// not even after a forced full collection), so alone is where the figure is the game's own.
/// </summary>
[Collection(nameof(MeasuredAlone))]
public sealed class SteadyPlayAllocationTests
{
    private static long Allocated(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void RidingLevelOneWithTheCountdownTickingAllocatesNothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-steady-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
            Bicycles.SkidClip = () => null;
            GameContext.Of(host.Engine).Autopilot = true;
            host.Engine.Scenes.Register(DirectStart.SceneName, DirectStart.Scene(1, 1));
            host.Engine.Scenes.Register(GamePlay.SceneName, GamePlay.Build);
            host.LoadScene(DirectStart.SceneName);
            host.Step(PlayRig.Dt);
            // A device without ads: an ad's arrival is an event of its own, not riding.
            if (StuntCycle.Ads.Layer.AdLayer.Current is { } layer) layer.Enabled = false;
            // The start: fade, controls, the tutorial skipped by the rider, the countdown's first seconds.
            Assert.True(host.StepUntil(() => PlayUI.Instance is { IsCountdownRunning: true }, 15f, PlayRig.Dt), "the countdown started");
            // Ten seconds more of riding first: the physics grows its contact storage as the bicycle
            // meets new parts of the track, once, and that is not what is measured here.
            host.StepSeconds(12f, PlayRig.Dt);
            var ui = PlayUI.Instance!;
            int timeBefore = ui.LevelTime;
            var bike = SceneObject.Find("rigid_bike")!.GetComponent<bicycle_code>()!;
            float speed = 0f;

            long bytes = Allocated(() =>
            {
                for (int i = 0; i < 750; i++) { host.Step(PlayRig.Dt); speed = MathF.Max(speed, bike.bikeSpeed); }
            });

            Assert.Equal(RideOutcome.Riding, ui.Outcome);
            Assert.True(timeBefore - ui.LevelTime >= 14, $"the clock ticked {timeBefore - ui.LevelTime} times");
            Assert.True(speed > 10f, $"the bicycle rode ({speed} km/h at most)");
            Assert.True(bytes == 0, $"{bytes} bytes allocated in 15 s of riding");
            host.Quit();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheMainMenuStandingStillAllocatesNothing()
    {
        using var run = new MenuRun().Menu(settle: 3f);
        Assert.NotNull(MainView.Current);
        long bytes = Allocated(() => run.Host.StepFrames(600));
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 600 frames of the menu standing still");
    }
}

/// <summary>Tests that measure the whole process and so must not share it with other tests.</summary>
[CollectionDefinition(nameof(MeasuredAlone), DisableParallelization = true)]
public sealed class MeasuredAlone;
