/*
 * Checks two-bone limb goals and look-at on a stick figure whose bones have known lengths.
 * GoalSetter hands the goals to the animator in a hook during each frame, so a test sets its
 * fields, steps the engine and then reads the bones. No controller is assigned, so the figure's
 * rest pose is the animated pose that goals are blended with. Expected results come from geometry:
 * distances, bone lengths and angles to the goal line.
 */
using System.Numerics;
using StuntCycle.Engine.Animation;
using static StuntCycle.Engine.Tests.Animation.StickRig;

namespace StuntCycle.Engine.Tests.Animation;

public class IKTests
{
    private const string LArm = RigDefinition.LeftArm, LFore = RigDefinition.LeftForearm, LHand = RigDefinition.LeftHand;

    /// <summary>
    /// The figure stands away from the origin and may be turned, so mixing up world and figure
    /// space shows as an error. Without hand bones the rig gets an offset at the forearm's far end
    /// to act as the hand.
    /// </summary>
    private static (Engine e, SceneObject fig, Animator anim, GoalSetter ik) Setup(bool withHands = true, float yaw = 0f)
    {
        var e = new Engine().MakeCurrent();
        var fig = Build(withHands: withHands);
        fig.Transform.Position = new Vector3(3, 0, -2);
        fig.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var anim = fig.AddComponent<Animator>();
        if (!withHands) anim.Rig = RigDefinition.Humanoid().WithEndOffset(IKGoal.LeftHand, new Vector3(0, -Forearm, 0));
        var ik = fig.AddComponent<GoalSetter>();
        return (e, fig, anim, ik);
    }

    [Theory]
    // goal relative to the shoulder, figure yaw, figure has hand bones
    [InlineData(-0.10f, -0.25f, 0.35f, 0f, true)]
    [InlineData(0.05f, 0.10f, 0.40f, 0f, true)]
    [InlineData(-0.30f, -0.20f, 0.05f, 90f, true)]
    [InlineData(-0.10f, -0.25f, 0.35f, 30f, false)] // forearm tip given as an offset point
    public void ReachableGoalPutsTheHandOnItWithTheElbowOnThePoleSide(float x, float y, float z, float yaw, bool hands)
    {
        var (e, fig, anim, ik) = Setup(hands, yaw);
        var shoulder = B(fig, LArm).Position;
        ik.Position = shoulder + fig.Transform.TransformDirection(new Vector3(x, y, z));
        e.Frame(0.02f);
        // The second frame starts with the arm already bent, and the goal must still be met.
        e.Frame(0.02f);

        var fore = B(fig, LFore);
        // Without a hand bone the same offset given to the rig is carried into world space through
        // the forearm.
        Vector3 hand = hands ? B(fig, LHand).Position : fore.TransformPoint(new Vector3(0, -Forearm, 0));
        Assert.True(Vector3.Distance(hand, ik.Position) < 0.003f, $"hand {hand} vs goal {ik.Position}");
        // bones keep their lengths
        Assert.Equal(UpperArm, Vector3.Distance(shoulder, fore.Position), 3);
        // the elbow leaves the shoulder-hand line toward the pole (back and out for the left arm)
        Vector3 axis = Vector3.Normalize(ik.Position - shoulder);
        Vector3 pole = fig.Transform.TransformDirection(new Vector3(-1, 0, -1));
        // Taking away the part along the shoulder-hand line leaves the sideways direction, the one
        // in which the elbow is free to swing. The elbow's own offset is treated the same way
        // below.
        Vector3 polePerp = pole - axis * Vector3.Dot(pole, axis);
        Vector3 elbowOff = fore.Position - shoulder;
        elbowOff -= axis * Vector3.Dot(elbowOff, axis);
        Assert.True(elbowOff.Length() > 0.02f, "arm should be bent");
        // A dot product above 0.9 of both lengths means the two directions are within about 26° of
        // each other.
        Assert.True(Vector3.Dot(elbowOff, polePerp) > 0.9f * elbowOff.Length() * polePerp.Length(), $"elbow offset {elbowOff} not toward {polePerp}");
    }

