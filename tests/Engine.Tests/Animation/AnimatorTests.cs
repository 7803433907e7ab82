/*
 * Checks the animator by building small controllers, stepping a real engine in fixed 0.02 s frames
 * and comparing bone rotations with angles worked out by hand. Setup joins a fresh engine, a stick
 * figure and an Animator; Run then advances time, so frame counts in the tests stand for seconds.
 * The cases cover blend trees, one-shot triggers and their fades, masked layers, clip rate,
 * cloning, refused input and allocation. Most poses turn the chest, so a single bone tells which
 * clip or layer has won.
 */
using System.Numerics;
using StuntCycle.Engine.Animation;
using static StuntCycle.Engine.Tests.Animation.StickRig;

namespace StuntCycle.Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here, as
/// the tests make an engine current and one of them counts messages from the static Log.Message
/// event.
/// </summary>
[Collection(ProcessWide.Name)]
public class AnimatorTests
{
    private const string Chest = RigDefinition.Chest, Hips = RigDefinition.Hips;
    private const string LUpper = RigDefinition.LeftUpperLeg, RUpper = RigDefinition.RightUpperLeg, LKnee = RigDefinition.LeftLeg;

    /// <summary>
    /// Gives the clip a single pose and no motion, so the expected angle does not depend on how far
    /// playback has got.
    /// </summary>
    private static AnimationClip PoseClip(string name, string path, float x, float y, float z, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Pose(path, x, y, z);

    /// <summary>
    /// The engine is made current before the figure is built, and the tests rely on that engine's
    /// Frame to move the animator. Parameters keep their defaults until a test sets them.
    /// </summary>
    private static (Engine e, SceneObject fig, Animator anim) Setup(AnimatorController c)
    {
        var e = new Engine().MakeCurrent();
        var fig = Build();
        var anim = fig.AddComponent<Animator>();
        anim.Controller = c;
        return (e, fig, anim);
    }

    /// <summary>
    /// Fifty frames at the default step make one second of unscaled time.
    /// </summary>
    private static void Run(Engine e, int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) e.Frame(dt);
    }

    /// <summary>
    /// Thresholds -1, 0 and 1 carry chest rolls of -30°, 0° and 30°, so between them the expected
    /// roll is 30 times lean. Several tests use it as the ride pose beneath a stunt.
    /// </summary>
    private static AnimatorController LeanController()
    {
        var c = new AnimatorController().AddFloat("lean");
        c.AddLayer("Base").AddState("Ride", new BlendTree1D("lean")
            .Add(-1f, PoseClip("left", Chest, 0, 0, -30))
            .Add(0f, PoseClip("mid", Chest, 0, 0, 0))
            .Add(1f, PoseClip("right", Chest, 0, 0, 30)));
        return c;
    }

