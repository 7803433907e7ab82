using System.Numerics;

namespace StuntCycle.Engine.Animation;

public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Components on an animator's object implementing this set IK goals after each animation pass.</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// One two-bone limb: upper and middle bone paths and either an end bone or, for a limb without an
/// end bone, a point in the middle bone's local space. The pole, in the animator object's local
/// space, is the side the middle joint bends toward.
/// </summary>
public sealed class LimbDefinition
{
    public LimbDefinition(string upperPath, string middlePath, string? endPath, Vector3 pole, Vector3? endOffset = null)
    {
        UpperPath = upperPath; MiddlePath = middlePath; EndPath = endPath; Pole = pole; EndOffset = endOffset;
    }

    public string UpperPath { get; set; }
    public string MiddlePath { get; set; }
    /// <summary>End bone (hand, foot); when absent from the body, <see cref="EndOffset"/> is used.</summary>
    public string? EndPath { get; set; }
    /// <summary>The limb's tip in the middle bone's local space, for limbs that have no end bone.</summary>
    public Vector3? EndOffset { get; set; }
    public Vector3 Pole { get; set; }
}

/// <summary>Names the bones the IK and look-at passes move.</summary>
public sealed class RigDefinition
{
    public const string Hips = "root/Hips";
    public const string Spine = "root/Hips/Spine";
    public const string Chest = "root/Hips/Spine/Chest";
    public const string Neck = "root/Hips/Spine/Chest/Neck";
    public const string Head = "root/Hips/Spine/Chest/Neck/Head";
    public const string LeftShoulder = "root/Hips/Spine/Chest/lShoulder";
    public const string LeftArm = "root/Hips/Spine/Chest/lShoulder/lArm";
    public const string LeftForearm = "root/Hips/Spine/Chest/lShoulder/lArm/lForearm";
    public const string LeftHand = "root/Hips/Spine/Chest/lShoulder/lArm/lForearm/lHand";
    public const string RightShoulder = "root/Hips/Spine/Chest/rShoulder";
    public const string RightArm = "root/Hips/Spine/Chest/rShoulder/rArm";
    public const string RightForearm = "root/Hips/Spine/Chest/rShoulder/rArm/rForearm";
    public const string RightHand = "root/Hips/Spine/Chest/rShoulder/rArm/rForearm/rHand";
    public const string LeftUpperLeg = "root/Hips/lUpperLeg";
    public const string LeftLeg = "root/Hips/lUpperLeg/lLeg";
    public const string LeftFoot = "root/Hips/lUpperLeg/lLeg/lFoot";
    public const string RightUpperLeg = "root/Hips/rUpperLeg";
    public const string RightLeg = "root/Hips/rUpperLeg/rLeg";
    public const string RightFoot = "root/Hips/rUpperLeg/rLeg/rFoot";

    private readonly LimbDefinition[] _limbs = new LimbDefinition[4];

    public RigDefinition(LimbDefinition leftFoot, LimbDefinition rightFoot, LimbDefinition leftHand, LimbDefinition rightHand)
    {
        _limbs[(int)IKGoal.LeftFoot] = leftFoot;
        _limbs[(int)IKGoal.RightFoot] = rightFoot;
        _limbs[(int)IKGoal.LeftHand] = leftHand;
        _limbs[(int)IKGoal.RightHand] = rightHand;
    }

    public LimbDefinition this[IKGoal goal]
    {
        get => _limbs[(int)goal];
        set => _limbs[(int)goal] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string? HeadPath { get; set; }
    public string? ChestPath { get; set; }
    /// <summary>The local axis of the head and chest bones that faces forward.</summary>
    public Vector3 LookForward { get; set; } = MathX.Forward;

    /// <summary>
    /// The stick-figure humanoid: hips, spine, chest, neck, head, shoulders, arms, forearms, hands,
    /// upper legs, legs and feet under "root". Knees bend forward; elbows bend back and outward.
    /// </summary>
    public static RigDefinition Humanoid() => new(
        new LimbDefinition(LeftUpperLeg, LeftLeg, LeftFoot, new Vector3(0, 0, 1)),
        new LimbDefinition(RightUpperLeg, RightLeg, RightFoot, new Vector3(0, 0, 1)),
        new LimbDefinition(LeftArm, LeftForearm, LeftHand, new Vector3(-1, 0, -1)),
        new LimbDefinition(RightArm, RightForearm, RightHand, new Vector3(1, 0, -1)))
    {
        HeadPath = Head,
        ChestPath = Chest,
    };

    /// <summary>Gives a limb a tip point in its middle bone's local space (for bodies without that end bone).</summary>
    public RigDefinition WithEndOffset(IKGoal goal, Vector3 offsetInMiddleBone)
    {
        this[goal].EndOffset = offsetInMiddleBone;
        return this;
    }
}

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
