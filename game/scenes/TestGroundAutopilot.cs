using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;

namespace StuntCycle.Scenes;

/// <summary>
/// The test ground's demo ride: the autopilot on a ride line down the long lane's centre, starting
/// over with the full restart (R with right Shift) near its end. Used by `--scene TestGround
/// --autopilot`, mostly for benchmarks of a bicycle that is moving.
/// </summary>
public static class TestGroundAutopilot
{
    /// <summary>Riding speed down the lane, km/h.</summary>
    public const float LaneSpeed = 21f;

    public static StuntCycle.Autopilot.Autopilot Create(float turnBackZ = 250f)
    {
        var lane = new SceneObject("laneRide");
        var ride = lane.AddComponent<TrackRide>();
        float z0 = TestGround.Start.Z;
        // The line ends a little past the turn-back point, where the autopilot asks for the restart.
        for (float z = z0; z <= turnBackZ + 8f; z += 2f)
            ride.Points.Add(new RidePoint(new Vector3(0f, 0f, z), z - z0, LaneSpeed, RideMark.None, 6f));
        var pilot = new SceneObject("autopilot").AddComponent<StuntCycle.Autopilot.Autopilot>();
        pilot.Ride = ride;
        pilot.Loop = true;
        return pilot;
    }
}
