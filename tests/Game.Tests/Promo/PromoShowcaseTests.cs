/*
 * Taps O twice on the test ground scene of a headless host and checks that the promotions appear
 * and then vanish. It uses the registered scenes and the shipped settings instead of PromoRun, so
 * no server is needed.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Promo;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Promo;

public class PromoShowcaseTests
{
    [Fact]
    public void KeyOOnTheTestGroundShowsThePromotionsWithTheShippedSettings()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(host.Engine.Scenes);
        host.LoadScene(TestGround.SceneName);
        host.StepFrames(3);
        var lines = new List<string>();
        void OnLog(LogLevel level, string m) { lock (lines) lines.Add(m); }
        // Subscribed after the scene has loaded, so only lines from the taps are counted. The
        // event is static, hence the finally block: a handler left behind would collect lines from
        // later tests.
        Log.Message += OnLog;
        try
        {
            host.Tap(KeyCode.O);
            host.StepFrames(10);
            Assert.NotNull(SceneObject.Find(PromoShowcase.ObjectName));
            var more = SceneObject.FindFirstOfType<MoreAppsHandler>()!;
            Assert.True(more.Idle);
            // The shipped build has no descriptor addresses: the built-in entries show, each kind says so once.
            Assert.Equal(4, more.GetComponent<MoreAppsScrollController>()!.ItemCount);
            Assert.True(SceneObject.Find("MoreAppsButton")!.ActiveSelf);
            Assert.All(SceneObject.FindAllOfType<PromoPanelHandler>(), p => Assert.False(p.HasPick));
            lock (lines) Assert.Equal(3, lines.Count(l => l.EndsWith("WWW error: no descriptor address is set")));
            // The same key closes the showcase, so the object must be gone afterwards.
            host.Tap(KeyCode.O);
            host.StepFrames(2);
            Assert.Null(SceneObject.Find(PromoShowcase.ObjectName));
        }
        finally { Log.Message -= OnLog; }
    }
}
