using System.Numerics;

namespace StuntCycle.Engine.Animation;

/// <summary>Analytic two-bone IK and the look-at turn, on world-space transforms.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns upper and middle so the limb's tip reaches target, bending toward poleDirection (world).
    /// A target beyond reach leaves the limb straight and pointing at it. tipOffset is the tip in the
    /// middle bone's space when end is null.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform? end, Vector3 tipOffset, Vector3 target, Vector3 poleDirection)
    {
        Vector3 a = upper.Position, b = middle.Position;
        Vector3 c = end?.Position ?? middle.TransformPoint(tipOffset);
        float lenA = Vector3.Distance(a, b), lenB = Vector3.Distance(b, c);
        Vector3 d = target - a;
        float dist = d.Length();
        if (lenA < 1e-6f || lenB < 1e-6f || dist < 1e-6f) return;
        Vector3 dir = d / dist;

        Vector3 elbow;
        float reach = lenA + lenB;
        if (dist >= reach * (1f - 1e-6f))
        {
            elbow = a + dir * lenA;
        }
        else
        {
            float dd = MathF.Max(dist, MathF.Abs(lenA - lenB) + 1e-5f);
            float cos = Math.Clamp((lenA * lenA + dd * dd - lenB * lenB) / (2f * lenA * dd), -1f, 1f);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            Vector3 bend = BendDirection(dir, poleDirection, b - a);
            elbow = a + dir * (lenA * cos) + bend * (lenA * sin);
        }

        upper.Rotation = MathX.FromToRotation(b - a, elbow - a) * upper.Rotation;
        Vector3 b2 = middle.Position;
        Vector3 c2 = end?.Position ?? middle.TransformPoint(tipOffset);
        middle.Rotation = MathX.FromToRotation(c2 - b2, target - b2) * middle.Rotation;
    }

    /// <summary>Unit direction perpendicular to the limb axis, toward the pole (else the current bend, else any).</summary>
    private static Vector3 BendDirection(Vector3 axis, Vector3 pole, Vector3 currentUpper)
    {
        Vector3 p = pole - axis * Vector3.Dot(pole, axis);
        if (p.LengthSquared() > 1e-8f) return Vector3.Normalize(p);
        p = currentUpper - axis * Vector3.Dot(currentUpper, axis);
        if (p.LengthSquared() > 1e-8f) return Vector3.Normalize(p);
        p = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? MathX.Up : MathX.Right);
        return Vector3.Normalize(p);
    }

    /// <summary>
    /// Turns a bone so its forward axis swings toward the point by weight (0..1) of the way, the
    /// swing limited to maxDegrees.
    /// </summary>
    public static void TurnToward(Transform bone, Vector3 localForward, Vector3 point, float weight, float maxDegrees)
    {
        if (weight <= 0f) return;
        Vector3 fwd = Vector3.Transform(localForward, bone.Rotation);
        Vector3 to = point - bone.Position;
        if (to.LengthSquared() < 1e-10f || fwd.LengthSquared() < 1e-10f) return;
        float angle = MathX.Angle(fwd, to);
        if (angle < 1e-4f) return;
        float turn = MathF.Min(angle, maxDegrees) * MathF.Min(weight, 1f);
        Vector3 axis = Vector3.Cross(fwd, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Straight behind: turn about the bone's own up, as a head would.
            axis = Vector3.Transform(MathX.Up, bone.Rotation);
            if (MathF.Abs(Vector3.Dot(Vector3.Normalize(axis), Vector3.Normalize(fwd))) > 0.99f) axis = Vector3.Transform(MathX.Right, bone.Rotation);
        }
        bone.Rotation = MathX.AngleAxis(turn, axis) * bone.Rotation;
    }
}
