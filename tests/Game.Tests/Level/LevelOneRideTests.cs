/*
 * Runs the game headless from the direct-start scene into the play scene, once to a win and once
 * with a track that fails to build. The first test lets the autopilot ride with a data folder on
 * disk, then closes the host and reads the saved file again. The second replaces the track source
 * and compares the preference store before and after. Both register their scenes by name before
 * loading the first.
 */
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

public sealed class LevelOneRideTests
{
    [Fact]
    public void TheAutopilotRidesLevelOneToTheEndThroughTheControlHubAndTheWinIsSaved()
    {
        // A fresh folder per run means no earlier progress, which the exact saved values below
        // depend on.
        var dir = Path.Combine(Path.GetTempPath(), "sc-level1-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false }))
            {
                Bicycles.SkidClip = () => null;
                GameContext.Of(host.Engine).Autopilot = true;
                host.Engine.Scenes.Register(DirectStart.SceneName, DirectStart.Scene(1, 1));
                host.Engine.Scenes.Register(GamePlay.SceneName, GamePlay.Build);
                host.LoadScene(DirectStart.SceneName);
                host.Step(PlayRig.Dt);
                var gm = GameManager.Instance;
                Assert.False(gm.IsTutorialShown);
                // Taken before the ride, so the reward is checked as a difference.
                int coins = gm.Currency;
                var hub = SceneObject.Find("gameScenario")!.GetComponent<controlHub>()!;
                float maxThrottle = 0f;
                bool done = host.StepUntil(() =>
                {
                    maxThrottle = MathF.Max(maxThrottle, hub.Vertical);
                    // The pattern is also false while PlayUI.Instance is null, so stepping goes on
                    // through the load until the outcome leaves Riding.
                    return PlayUI.Instance is { Outcome: not RideOutcome.Riding };
                }, 125f, PlayRig.Dt);
                Assert.True(done, "the ride ended");
                var ui = PlayUI.Instance!;
                Assert.Equal(RideOutcome.Complete, ui.Outcome);
                Assert.True(gm.IsTutorialShown); // shown, then skipped with its key
                Assert.True(maxThrottle > 0.5f);   // ridden through the hub, as keys would
                Assert.Equal(coins + 200, gm.Currency);
                Assert.False(gm.LevelsDataList[1].IsLocked);
                // The outcome is set about a second before the panel opens, so the wait has to be
                // longer than that.
                host.StepSeconds(1.2f, PlayRig.Dt);
                Assert.True(ui.LevelCompletePanel!.ActiveSelf);
                Assert.True(ui.LevelTime > 0);
                host.Quit();
            }
            // What a later launch reads back.
            var store = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
            Assert.Equal(200, store.GetInt("FreeCash", 0));
            // The default of 1 means locked, so a key that was never saved fails the check.
            Assert.Equal(0, store.GetInt("Level2_isLocked", 1));
            Assert.InRange(store.GetInt("Level1" + PlayUI.TAG_BEST_TIME, 0), 20, 120);
        }
        finally
        {
            // A folder that can't be deleted must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrackThatCannotBeBuiltGoesBackToTheMenuAndTouchesNothingSaved(bool throws)
    {
        var reported = new List<string>();
        {
            using var host = new HeadlessHost();
            Bicycles.SkidClip = () => null;
            // A track source can fail in two ways, by throwing or by returning an error text. For
            // level 3 both read "level03.json: pieces[2].kind: ...".
            GamePlay.StateOf(host.Engine).Tracks = (id, d) => throws
                ? throw new InvalidOperationException($"level{id:00}.json: pieces[2].kind: 'loop' is not a piece")
                : $"level{id:00}.json: pieces[2].kind: 'loop' is not a piece";
            bool menu = false;
            host.Engine.Scenes.Register(DirectStart.SceneName, DirectStart.Scene(3, 2));
            host.Engine.Scenes.Register(GamePlay.SceneName, GamePlay.Build);
            host.Engine.Scenes.Register(PlayUI.MainMenuScene, () => { menu = true; _ = new SceneObject("Menu"); });
            // A returning player's progress (so the game state itself writes nothing on start).
            var store = PreferenceStore.InMemory();
            foreach (var (k, v) in new[] { ("FreeCash", 1234), ("Level1_isLocked", 0), ("Level2_isLocked", 0), ("Level3_isLocked", 0), ("Level1_earnedStars", 0) }) store.SetInt(k, v);
            // Put in place before the scene loads, so the game starts from this progress.
            PreferenceStore.Current = store;
            // Comparing whole dictionaries catches added and removed keys as well as changed
            // values.
            var before = store.Keys.ToDictionary(k => k, k => store.GetInt(k, -1));
            Log.Message += Listen;
            host.LoadScene(DirectStart.SceneName);
            host.StepFrames(3);
            // Log.Message is static, so a listener left on it would outlive this test.
            Log.Message -= Listen;
            Assert.True(menu);
            // One error line must hold both the level and the reason.
            Assert.Contains(reported, l => l.Contains("Level 3") && l.Contains("pieces[2].kind"));
            Assert.Equal(before, PreferenceStore.Current.Keys.ToDictionary(k => k, k => PreferenceStore.Current.GetInt(k, -1)));
        }

        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) reported.Add(line); }
    }
}
