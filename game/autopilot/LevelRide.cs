using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Scenes;

namespace StuntCycle.Autopilot;

/// <summary>How a ride of a level ended.</summary>
public enum RideOutcome { Riding, Complete, Fell, Crashed, TimeUp }

/// <summary>
/// The track's contact rules for a bare ride of a level (a bicycle on a track with nothing of the
/// play screen around it): loose hurdles, checkpoints, the finish, the fall-off volumes, blocking
/// walls met under throttle and moving obstacles. It decides the outcome and notes where.
/// </summary>
public sealed class RideReferee : Behaviour, ITriggerEnterHandler, ICollisionBeginHandler
{
    public float RigidBodyForce = 400f;
    public RideOutcome Outcome { get; private set; }
    public float Seconds { get; private set; }
    public string Detail { get; private set; } = "";
    public Transform? Respawn;
    [NotCloned] private controlHub? _hub;

    protected override void OnStart() => _hub = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();

    protected override void OnFixedUpdate()
    {
        if (Outcome != RideOutcome.Riding) return;
        Seconds += Time.FixedDeltaTime;
        var code = GetComponent<bicycle_code>();
        if (code != null && code.crashed) { End(RideOutcome.Crashed, "put down"); return; }
        var origin = Transform.Position + MathX.Up;
        if (Physics.Raycast(origin, Transform.Forward, out var hit, 0.48f) && hit.Collider.SceneObject.Tag == "HurdleBlock" && (_hub?.Vertical ?? 0f) > 0.2f)
            Crash($"rode into the wall '{hit.Collider.SceneObject.Name}'");
    }

    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case "Hurdle":
                int i = 0;
                foreach (var child in o.Transform.Children)
                {
                    var rb = child.SceneObject.GetComponent<Rigidbody>();
                    if (rb == null) continue;
                    rb.IsKinematic = false;
                    rb.AddForce(Vector3.UnitZ * (RigidBodyForce + i), ForceMode.Acceleration);
                    i++;
                }
                break;
            case "CheckPoint":
                Respawn = o.Transform;
                o.SetActive(false);
                break;
            case "EndPoint":
                if (Outcome == RideOutcome.Riding) End(RideOutcome.Complete, "");
                break;
            case "GameOver":
                if (Outcome == RideOutcome.Riding) End(RideOutcome.Fell, "fell off");
                break;
        }
    }

    public void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag == "MovingHurdle") Crash($"hit by '{collision.SceneObject.Name}'");
    }

    private void Crash(string why)
    {
        var code = GetComponent<bicycle_code>();
        if (code != null) code.crashed = true;
        End(RideOutcome.Crashed, why);
    }

    public void TimeUp() { if (Outcome == RideOutcome.Riding) End(RideOutcome.TimeUp, "out of time"); }

    private void End(RideOutcome o, string why)
    {
        Outcome = o;
        var p = Transform.Position;
        Detail = why + (why.Length > 0 ? " " : "") + $"at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";
    }
}

/// <summary>
/// A level's track with a bicycle on its start point: the bare ride scene used by the autopilot's
/// proof and by `--level-file` until a level is played in the play scene.
/// </summary>
public static class LevelRide
{
    public const string SceneName = "LevelRide";

    public sealed record Setup(TrackPoints Track, SceneObject Bike, RideReferee Referee, Autopilot? Pilot);

    /// <summary>Builds the track, the hub and keyboard source, the bicycle at the start and the chase camera.</summary>
    public static Setup Build(LevelFile level, int bikeIndex, bool autopilot)
    {
        var track = TrackBuilder.Build(level);
        Log.Info($"Track '{level.Name}': built in {track.BuildMilliseconds:0.0} ms, {track.Ride.Length:0} m of ride line, {track.Ride.Hazards.Count} moving hurdles");
        var hub = Bicycles.CreateHub();
        hub.SceneObject.AddComponent<keyboardControls>();
        var start = track.BicycleStartPoint.Transform;
        var bike = Bicycles.Create(bikeIndex, start.Position, start.Rotation);
        var referee = bike.AddComponent<RideReferee>();
        referee.Respawn = start;

        var rig = new SceneObject("camSwitcher");
        var back = new SceneObject("backCamera", rig);
        var backCam = back.AddComponent<Camera>();
        back.Tag = Camera.MainCameraTag;
        backCam.FieldOfView = 60f;
        back.AddComponent<BlobShadowCamera>();
        back.Transform.Position = start.Position + new Vector3(0, 1.5f, 0) - start.Forward * 3.5f;
        var around = new SceneObject("aroundCamera", rig);
        var aroundCam = around.AddComponent<Camera>();
        var cams = rig.AddComponent<camSwitcher>();
        cams.backCamera = backCam;
        cams.aroundCamera = aroundCam;
        cams.cameraTarget = bike.Transform;
        track.Root.GetComponent<TrackScenery>()?.Apply();

        Autopilot? pilot = null;
        if (autopilot)
        {
            pilot = new SceneObject("autopilot").AddComponent<Autopilot>();
            pilot.Ride = track.Ride;
        }
        return new Setup(track, bike, referee, pilot);
    }
}
