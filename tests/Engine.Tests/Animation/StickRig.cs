/*
 * Builds a humanoid tree of plain scene objects and feeds inverse kinematics goals to an animator,
 * so that animation tests can check poses with simple arithmetic. StickRig.Build places each joint
 * by a local offset, B looks a joint up by path and AngleTo compares rotations. GoalSetter needs
 * an Animator it can reach through GetComponent, and copies its public fields into it on each
 * OnAnimatorIK call, so a test sets the fields and the next pass uses them.
 */
using System.Numerics;
using StuntCycle.Engine.Animation;

namespace StuntCycle.Engine.Tests.Animation;

/// <summary>A bare humanoid bone tree (no meshes) with every bone at identity rest rotation.</summary>
internal static class StickRig
{
    public const float UpperArm = 0.30f, Forearm = 0.28f;

    /// <summary>
    /// Offsets add up down the tree: relative to the figure, a shoulder is at y = 1.0 + 0.1 + 0.25
    /// + 0.1 = 1.45, so a hanging hand is at 1.45 - 0.30 - 0.28 = 0.87. Without hands each arm ends
    /// at the forearm joint.
    /// </summary>
    public static SceneObject Build(string name = "Figure", bool withHands = true)
    {
        var fig = new SceneObject(name);
        var root = Bone("root", fig, Vector3.Zero);
        var hips = Bone("Hips", root, new Vector3(0, 1.0f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.25f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.15f, 0));
        Bone("Head", neck, new Vector3(0, 0.1f, 0));
        foreach (var (side, x) in new[] { ("l", -0.2f), ("r", 0.2f) })
        {
            var sh = Bone(side + "Shoulder", chest, new Vector3(x, 0.1f, 0));
            var arm = Bone(side + "Arm", sh, Vector3.Zero);
            var fore = Bone(side + "Forearm", arm, new Vector3(0, -UpperArm, 0));
            if (withHands) Bone(side + "Hand", fore, new Vector3(0, -Forearm, 0));
            var up = Bone(side + "UpperLeg", hips, new Vector3(x * 0.5f, -0.05f, 0));
            var leg = Bone(side + "Leg", up, new Vector3(0, -0.45f, 0));
            Bone(side + "Foot", leg, new Vector3(0, -0.45f, 0));
        }
        return fig;
    }

    private static SceneObject Bone(string name, SceneObject parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// A path that finds nothing throws with that path as the message, so a mistyped bone fails
    /// here and not later as a null.
    /// </summary>
    public static Transform B(SceneObject fig, string path) => fig.Transform.Find(path) ?? throw new InvalidOperationException(path);

    public static float AngleTo(Quaternion actual, Quaternion expected) => MathX.Angle(actual, expected);
}

/// <summary>Holds one IK goal (and optionally the look-at) every pass.</summary>
internal sealed class GoalSetter : Behaviour, IAnimatorIK
{
    public IKGoal Goal = IKGoal.LeftHand;
    public Vector3 Position;
    public float PositionWeight = 1f;
    public Quaternion Rotation = Quaternion.Identity;
    public float RotationWeight;
    public Vector3? LookAt;
    public float LookWeight = 1f, BodyWeight, HeadWeight = 1f, ClampWeight = 0.5f;
    public int Calls;

    public void OnAnimatorIK(int layerIndex)
    {
        Calls++;
        var a = GetComponent<Animator>()!;
        a.SetIKPosition(Goal, Position);
        a.SetIKPositionWeight(Goal, PositionWeight);
        a.SetIKRotation(Goal, Rotation);
        a.SetIKRotationWeight(Goal, RotationWeight);
        // While LookAt is null this component leaves the animator's look-at target and weights
        // alone.
        if (LookAt is { } p)
        {
            a.SetLookAtPosition(p);
            a.SetLookAtWeight(LookWeight, BodyWeight, HeadWeight, 0f, ClampWeight);
        }
    }
}