    [Fact]
    public void KneeBendsForwardTowardAGoalUnderTheHips()
    {
        var (e, fig, anim, ik) = Setup();
        ik.Goal = IKGoal.RightFoot;
        var hip = B(fig, RigDefinition.RightUpperLeg).Position;
        // The yaw is 0 here, so +Z is the figure's front and the knee's lead over the hip can be
        // read straight from Z.
        ik.Position = hip + new Vector3(0, -0.6f, 0.1f);
        e.Frame(0.02f);
        Assert.True(Vector3.Distance(B(fig, RigDefinition.RightFoot).Position, ik.Position) < 0.003f);
        Vector3 knee = B(fig, RigDefinition.RightLeg).Position;
        Assert.True(knee.Z - hip.Z > 0.2f, $"knee {knee} should be ahead of the hip {hip}");
    }

    /// <summary>
    /// The goals lie about 2.1, 1.5 and 3 units from the shoulder, beyond the arm's reach. Both
    /// bones must then lie along the goal line, with the hand at the full length of the two
    /// together.
    /// </summary>
    [Theory]
    [InlineData(0.0f, -2.0f, 0.5f)]
    [InlineData(1.5f, 0.3f, 0.2f)]
    [InlineData(-0.2f, 0.1f, -3f)]
    public void UnreachableGoalGivesAStraightArmPointingAtIt(float x, float y, float z)
    {
        var (e, fig, anim, ik) = Setup();
        var shoulder = B(fig, LArm).Position;
        ik.Position = shoulder + new Vector3(x, y, z);
        e.Frame(0.02f);
        Vector3 toGoal = ik.Position - shoulder;
        Vector3 elbow = B(fig, LFore).Position, hand = B(fig, LHand).Position;
        Assert.True(MathX.Angle(elbow - shoulder, toGoal) < 0.5f, "upper arm off the goal line");
        Assert.True(MathX.Angle(hand - elbow, toGoal) < 0.5f, "forearm off the goal line");
        Assert.Equal(UpperArm + Forearm, Vector3.Distance(shoulder, hand), 3);
    }

    [Fact]
    public void WeightsRotationGoalAndRelease()
    {
        var (e, fig, anim, ik) = Setup();
        var shoulder = B(fig, LArm).Position;
        // Read before any frame has run; with no controller this is also the place the half-weight
        // blend starts from and the arm returns to.
        Vector3 restHand = B(fig, LHand).Position;
        Vector3 goal = shoulder + new Vector3(-0.1f, -0.2f, 0.35f);

        // half position weight: the hand goes half way from its animated place
        ik.Position = goal;
        ik.PositionWeight = 0.5f;
        e.Frame(0.02f);
        Assert.True(Vector3.Distance(B(fig, LHand).Position, Vector3.Lerp(restHand, goal, 0.5f)) < 0.003f);

        // full weights, with a hand rotation; several frames give the same answer (no creeping)
        ik.PositionWeight = 1f;
        ik.Rotation = MathX.Euler(10, 40, 70);
        ik.RotationWeight = 1f;
        e.Frame(0.02f);
        var first = (B(fig, LFore).Position, B(fig, LHand).Rotation);
        for (int i = 0; i < 5; i++) e.Frame(0.02f);
        Assert.True(Vector3.Distance(B(fig, LFore).Position, first.Item1) < 1e-4f);
        Assert.True(AngleTo(B(fig, LHand).Rotation, ik.Rotation) < 0.5f);
        Assert.True(Vector3.Distance(B(fig, LHand).Position, goal) < 0.003f);

        // no goal any more: the arm returns to its own pose
        ik.Enabled = false;
        e.Frame(0.02f);
        Assert.True(Vector3.Distance(B(fig, LHand).Position, restHand) < 1e-4f);
        Assert.True(AngleTo(B(fig, LHand).LocalRotation, Quaternion.Identity) < 0.01f);
    }

