using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;

namespace StuntCycle.Bicycle;

/// <summary>
/// Where a point stands along the active track's ride line: found on whichever track is switched on,
/// followed from frame to frame, and searched afresh after a jump (a respawn or a restart).
/// </summary>
public sealed class RideLineTracker
{
    /// <summary>Farther than this from the line, the rider is not on the track any more.</summary>
    public const float OffLine = 7f;

    private TrackRide? _ride;
    private int _index = -1;
    private float _nextSearch = float.NegativeInfinity;

    public TrackRide? Ride => _ride;
    /// <summary>Distance along the line of the point last given.</summary>
    public float Distance { get; private set; }
    /// <summary>How far the point last given was from the line.</summary>
    public float Miss { get; private set; } = float.PositiveInfinity;

    /// <summary>Follows p along the line; false when there is no line or p is off it.</summary>
    public bool Update(Vector3 p, bool jumped)
    {
        if (_ride == null || _ride.SceneObject.IsDestroyed || !_ride.SceneObject.ActiveInHierarchy)
        {
            _ride = null;
            _index = -1;
            // Where there is no line (the test ground), looking again once a second is enough.
            if (Time.UnscaledTime >= _nextSearch)
            {
                _nextSearch = Time.UnscaledTime + 1f;
                foreach (var r in SceneObject.FindAllOfType<TrackRide>())
                    if (r.SceneObject.ActiveInHierarchy && r.Points.Count > 1) { _ride = r; break; }
            }
            if (_ride == null) { Miss = float.PositiveInfinity; return false; }
        }
        var pts = _ride.Points;
        int i = _index < 0 || jumped ? -1 : _ride.Nearest(p, _index);
        if (i < 0) i = NearestOfAll(pts, p);
        else if (Vector3.Distance(pts[i].Position, p) > 3f)
        {
            // Far from where it was: a clearly nearer stretch elsewhere wins (a leg alongside stays put).
            int k = NearestOfAll(pts, p);
            if (Vector3.Distance(pts[k].Position, p) < Vector3.Distance(pts[i].Position, p) - 1f) i = k;
        }
        _index = i;

        // Between the nearest point and the neighbour on p's side, so the distance runs smoothly.
        int j = i + 1 < pts.Count ? i + 1 : i - 1;
        if (i > 0 && i + 1 < pts.Count && Vector3.DistanceSquared(pts[i - 1].Position, p) < Vector3.DistanceSquared(pts[i + 1].Position, p)) j = i - 1;
        var a = pts[Math.Min(i, j)];
        var b = pts[Math.Max(i, j)];
        var ab = b.Position - a.Position;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(p - a.Position, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        var on = a.Position + ab * t;
        Distance = a.Distance + (b.Distance - a.Distance) * t;
        Miss = Vector3.Distance(on, p);
        return Miss <= OffLine;
    }

    private static int NearestOfAll(List<RidePoint> pts, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < pts.Count; k++)
        {
            float d = Vector3.DistanceSquared(pts[k].Position, p);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    /// <summary>The line's position at a distance along it.</summary>
    public Vector3 At(float distance) => _ride!.At(distance).Position;

    public float Length => _ride?.Length ?? 0f;
}
