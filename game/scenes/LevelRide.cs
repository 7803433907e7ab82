using System.Numerics;
using StuntCycle.Autopilot;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// A level's track with a bicycle on its start point: the bare ride scene used by the autopilot's
/// proof and by `--level-file` until a level is played in the play scene.
/// </summary>
public static class LevelRide
{
    public const string SceneName = "LevelRide";

    public sealed record Setup(TrackPoints Track, SceneObject Bike, RideReferee Referee, StuntCycle.Autopilot.Autopilot? Pilot);

    /// <summary>Builds the track, the hub and keyboard source, the bicycle at the start and the chase camera.</summary>
    public static Setup Build(LevelFile level, int bikeIndex, bool autopilot)
    {
        var track = TrackBuilder.Build(level);
        Log.Info($"Track '{level.Name}': built in {track.BuildMilliseconds:0.0} ms, {track.Ride.Length:0} m of ride line, {track.Ride.Hazards.Count} moving hurdles");
        var hub = Bicycles.CreateHub();
        var start = track.BicycleStartPoint.Transform;
        var bike = Bicycles.Create(bikeIndex, start.Position, start.Rotation, hub);
        Bicycles.CreateKeyboard(hub, bike.GetComponent<bicycle_code>()!);
        var referee = bike.AddComponent<RideReferee>();
        referee.Hub = hub;
        referee.Respawn = start;

        var (cams, backCam, aroundCam) = ChaseCameraRig.Create("camSwitcher");
        backCam.Transform.Position = start.Position + new Vector3(0, 1.5f, 0) - start.Forward * 3.5f;
        cams.cameraTarget = bike.Transform;
        cams.ctrlHub = hub.SceneObject;
        cams.outsideControls = hub;
        track.Root.GetComponent<TrackScenery>()?.Apply();

        StuntCycle.Autopilot.Autopilot? pilot = null;
        if (autopilot)
        {
            pilot = new SceneObject("autopilot").AddComponent<StuntCycle.Autopilot.Autopilot>();
            pilot.Ride = track.Ride;
        }
        return new Setup(track, bike, referee, pilot);
    }
}
