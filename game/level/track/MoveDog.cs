using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Level.Track;

/// <summary>
/// A scripted mover: while <see cref="Move"/> is set it steps its object from <see cref="StartPoint"/>
/// towards <see cref="End"/>, <see cref="Speed"/> units a frame, and stops there.
/// </summary>
public sealed class MoveDog : Behaviour
{
    /// <summary>Frames a second that <see cref="Speed"/> is measured at.</summary>
    public const float FrameRate = 60f;

    public Transform? StartPoint;
    public Transform? End;
    /// <summary>Units per frame at 60 frames a second.</summary>
    public float Speed;
    public bool Move;

    protected override void OnUpdate()
    {
        if (!Move || StartPoint == null || End == null) return;
        // Scaled by the frame's length, so the obstacle keeps its pace at any refresh rate.
        float step = Speed * Time.DeltaTime * FrameRate;
        Transform.Position = StepTowards(StartPoint.Position, End.Position, step);
    }

    /// <summary>The point step units from a towards b, or b when that is nearer.</summary>
    public static Vector3 StepTowards(Vector3 a, Vector3 b, float step)
    {
        var d = b - a;
        float len = d.Length();
        return len <= step || len < 1e-6f ? b : a + d * (step / len);
    }
}
