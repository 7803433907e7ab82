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
