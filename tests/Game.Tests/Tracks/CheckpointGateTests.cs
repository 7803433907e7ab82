/*
 * Tests the checkpoint gate in two settings: a small parsed level ridden by the autopilot, and the
 * play scene ridden by key. Passing the gate must light its lamp, show one flash that hides
 * itself, sound one chime and move the respawn pose. The gate does the showing, while the respawn
 * comes from a separate checkpoint volume at the same place. Further tests make sure that a loose
 * object does not count as the rider and that gate and finish arch share no colours.
 */
using System.Numerics;
using StuntCycle.Autopilot;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Tracks;

/// <summary>A checkpoint tells the rider it was passed, and does not look like the finish.</summary>
public class CheckpointGateTests
{
    /// <summary>
    /// The run-up before the gate lets the bicycle get moving, and the straight behind it leaves
    /// room to ride on past.
    /// </summary>
    private const string Text = """{ "name": "Gate", "track": [ { "piece": "straight", "length": 20 }, { "piece": "checkpoint" }, { "piece": "straight", "length": 30 } ] }""";

    /// <summary>
    /// The setup exists once LoadScene has run the scene's builder. The host is handed back
    /// undisposed, so each caller must take ownership with a using.
    /// </summary>
    private static (HeadlessHost Host, LevelRide.Setup Setup) Ride(bool autopilot)
    {
        var level = LevelFile.Parse(Text, "gate.json");
        var host = new HeadlessHost();
        StuntCycle.Scenes.Bicycles.SkidClip = () => null;
        LevelRide.Setup? setup = null;
        host.Engine.Scenes.Register("ride", () => setup = LevelRide.Build(level, 0, autopilot));
        host.LoadScene("ride");
        return (host, setup!);
    }