    /// <summary>
    /// The clamp limits the turn to 180° × (1 - clamp): 0.5 allows 90° and 0.75 allows 45°. Head
    /// weight then scales the turn, so a target at 90° with weight 0.5 gives 45°.
    /// </summary>
    [Theory]
    // target direction from the head (figure space), clamp, head weight, expected head turn in degrees
    [InlineData(1f, 0f, 1f, 0f, 1f, 45f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, 0.5f, 1f, 90f)]
    [InlineData(0f, 0f, -1f, 0.5f, 1f, 90f)]   // behind: clamped to 90
    [InlineData(0f, 0f, -1f, 0.75f, 1f, 45f)]
    [InlineData(1f, 0f, 0f, 0f, 0.5f, 45f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f)]       // fully clamped: no turn
    public void LookAtTurnsTheHeadByWeightWithinTheClamp(float x, float y, float z, float clamp, float headWeight, float expected)
    {
        var (e, fig, anim, ik) = Setup(yaw: 20f);
        // Switches the hand goal off, so the look-at is tested alone.
        ik.PositionWeight = 0f;
        var head = B(fig, RigDefinition.Head);
        ik.LookAt = head.Position + fig.Transform.TransformDirection(new Vector3(x, y, z)) * 3f;
        ik.ClampWeight = clamp;
        ik.HeadWeight = headWeight;
        e.Frame(0.02f);
        Vector3 face = head.TransformDirection(MathX.Forward);
        Assert.Equal(expected, MathX.Angle(face, fig.Transform.Forward), 1);
        if (expected > 0f) // the turn goes toward the point
            Assert.True(MathX.Angle(face, ik.LookAt.Value - head.Position) < MathX.Angle(fig.Transform.Forward, ik.LookAt.Value - head.Position));
        Assert.True(AngleTo(B(fig, RigDefinition.Chest).LocalRotation, Quaternion.Identity) < 0.01f, "body weight 0 leaves the chest");
    }

    /// <summary>
    /// The target is 90° to the side at chest height, so body weight 0.3 turns the chest 27° and
    /// the head has to make up the rest.
    /// </summary>
    [Fact]
    public void LookAtBodyWeightTurnsTheChestPartWay()
    {
        var (e, fig, anim, ik) = Setup();
        ik.PositionWeight = 0f;
        var chest = B(fig, RigDefinition.Chest);
        ik.LookAt = chest.Position + new Vector3(10, 0, 0);
        ik.BodyWeight = 0.3f;
        ik.ClampWeight = 0f;
        e.Frame(0.02f);
        Assert.Equal(27f, MathX.Angle(chest.TransformDirection(MathX.Forward), MathX.Forward), 1);
        Vector3 face = B(fig, RigDefinition.Head).TransformDirection(MathX.Forward);
        // The head is not at the chest's position, so its line to a point 10 units away differs
        // slightly from +X; the 2° allow for that.
        Assert.True(MathX.Angle(face, new Vector3(1, 0, 0)) < 2f, "head still looks at the point");
    }

    /// <summary>
    /// Builds the figure without the shared Setup, which would add the hand offset. The hook must
    /// still be called once per frame, while the goal for a limb that cannot be resolved leaves the
    /// arm untouched.
    /// </summary>
    [Fact]
    public void HookRunsWithoutAControllerAndAMissingLimbIsSkipped()
    {
        var e = new Engine().MakeCurrent();
        var fig = Build(withHands: false); // default rig names hands that are not there, and no offset
        var anim = fig.AddComponent<Animator>();
        var ik = fig.AddComponent<GoalSetter>();
        var shoulder = B(fig, LArm).Position;
        ik.Position = shoulder + new Vector3(0, 0, 0.4f);
        e.Frame(0.02f);
        Assert.Equal(1, ik.Calls);
        Assert.True(AngleTo(B(fig, LArm).LocalRotation, Quaternion.Identity) < 0.01f);
    }
}
