using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Level.Track;

namespace StuntCycle.Content.Track;

/// <summary>What a rider does at a ride point.</summary>
[Flags]
public enum RideMark
{
    None = 0,
    /// <summary>In the air over a gap: no deck below the line here.</summary>
    Air = 1,
    /// <summary>A narrow deck: ride the line closely.</summary>
    Narrow = 2,
    /// <summary>A jump's take-off ramp: arrive at speed, then coast in the air.</summary>
    Jump = 4,
}

/// <summary>One point of the ride line: where to ride, how fast, and what the track asks here.</summary>
public readonly record struct RidePoint(Vector3 Position, float Distance, float Speed, RideMark Mark, float Width);

/// <summary>A low barrier to hop over, at a distance along the ride line.</summary>
public readonly record struct HopMark(float Distance, Vector3 Position);

/// <summary>A stretch of the ride line that a moving obstacle sweeps.</summary>
public sealed record HazardZone(float From, float To, IMovingHurdle Hurdle, SceneObject Object);

/// <summary>
/// The ride line of a built track, kept on its root: the autopilot follows it, and a level's demo
/// ride is a ride along it.
/// </summary>
public sealed class TrackRide : Component
{
    public List<RidePoint> Points = new();
    public List<HopMark> Hops = new();
    public List<HazardZone> Hazards = new();
    /// <summary>Distance along the line of the finish trigger.</summary>
    public float FinishDistance;
    public float Length => Points.Count > 0 ? Points[^1].Distance : 0f;

    /// <summary>The nearest point of the line to p, searched from a hint index onwards (and a little back).</summary>
    public int Nearest(Vector3 p, int hint, int window = 80)
    {
        int best = Math.Clamp(hint, 0, Points.Count - 1);
        float bestD = float.MaxValue;
        int from = Math.Max(0, hint - 10), to = Math.Min(Points.Count - 1, hint + window);
        for (int i = from; i <= to; i++)
        {
            float d = Vector3.DistanceSquared(Points[i].Position, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The line's point at a distance along it.</summary>
    public RidePoint At(float distance)
    {
        if (Points.Count == 0) return default;
        if (distance <= 0f) return Points[0];
        int lo = 0, hi = Points.Count - 1;
        if (distance >= Points[hi].Distance) return Points[hi];
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (Points[mid].Distance <= distance) lo = mid; else hi = mid; }
        var a = Points[lo]; var b = Points[hi];
        float t = (distance - a.Distance) / MathF.Max(b.Distance - a.Distance, 1e-5f);
        return new RidePoint(Vector3.Lerp(a.Position, b.Position, t), distance, a.Speed, a.Mark, a.Width);
    }
}

/// <summary>
/// What the track builder hands the level: the track's root and the objects a level's data points at
/// (start point, start camera, end point with its camera), the checkpoints in ride order and the ride line.
/// </summary>
public sealed class TrackPoints
{
    public required SceneObject Root { get; init; }
    /// <summary>Where the bicycle is placed: its origin's pose for tyres on the deck, facing the ride.</summary>
    public required SceneObject BicycleStartPoint { get; init; }
    /// <summary>A camera looking at the start (inactive; carried, nothing reads it).</summary>
    public required SceneObject StartCamera { get; init; }
    /// <summary>The finish trigger, tagged "EndPoint".</summary>
    public required SceneObject EndPoint { get; init; }
    /// <summary>The camera over the finish, inactive until the end point is reached.</summary>
    public required SceneObject EndPointCamera { get; init; }
    /// <summary>The checkpoint triggers (tagged "CheckPoint") in ride order; each one's pose is its respawn pose.</summary>
    public required IReadOnlyList<SceneObject> CheckPoints { get; init; }
    public required TrackRide Ride { get; init; }
    /// <summary>Milliseconds the build took.</summary>
    public double BuildMilliseconds { get; init; }
}