    [Fact]
    public void RidingThroughLightsTheLampAndFlashesCheckpoint()
    {
        var (host, setup) = Ride(autopilot: true);
        using var owner = host;
        var gate = SceneObject.FindAllOfType<CheckpointGate>().Single();
        var lamp = gate.Lamp!;
        // Keeps the reference from before the pass; lighting the lamp is later recognised by its
        // being a different material object.
        var unlit = lamp.SharedMaterial;
        // No flash exists yet, not even a hidden one: it is made when the gate is passed.
        Assert.Empty(SceneObject.FindAllOfType<CheckpointFlash>(includeInactive: true));
        float gateZ = gate.Transform.Position.Z;
        int steps = 0;
        while (setup.Bike.Transform.Position.Z < gateZ + 1.5f && steps++ < 1500) host.Step(1f / 60f);
        // The loop above gives up after 1500 steps, 25 s of ride, so a bicycle that got stuck
        // fails here with its position.
        Assert.True(gate.Passed, $"the bicycle reached z {setup.Bike.Transform.Position.Z:0.0}, the gate is at {gateZ:0.0}");
        // The referee took the respawn pose from the checkpoint volume beside it, as before.
        Assert.Same(setup.Track.CheckPoints[0].Transform, setup.Referee.Respawn);
        var flash = SceneObject.FindAllOfType<CheckpointFlash>().Single();
        Assert.True(flash.Showing);
        Assert.Equal("Checkpoint", flash.Label!.Value);
        Assert.NotSame(unlit, lamp.SharedMaterial);
        // It goes away by itself.
        for (int i = 0; i < (int)(CheckpointFlash.Seconds * 60f) + 5; i++) host.Step(1f / 60f);
        // The loop ran five frames beyond the display time, which absorbs rounding at the
        // boundary. The object is kept but deactivated.
        Assert.False(flash.Showing);
        Assert.False(flash.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void InThePlaySceneTheChimeSoundsOnceAsTheRiderPassesTheCheckpoint()
    {
        CheckpointGate? gate = null;
        SceneObject? checkpoint = null;
        // Long enough to still be sounding a second later, so a second chime would show as a second voice.
        var chime = StuntCycle.Engine.Audio.AudioClip.Create("chime", new float[44100 * 5], 1, 44100);
        // Two triggers of equal size stand in one place: the tagged one sets the player's respawn,
        // the untagged one carries the gate. Both must react to the same pass.
        using var r = new StuntCycle.Tests.Level.PlayRig(level: 2, bicycle: 1, track: root =>
        {
            // The player rules' checkpoint volume, and the gate's own trigger beside it, 12 m ahead.
            checkpoint = StuntCycle.Tests.Level.PlayRig.Trigger(root, StuntCycle.Level.Player.CheckPointTag, new Vector3(0f, 1.5f, 12f), new Vector3(6f, 3f, 1.2f));
            var sense = StuntCycle.Tests.Level.PlayRig.Trigger(root, "Untagged", new Vector3(0f, 1.5f, 12f), new Vector3(6f, 3f, 1.2f));
            gate = sense.AddComponent<CheckpointGate>();
            gate.Chime = chime;
        });
        r.Seconds(4.5f); // the start sequence hands over the controls
        // Counted after the start sequence, so the checks below measure what the gate adds to the
        // voices already there.
        int voices = r.DieVoices;
        r.Host.PressKey(KeyCode.UpArrow);
        for (int i = 0; i < 400 && !gate!.Passed; i++) r.Step();
        Assert.True(gate!.Passed, $"the bicycle is at z {r.Bike.Transform.Position.Z:0.0}");
        Assert.Equal(voices + 1, r.DieVoices);
        Assert.True(SceneObject.FindAllOfType<CheckpointFlash>().Single().Showing);
        // The respawn must be the tagged volume, not the gate's own trigger.
        Assert.Same(checkpoint!.Transform, r.Player.RespawnPosition);
        r.Seconds(1f);
        Assert.Equal(voices + 1, r.DieVoices); // once
    }

    [Fact]
    public void ALooseBodyThroughTheGateIsNotTheRider()
    {
        // Without the autopilot nothing drives the bicycle through the gate, so a pass could be
        // blamed on the crate.
        var (host, _) = Ride(autopilot: false);
        using var owner = host;
        var gate = SceneObject.FindAllOfType<CheckpointGate>().Single();
        var box = new SceneObject("crate");
        box.Transform.Position = gate.Transform.Position + new Vector3(0.3f, 2.5f, 0f); // under the gate's bar
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        box.AddComponent<Rigidbody>().Mass = 5f;
        // Two seconds are ample: a free fall of 2.5 m takes about 0.7 s.
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        // Checked first, because a crate that got stuck above the trigger would leave the gate
        // unpassed and prove nothing.
        Assert.True(box.Transform.Position.Y < gate.Transform.Position.Y + 1f, "the box did not fall through the gate");
        Assert.False(gate.Passed);
        Assert.Empty(SceneObject.FindAllOfType<CheckpointFlash>(includeInactive: true));
    }

    [Fact]
    public void TheCheckpointGateSharesNoLookWithTheFinishArch()
    {
        var (host, _) = Ride(autopilot: false);
        using var owner = host;
        // Gathers the materials of renderers whose object name starts with the prefix, hidden ones
        // included. The "banner" material is left out of the comparison.
        static HashSet<Material> Looks(string prefix) => SceneObject.FindAllOfType<MeshRenderer>(includeInactive: true)
            .Where(r => r.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal) && r.SharedMaterial != null)
            .Select(r => r.SharedMaterial!).Where(m => m.Name != "banner").ToHashSet();
        var finish = Looks("finishArch");
        var checkpoint = Looks("checkpoint");
        // If the objects were renamed both sets would be empty and the colour check would pass
        // without comparing anything.
        Assert.NotEmpty(checkpoint);
        Assert.NotEmpty(finish);
        // The white trim may be alike; no coloured part is.
        Assert.DoesNotContain(finish.Select(m => m.Color), c => checkpoint.Any(m => m.Color == c));
    }
}
