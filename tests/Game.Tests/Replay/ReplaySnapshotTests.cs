using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Level;
using StuntCycle.Replay;
using StuntCycle.Scenes;
using StuntCycle.Tests.Level;

namespace StuntCycle.Tests.Replay;

public class ReplaySnapshotTests
{
    /// <summary>
    /// The autopilot rides level 1, the rider is thrown a few seconds in; the thrown rider's hips are
    /// noted as the fall goes on, and after the ride the replay's snapshots, read back from the file
    /// and put on the same bodies, must show the hips where they were at each of those moments.
    /// </summary>
    [Fact]
    public void AReplayOfACrashShowsTheThrownRiderFallingAsItFell()
    {
        var dir = Directory.CreateTempSubdirectory("sc-replay-crash-").FullName;
        try
        {
            using var host = CrashOnLevelOne(dir, out var player, out var hips, out var seen);
            Assert.True(host.StepUntil(() => PlayRecording.Instance!.Result != null, 10f, PlayRig.Dt), "the crash decided the ride");
            var replay = PlayRecording.Instance!.Result!;
            Assert.Equal(ReplayOutcome.Fail, replay.Header.Outcome);
            Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Crash);
            Assert.True(seen[0].Hips.Y - seen.Min(s => s.Hips.Y) > 0.3f, "the rider fell");

            // Back through the file, as a viewer gets it.
            var shots = ReplayData.FromBytes(replay.ToBytes()).Snapshots;
            var targets = shots.Resolve([player.Transform, player.Ragdoll!.Transform]);
            Assert.All(targets, t => Assert.NotNull(t));
            foreach (var (step, where) in seen)
            {
                shots.Apply(targets, step);
                Assert.True(Vector3.Distance(hips.Position, where) < 0.003f, $"at step {step} the replay has the hips at {hips.Position}, the ride had them at {where}");
            }
            host.Quit();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The fail panel's "Watch replay" plays the crash over the frozen scene: a seek shows the thrown
    /// rider where the ride had it, a pause holds it there, and Escape puts the scene back as the panel left it.
    /// </summary>
    [Fact]
    public void WatchingTheCrashFromTheFailPanelSeeksAndHoldsAndGivesTheSceneBack()
    {
        var dir = Directory.CreateTempSubdirectory("sc-replay-watch-").FullName;
        try
        {
            using var host = CrashOnLevelOne(dir, out var player, out var hips, out var seen);
            var ui = PlayUI.Instance!;
            Assert.True(host.StepUntil(() => ui.IsOnScreen(ui.LevelFailPanel), 10f, PlayRig.Dt), "the fail panel came up");
            host.StepSeconds(1f, PlayRig.Dt);
            var left = hips.Position;

            ui.LevelFailPanel!.Transform.FindDeep("WatchReplayButton")!.SceneObject.GetComponent<StuntCycle.Engine.UI.Button>()!.OnClick.Invoke();
            var viewer = ReplayViewer.Instance!;
            Assert.True(viewer.IsOpen, "the viewer opened");
            var (step, where) = seen[seen.Count / 2];
            viewer.Player!.Seek(step * viewer.Player.StepSeconds);
            viewer.Player.Paused = true;
            for (int i = 0; i < 20; i++)
            {
                host.Step(PlayRig.Dt);
                Assert.True(Vector3.Distance(hips.Position, where) < 0.003f, $"frame {i} of the pause shows the hips at {hips.Position}, the ride had them at {where} at step {step}");
            }
            Assert.Equal(0f, StuntCycle.Engine.Time.TimeScale);

            host.Tap(KeyCode.Escape);
            host.Step(PlayRig.Dt);
            Assert.False(viewer.IsOpen, "Escape closed the viewer");
            Assert.True(Vector3.Distance(hips.Position, left) < 1e-4f, "the thrown rider lies where the panel left it");
            Assert.True(ui.IsOnScreen(ui.LevelFailPanel), "back on the fail panel");
            host.Quit();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The autopilot rides level 1 and the rider is thrown a few seconds in; the hips are watched from then on.</summary>
    private static HeadlessHost CrashOnLevelOne(string dir, out Player player, out Transform hips, out List<(int Step, Vector3 Hips)> seen)
    {
        var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Bicycles.SkidClip = () => null;
        GameContext.Of(host.Engine).Autopilot = true;
        host.Engine.Scenes.Register(DirectStart.SceneName, DirectStart.Scene(1, 1));
        host.Engine.Scenes.Register(GamePlay.SceneName, GamePlay.Build);
        host.LoadScene(DirectStart.SceneName);
        host.Step(PlayRig.Dt);
        Assert.True(host.StepUntil(() => PlayUI.Instance is { IsCountdownRunning: true }, 15f, PlayRig.Dt), "the countdown started");
        host.StepSeconds(4f, PlayRig.Dt);
        var rec = host.Engine.GetSystem<RideRecording>()!;
        player = Player.Instance!;
        player.CrashCycle();
        hips = player.Ragdoll!.Transform.FindDeep("Hips")!;
        seen = host.Engine.AddSystem(new HipsWatch(rec, hips)).Seen;
        return host;
    }

    /// <summary>Where the hips truly are as a step begins (the physics has put back its own poses), for the steps a snapshot is taken at.</summary>
    private sealed class HipsWatch(RideRecording rec, Transform hips) : IEngineSystem
    {
        public int Order => 101;
        public List<(int Step, Vector3 Hips)> Seen { get; } = [];

        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.BeforeFixedStep && rec.Active && (rec.StepCount - 1) % RideRecording.SnapshotEvery == 0 && hips.SceneObject.ActiveInHierarchy)
                Seen.Add((rec.StepCount - 1, hips.Position));
        }
    }
}