    /// <summary>
    /// Each case takes the share between the two nearest thresholds: lean 0.25 lies a quarter of
    /// the way from 0° to 30°, giving 7.5°.
    /// </summary>
    [Theory]
    [InlineData(-1f, -30f)]
    [InlineData(-0.5f, -15f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 7.5f)]
    [InlineData(1f, 30f)]
    [InlineData(3f, 30f)] // beyond the last threshold: the last child
    public void Blend1DMixesNeighbouringClipsByTheParameter(float lean, float expectedZ)
    {
        var (e, fig, anim) = Setup(LeanController());
        anim.SetFloat("lean", lean);
        Run(e, 2);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(0, 0, expectedZ)) < 0.05f);
    }

    /// <summary>
    /// The children sit at the centre and at the four axis ends. At (0.5, 0) the centre's 0° and
    /// the right clip's 40° count half each, giving 20°; at (1, 0) the right clip counts alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 20f)]
    [InlineData(-0.5f, 0f, 0f, -20f)]
    [InlineData(0f, 0.5f, 10f, 0f)]
    [InlineData(0f, -0.5f, -10f, 0f)]
    [InlineData(1f, 0f, 0f, 40f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Blend2DAtMidpointsGivesHalfOfEachNeighbour(float lean, float moveAlong, float expectedX, float expectedZ)
    {
        var c = new AnimatorController().AddFloat("lean").AddFloat("moveAlong");
        c.AddLayer("Base").AddState("Ride", new BlendTree2D("lean", "moveAlong")
            .Add(0, 0, PoseClip("center", Chest, 0, 0, 0))
            .Add(-1, 0, PoseClip("left", Chest, 0, 0, -40))
            .Add(1, 0, PoseClip("right", Chest, 0, 0, 40))
            .Add(0, -1, PoseClip("back", Chest, -20, 0, 0))
            .Add(0, 1, PoseClip("fore", Chest, 20, 0, 0)));
        var (e, fig, anim) = Setup(c);
        anim.SetFloat("lean", lean);
        anim.SetFloat("moveAlong", moveAlong);
        Run(e, 2);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(expectedX, 0, expectedZ)) < 0.05f);
    }

    /// <summary>
    /// Follows one stunt through its whole life: fade in for 0.1 s, play a 0.5 s clip, fade out
    /// over 0.2 s. Running it on layer 0 and on layer 1 shows that the chest ends in the same ride
    /// pose whether the stunt replaces the base state or covers it from above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)] // on an override layer whose default state plays nothing
    public void TriggerPlaysAOneShotThenFadesBackToTheDefault(int layer)
    {
        var c = LeanController().AddTrigger("bunnyHop");
        var stunts = c.AddLayer("Stunts");
        // A state without a clip leaves the layers below visible, which is why the ride pose must
        // show through while this layer idles.
        stunts.AddState("Empty");
        // The chest reaches 60° at 0.25 s and holds it to the end, so the check at 0.30 s and the
        // fade-out both start from a steady pose.
        var hop = new AnimationClip("hop", 0.5f)
            .Key(Chest, 0f, 0, 0, 0).Key(Chest, 0.25f, 60, 0, 0).Key(Chest, 0.5f, 60, 0, 0);
        c.GetLayer(layer).AddOneShot("bunnyHop", hop, fadeIn: 0.1f, fadeOut: 0.2f);
        var (e, fig, anim) = Setup(c);
        anim.SetFloat("lean", 0.5f);
        // Half of lean's range gives half of 30°.
        Quaternion ride = MathX.Euler(0, 0, 15);
        Run(e, 2);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, ride) < 0.05f);

        anim.SetTrigger("bunnyHop");
        Run(e, 1);
        Assert.False(anim.GetTrigger("bunnyHop"));            // used by the transition
        // During a transition the reported name is the state being entered, so it changes on the
        // first frame of the fade. The fade-out check below relies on the same rule.
        Assert.Equal("bunnyHop", anim.GetCurrentStateName(layer));
        Assert.True(anim.IsInTransition(layer));
        Run(e, 14);                                           // 0.30 s in
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(60, 0, 0)) < 0.05f);

        Run(e, 15);                                           // 0.60 s: fading out
        Assert.Equal(layer == 0 ? "Ride" : "Empty", anim.GetCurrentStateName(layer));
        Assert.True(anim.IsInTransition(layer));
        float toRide = AngleTo(B(fig, Chest).LocalRotation, ride);
        // Being more than 5° from both ends proves a real mix; a hard cut would sit on one of the
        // two poses.
        Assert.True(toRide > 5f && AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(60, 0, 0)) > 5f);

        Run(e, 10);                                           // 0.80 s: back
        Assert.False(anim.IsInTransition(layer));
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, ride) < 0.05f);
    }

    /// <summary>
    /// Triggers the stunt a second time while its first fade is still running. The new fade has to
    /// start from the mixed pose on screen and not from the ride state.
    /// </summary>
    [Fact]
    public void TriggerAgainDuringAFadeContinuesFromThePoseShown()
    {
        var c = LeanController().AddTrigger("flip");
        c.GetLayer(0).AddOneShot("flip", PoseClip("flip", Chest, 80, 0, 0, 0.6f, loop: false), fadeIn: 0.2f, fadeOut: 0.2f);
        var (e, fig, anim) = Setup(c);
        Run(e, 2);
        anim.SetTrigger("flip");
        // Five frames are 0.1 s of a 0.2 s fade, so the chest is near 40°, half way between 0° and
        // 80°.
        Run(e, 5);
        var before = B(fig, Chest).LocalRotation;
        Assert.True(AngleTo(before, Quaternion.Identity) > 10f); // half way in
        anim.SetTrigger("flip");
        Run(e, 1);
        // One more frame covers a tenth of the fade, about 4° of the 40° still to go. Starting
        // over from the ride pose would drop the chest to about 8°, far outside the 9° allowed.
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, before) < 9f, "restart must not jump back to the ride pose");
        // Sixteen frames after the second trigger, 0.32 s have passed: the 0.2 s fade is over and
        // the 0.6 s clip is still playing.
        Run(e, 15);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(80, 0, 0)) < 0.05f);
    }

    /// <summary>
    /// The leg moves from the base layer's -10° to the upper layer's -90° by weight, so 0.5 gives
    /// -50°.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(0.5f, -50f)]
    [InlineData(1f, -90f)]
    public void OverrideLayerBlendsByWeightOnlyOnItsMaskedBones(float weight, float expectedLegX)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Ride", new AnimationClip("ride", 1f, true)
            .Pose(Chest, 0, 0, 20).Pose(LUpper, -10, 0, 0).Pose(LKnee, 30, 0, 0));
        var feet = c.AddLayer("FootDown", 0f, new BoneMask().Include(LUpper, withChildren: false).Include(RUpper));
        // The clip also keys the chest, which the mask leaves out; if the mask were ignored, the
        // chest would leave its 20° at any weight above 0.
        feet.AddState("Stand", new AnimationClip("stand", 1f, true).Pose(LUpper, -90, 0, 0).Pose(Chest, 50, 0, 0));
        var (e, fig, anim) = Setup(c);
        // The second layer was added with weight 0, so it must have no effect until a test raises
        // it.
        Assert.Equal(0f, anim.GetLayerWeight(1));
        anim.SetLayerWeight(1, weight);
        Run(e, 2);
        Assert.True(AngleTo(B(fig, LUpper).LocalRotation, MathX.Euler(expectedLegX, 0, 0)) < 0.05f);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(0, 0, 20)) < 0.05f, "chest is outside the mask");
        Assert.True(AngleTo(B(fig, LKnee).LocalRotation, MathX.Euler(30, 0, 0)) < 0.05f, "a bone the layer does not key keeps the base pose");
    }

    /// <summary>
    /// The yaw follows from 90° per second × 0.5 s × speed × time scale. Speed 2 with scale 0.5
    /// therefore lands on 45°, the same as 1 with 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(0.5f, 1f, 22.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]      // scaled time: a frozen game freezes the animation
    [InlineData(2f, 0.5f, 45f)]
    public void PlaybackSpeedAndTimeScaleSetTheClipRate(float speed, float timeScale, float expectedYaw)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Turn", new AnimationClip("turn", 1f, true).Key(Chest, 0f, 0, 0, 0).Key(Chest, 1f, 0, 90, 0));
        var (e, fig, anim) = Setup(c);
        anim.Speed = speed;
        e.Clock.TimeScale = timeScale;
        Run(e, 25);                                          // 0.5 s of real time
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(0, expectedYaw, 0)) < 0.1f);
    }

    [Fact]
    public void PositionKeysMoveTheBoneAndStepKeysHold()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("bob", 1f, true)
            .KeyPosition(Hips, 0f, new Vector3(0, 1f, 0)).KeyPosition(Hips, 1f, new Vector3(0, 0.8f, 0))
            .Key(Chest, 0f, 0, 0, 0).Key(Chest, 1f, 0, 90, 0);
        c.AddLayer("Base").AddState("Bob", clip);
        var (e, fig, anim) = Setup(c);
        // At 0.5 s the hips are half way from 1 to 0.8, hence 0.9.
        Run(e, 25);
        Assert.Equal(0.9f, B(fig, Hips).LocalPosition.Y, 3);
        // Changing the clip after the controller has it must show on the next frame. At 0.52 s
        // step mode holds the keys from time 0, so the height returns to 1 and the chest to no
        // turn.
        clip.Interpolation = ClipInterpolation.Step;
        Run(e, 1);
        Assert.Equal(1f, B(fig, Hips).LocalPosition.Y, 3);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, Quaternion.Identity) < 0.05f);
    }

    [Fact]
    public void AClonedRigAnimatesItsOwnBones()
    {
        var (e, fig, anim) = Setup(LeanController());
        anim.SetFloat("lean", -1f);
        Run(e, 2);
        var copy = SceneObject.Instantiate(fig);
        var copyAnim = copy.GetComponent<Animator>()!;
        // The copy shares the controller object but keeps its own parameter values, as the
        // opposite leans below prove.
        Assert.Same(anim.Controller, copyAnim.Controller);
        copyAnim.SetFloat("lean", 1f);
        Run(e, 2);
        Assert.NotSame(B(fig, Chest), B(copy, Chest));
        Assert.True(AngleTo(B(copy, Chest).LocalRotation, MathX.Euler(0, 0, 30)) < 0.05f);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(0, 0, -30)) < 0.05f);
        Assert.Equal(-1f, anim.GetFloat("lean"));
    }

    [Fact]
    public void UnknownNamesAreRefusedWithoutHarm()
    {
        var (e, fig, anim) = Setup(LeanController());
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) lines.Add(m); }
        // The event is static, so the handler is removed in finally; left in place, it would keep
        // collecting warnings from later tests even after a failure here.
        Log.Message += OnLog;
        try
        {
            anim.SetFloat("nope", 1f);
            anim.SetTrigger("lean");   // a float, not a trigger
            anim.SetLayerWeight(5, 1f);
            anim.SetFloat("lean", float.NaN);
            Run(e, 1);
        }
        finally { Log.Message -= OnLog; }
        // Four bad calls are made but three warnings are expected, so calls and warnings do not
        // match one to one.
        Assert.Equal(3, lines.Count);
        Assert.Equal(0f, anim.GetFloat("lean"));
        Assert.Equal(1, anim.LayerCount);
    }

    /// <summary>
    /// Layers are addressed by the order they are added: 0 Ride, 1 Stunts, 2 Reverse, 3 FootDown.
    /// The test below uses these numbers, so a layer inserted between them would break it.
    /// </summary>
    private static AnimatorController RiderStyleController()
    {
        var c = new AnimatorController("Rider")
            .AddFloat("lean").AddFloat("moveAlong").AddFloat("reverseSpeed")
            .AddTrigger("bunnyHop").AddTrigger("manual").AddTrigger("backflip360").AddTrigger("rightflip180");
        c.AddLayer("Ride").AddState("Ride", new BlendTree2D("lean", "moveAlong")
            .Add(0, 0, PoseClip("sit", Chest, 10, 0, 0))
            .Add(-1, 0, PoseClip("leanL", Chest, 10, 0, -25)).Add(1, 0, PoseClip("leanR", Chest, 10, 0, 25))
            .Add(0, -1, PoseClip("back", Chest, -5, 0, 0)).Add(0, 1, PoseClip("fore", Chest, 35, 0, 0)));
        var stunts = c.AddLayer("Stunts");
        stunts.AddState("None");
        // The state takes the trigger's name and not the clip's: the test looks for "bunnyHop",
        // while the clip is called "hop".
        stunts.AddOneShot("bunnyHop", PoseClip("hop", Chest, -20, 0, 0, 0.6f, false));
        stunts.AddOneShot("manual", PoseClip("manual", Chest, -35, 0, 0, 0.6f, false));
        stunts.AddOneShot("backflip360", PoseClip("flip", Chest, 50, 0, 0, 0.6f, false));
        stunts.AddOneShot("rightflip180", PoseClip("turn", Chest, 0, 40, 0, 0.6f, false));
        c.AddLayer("Reverse", 0f).AddState("Back", new AnimationClip("backpedal", 1f, true)
            .Key(LUpper, 0f, -60, 0, 0).Key(LUpper, 0.5f, -20, 0, 0).Key(LUpper, 1f, -60, 0, 0));
        // The stand pose keys the chest too, but the mask covers the legs, so a stunt must keep
        // the chest even when this layer has full weight.
        c.AddLayer("FootDown", 0f, new BoneMask().Include(LUpper).Include(RUpper))
            .AddState("Stand", PoseClip("stand", RUpper, -5, 0, 0).Pose(Chest, 0, 0, 0));
        return c;
    }

    [Theory]
    [InlineData("bunnyHop", -20f, 0f)]
    [InlineData("manual", -35f, 0f)]
    [InlineData("backflip360", 50f, 0f)]
    [InlineData("rightflip180", 0f, 40f)]
    public void RiderStyleControllerPlaysEachStuntOverTheRideBlend(string trigger, float x, float y)
    {
        var (e, fig, anim) = Setup(RiderStyleController());
        Assert.Equal(4, anim.LayerCount);
        anim.SetFloat("lean", 1f);
        Run(e, 2);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(10, 0, 25)) < 0.05f);
        anim.SetTrigger(trigger);
        // Ten frames, 0.2 s, are enough for the default fade-in to finish and well short of the
        // clip's 0.6 s, so the stunt's pose stands alone with none of the 25° lean left.
        Run(e, 10);
        Assert.Equal(trigger, anim.GetCurrentStateName(1));
        Assert.Equal("Ride", anim.GetCurrentStateName(0));
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(x, y, 0)) < 0.05f);
        // foot-down at full weight moves the right leg only; the stunt keeps the chest
        anim.SetLayerWeight(3, 1f);
        Run(e, 1);
        Assert.True(AngleTo(B(fig, RUpper).LocalRotation, MathX.Euler(-5, 0, 0)) < 0.05f);
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(x, y, 0)) < 0.05f);
        // By now 51 frames, 1.02 s, have passed since the trigger, which covers the clip and its
        // fade-out.
        Run(e, 40);
        Assert.Equal("None", anim.GetCurrentStateName(1));
        Assert.True(AngleTo(B(fig, Chest).LocalRotation, MathX.Euler(10, 0, 25)) < 0.05f);
    }

    /// <summary>
    /// Counts the bytes this thread allocates over 200 evaluations with blending, one-shots, a
    /// masked layer, a hand goal and a look-at all active, and expects exactly zero.
    /// </summary>
    [Fact]
    public void SteadyStatePassAllocatesNothing()
    {
        var c = new AnimatorController().AddFloat("lean").AddFloat("moveAlong").AddTrigger("hop");
        var b = c.AddLayer("Base");
        b.AddState("Ride", new BlendTree2D("lean", "moveAlong")
            .Add(0, 0, PoseClip("c", Chest, 0, 0, 0)).Add(1, 0, PoseClip("r", Chest, 0, 0, 30)).Add(0, 1, PoseClip("f", Chest, 20, 0, 0)));
        b.AddOneShot("hop", new AnimationClip("hop", 0.3f).Key(Chest, 0, 0, 0, 0).Key(Chest, 0.3f, 40, 0, 0));
        c.AddLayer("Feet", 0.5f, new BoneMask().Include(LUpper)).AddState("Stand", PoseClip("stand", LUpper, -60, 0, 0));
        var (e, fig, anim) = Setup(c);
        var ik = fig.AddComponent<GoalSetter>();
        ik.Position = B(fig, RigDefinition.LeftArm).Position + new Vector3(0, -0.2f, 0.3f);
        ik.LookAt = new Vector3(2, 1.5f, 3);
        Run(e, 2);
        // Warms up first, so that whatever is created on first use falls outside the count. The
        // hop trigger is not fired here, so starting a one-shot also has to be free of allocation
        // in the counted loop.
        for (int i = 0; i < 50; i++) { anim.SetFloat("lean", i * 0.02f); anim.Evaluate(0.02f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            anim.SetFloat("lean", (i % 10) * 0.1f);
            // Fires every 0.8 s, which leaves the 0.3 s hop time to end before the next one.
            if (i % 40 == 0) anim.SetTrigger("hop");
            anim.Evaluate(0.02f);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the goal hook really ran during the count; a skipped hook would make zero
        // bytes easy to reach.
        Assert.True(ik.Calls > 200);
    }
}
