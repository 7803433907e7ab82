using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Level.Track;

/// <summary>A moving obstacle whose path is known ahead, so a rider can time it.</summary>
public interface IMovingHurdle
{
    /// <summary>Whether the obstacle will touch a ball of the given radius at point, seconds from now.</summary>
    bool Blocks(Vector3 point, float radius, float seconds);
}

internal static class HurdleGeometry
{
    public static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}

/// <summary>
/// A hammer hanging from a gantry that swings across the deck: a pendulum about its local z axis
/// (the ride's direction), Amplitude degrees either side, one full swing every Period seconds.
/// </summary>
public sealed class HammerSwing : Behaviour, IMovingHurdle
{
    public float Amplitude = 70f;
    public float Period = 4f;
    /// <summary>Where in its swing it starts, 0..1 of a period.</summary>
    public float Phase;
    public float ArmLength = 3.2f;
    public float HeadRadius = 0.6f;
    /// <summary>Half the head's length along the swing axis, less its radius.</summary>
    public float HeadHalfLength = 0.3f;
    [NotCloned] private float _t;

    public float AngleAt(float seconds) => Amplitude * MathF.Sin(2f * MathF.PI * (_t + seconds) / Period + Phase * 2f * MathF.PI);

    protected override void OnEnable() { _t = 0f; Transform.LocalRotation = MathX.Euler(0f, 0f, AngleAt(0f)); }

    protected override void OnFixedUpdate()
    {
        _t += Time.FixedDeltaTime;
        Transform.LocalRotation = MathX.Euler(0f, 0f, AngleAt(0f));
    }

    public bool Blocks(Vector3 point, float radius, float seconds)
    {
        var parent = Transform.Parent;
        var pivot = Transform.Position;
        var rot = (parent?.Rotation ?? Quaternion.Identity) * MathX.Euler(0f, 0f, AngleAt(seconds));
        var head = pivot + Vector3.Transform(new Vector3(0f, -ArmLength, 0f), rot);
        // The head is a drum lying along the ride: a short segment of its own.
        var along = Vector3.Transform(new Vector3(0f, 0f, HeadHalfLength), rot);
        return HurdleGeometry.SegmentDistance(point, pivot, head) < radius + HeadRadius
            || HurdleGeometry.SegmentDistance(point, head - along, head + along) < radius + HeadRadius;
    }
}

/// <summary>
/// Keeps a <see cref="MoveDog"/> block shuttling between two anchors: when it arrives at its end, the
/// other anchor becomes the end.
/// </summary>
public sealed class SlideShuttle : Behaviour, IMovingHurdle
{
    public Transform A = null!;
    public Transform B = null!;
    /// <summary>Half the block's size, for the blocking test.</summary>
    public Vector3 HalfSize = new(0.6f, 0.6f, 0.6f);

    private MoveDog Dog => GetComponent<MoveDog>()!;

    protected override void OnUpdate()
    {
        var dog = Dog;
        if (dog.End == null) return;
        if (Vector3.DistanceSquared(Transform.Position, dog.End.Position) < 1e-6f)
            dog.End = dog.End == A ? B : A;
    }

    /// <summary>Where the block will be: it runs at its speed and turns about at each anchor.</summary>
    public Vector3 PositionAt(float seconds)
    {
        var dog = Dog;
        var a = A.Position; var b = B.Position;
        float len = Vector3.Distance(a, b);
        if (len < 1e-4f || dog.End == null) return Transform.Position;
        // Position along the run, 0 at A .. len at B, unrolled into a cycle of length 2 len.
        float u = Math.Clamp(Vector3.Dot(Transform.Position - a, (b - a) / len), 0f, len);
        float cyc = dog.End == B ? u : 2f * len - u;
        cyc = (cyc + dog.Speed * MoveDog.FrameRate * seconds) % (2f * len);
        float along = cyc <= len ? cyc : 2f * len - cyc;
        return a + (b - a) * (along / len);
    }

    public bool Blocks(Vector3 point, float radius, float seconds)
    {
        var c = PositionAt(seconds);
        var local = Vector3.Transform(point - c, Quaternion.Inverse(Transform.Rotation));
        var q = Vector3.Max(Vector3.Abs(local) - HalfSize, Vector3.Zero);
        return q.Length() < radius;
    }
}

/// <summary>
/// The prediction for a turning bar: a bar along the local x of an <see cref="ObjectRotation"/>,
/// reaching Length either side of its pivot (or one side only), turning about its y or z axis.
/// </summary>
public sealed class BarSweep : Behaviour, IMovingHurdle
{
    public float Length = 2.2f;
    public float Thickness = 0.2f;
    public bool BothSides = true;

    public bool Blocks(Vector3 point, float radius, float seconds)
    {
        var spin = GetComponent<ObjectRotation>();
        var rot = Transform.Rotation;
        if (spin != null)
        {
            float turn = spin.speed * seconds;
            if (spin.x) rot *= MathX.Euler(turn, 0f, 0f);
            if (spin.y) rot *= MathX.Euler(0f, turn, 0f);
            if (spin.z) rot *= MathX.Euler(0f, 0f, turn);
        }
        var c = Transform.Position;
        var d = Vector3.Transform(new Vector3(Length, 0f, 0f), rot);
        return HurdleGeometry.SegmentDistance(point, BothSides ? c - d : c, c + d) < radius + Thickness;
    }
}
