/*
 * Builds a stick figure out of scene objects and drives it with a code-made animator controller.
 * Create makes the bone tree, hangs meshes on it, adds two moving targets and attaches an
 * Animator, a LabFigureIK and a LabFigureDirector. While it runs, the movers carry the targets
 * round, the director turns a looping clock into the lean, wave and squat parameters, and
 * OnAnimatorIK passes target positions and weights to the animator. The director also lowers the
 * right hand's IK weight so that the wave can show. Bone names and lengths must match the clips in
 * BuildController.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// A stick figure with the rider's bone names that shows the animator off: it sways by the "lean"
/// blend, waves with its right arm on an override layer, squats as a one-shot, and holds two moving
/// spheres with its hands by IK while its head follows the left one.
/// </summary>
public static class LabFigure
{
    private static readonly Color Body = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Skin = new(0.95f, 0.78f, 0.62f);
    private static readonly Color Joint = new(0.25f, 0.3f, 0.4f);
    private static readonly Color TargetColor = new(1f, 0.55f, 0.1f);

    public static SceneObject Create(Vector3 position)
    {
        var fig = new SceneObject("LabFigure");
        fig.Transform.Position = position;

        var root = Bone("root", fig, Vector3.Zero);
        var hips = Bone("Hips", root, new Vector3(0, 0.95f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.12f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.25f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.16f, 0));
        var head = Bone("Head", neck, new Vector3(0, 0.08f, 0));
        Segment(hips, spine.Transform.LocalPosition, 0.07f, Body);
        Segment(spine, chest.Transform.LocalPosition, 0.08f, Body);
        Segment(chest, neck.Transform.LocalPosition, 0.09f, Body);
        Segment(neck, head.Transform.LocalPosition, 0.035f, Skin);
        Ball(head, new Vector3(0, 0.11f, 0), 0.11f, Skin);
        Ball(head, new Vector3(0, 0.13f, 0.1f), 0.025f, Joint); // a nose, so the look-at reads

        // The prefix makes names such as lArm and rArm, and x mirrors the sideways offsets: with x
        // = -1 the left arm starts at -0.14.
        foreach (var (s, x) in new[] { ("l", -1f), ("r", 1f) })
        {
            var shoulder = Bone(s + "Shoulder", chest, new Vector3(0.05f * x, 0.12f, 0));
            var arm = Bone(s + "Arm", shoulder, new Vector3(0.14f * x, 0, 0));
            var fore = Bone(s + "Forearm", arm, new Vector3(0, -0.28f, 0));
            var hand = Bone(s + "Hand", fore, new Vector3(0, -0.26f, 0));
            Segment(shoulder, arm.Transform.LocalPosition, 0.04f, Body);
            Segment(arm, fore.Transform.LocalPosition, 0.04f, Body);
            Segment(fore, hand.Transform.LocalPosition, 0.035f, Skin);
            Ball(hand, Vector3.Zero, 0.045f, Skin);
            Ball(fore, Vector3.Zero, 0.042f, Joint);

            var upper = Bone(s + "UpperLeg", hips, new Vector3(0.1f * x, -0.05f, 0));
            // Thigh and shin are 0.43 each, a length the squat in BuildController repeats. At rest
            // the foot joint is 0.95 - 0.05 - 0.86 = 0.04 above the figure's origin.
            var leg = Bone(s + "Leg", upper, new Vector3(0, -0.43f, 0));
            var foot = Bone(s + "Foot", leg, new Vector3(0, -0.43f, 0));
            Segment(upper, leg.Transform.LocalPosition, 0.06f, Body);
            Segment(leg, foot.Transform.LocalPosition, 0.05f, Body);
            Segment(foot, new Vector3(0, -0.01f, 0.16f), 0.035f, Joint);
            Ball(leg, Vector3.Zero, 0.055f, Joint);
        }

        // Half a turn of phase mirrors the right target in X and runs it opposite in height. At
        // the start the two sit at x = -0.22 + 0.12 = -0.10 and 0.22 - 0.12 = 0.10.
        var left = Target(fig, "LeftTarget", new Vector3(-0.22f, 1.2f, 0.34f), 0f);
        var right = Target(fig, "RightTarget", new Vector3(0.22f, 1.2f, 0.34f), MathF.PI);

        var anim = fig.AddComponent<Animator>();
        anim.Controller = BuildController();
        var ik = fig.AddComponent<LabFigureIK>();
        ik.LeftTarget = left.Transform;
        ik.RightTarget = right.Transform;
        ik.LookTarget = left.Transform;
        var director = fig.AddComponent<LabFigureDirector>();
        director.Hands = ik;
        return fig;
    }

    /// <summary>Base layer: the lean blend and a squat; layer 1: a right-arm wave masked to arm and head.</summary>
    public static AnimatorController BuildController()
    {
        const string Spine = RigDefinition.Spine, Chest = RigDefinition.Chest, Head = RigDefinition.Head;
        // The director sets these parameters by the same strings, so a rename has to be made in
        // both places.
        var c = new AnimatorController("LabFigure").AddFloat("lean").AddTrigger("wave").AddTrigger("squat");

        var idle = new AnimationClip("Idle", 3f, loop: true)
            .Key(Chest, 0f, 0, 0, 0).Key(Chest, 1.5f, 4, 0, 0).Key(Chest, 3f, 0, 0, 0)
            .Key(Head, 0f, 0, 0, 0).Key(Head, 1.5f, -3, 6, 0).Key(Head, 3f, 0, 0, 0);
        // Holds one pose for the whole clip. With side = 1 spine and chest bend 8 + 16 = 24
        // degrees about Z and the head turns 10 back, which keeps it more upright.
        AnimationClip Lean(string name, float side) => new AnimationClip(name, 3f, loop: true)
            .Pose(Spine, 0, 0, -8 * side).Pose(Chest, 2, 0, -16 * side).Pose(Head, 0, 0, 10 * side);

        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Stand", new BlendTree1D("lean")
            .Add(-1f, Lean("LeanLeft", -1f)).Add(0f, idle).Add(1f, Lean("LeanRight", 1f)));

        // Hips height and set-back follow from the leg angles at every key, so the feet stay planted.
        var squat = new AnimationClip("Squat", 2.4f);
        const int Steps = 8;
        // Eighteen keys: k = 0..8 goes down over 0 to 0.8 s, k = 9..17 comes up over 1.6 to 2.4 s.
        // Keys 8 and 9 both have lin = 1, so the squat is held between them.
        for (int k = 0; k <= 2 * Steps + 1; k++)
        {
            float t = k <= Steps ? 0.8f * k / Steps : 1.6f + 0.8f * (k - Steps - 1) / Steps;
            float lin = k <= Steps ? (float)k / Steps : 1f - (float)(k - Steps - 1) / Steps;
            // Cosine easing makes the ramp start and end slowly: lin = 0.25 gives about 0.15, 0.5
            // gives 0.5.
            float depth = 0.5f - 0.5f * MathF.Cos(lin * MathF.PI);
            float thigh = -75f * depth, knee = 115f * depth;
            // a1 is the thigh's angle and a2 the shin's, which includes the thigh because the leg
            // bone is its child: at full depth -75 and -75 + 115 = 40 degrees.
            float a1 = thigh * MathX.Deg2Rad, a2 = (thigh + knee) * MathX.Deg2Rad;
            // At full depth this lowers the hips by 0.86 - 0.43 * (0.259 + 0.766) = 0.42 and sets
            // them back by 0.14.
            var drop = new Vector3(0, -0.86f + 0.43f * (MathF.Cos(a1) + MathF.Cos(a2)), 0.43f * (MathF.Sin(a1) + MathF.Sin(a2)));
            squat.KeyPosition(RigDefinition.Hips, t, new Vector3(0, 0.95f, 0) + drop)
                .Key(Chest, t, 22 * depth, 0, 0).Key(Head, t, -15 * depth, 0, 0);
            // The foot undoes thigh and knee, so the sole stays level: -75 + 115 - 40 = 0. The
            // paths have to spell the bone tree from Create.
            foreach (var s in new[] { "l", "r" })
                squat.Key($"root/Hips/{s}UpperLeg", t, thigh, 0, 0)
                    .Key($"root/Hips/{s}UpperLeg/{s}Leg", t, knee, 0, 0)
                    .Key($"root/Hips/{s}UpperLeg/{s}Leg/{s}Foot", t, -thigh - knee, 0, 0);
        }
        baseLayer.AddOneShot("squat", squat, fadeIn: 0.2f, fadeOut: 0.3f);

        var gestures = c.AddLayer("Gestures", 1f, new BoneMask().Include(RigDefinition.RightShoulder).Include(RigDefinition.Neck));
        gestures.AddState("None");
        var wave = new AnimationClip("Wave", 2.2f)
            .Key(RigDefinition.RightArm, 0f, 0, 0, 0).Key(RigDefinition.RightArm, 0.35f, 0, 0, 150)
            .Key(RigDefinition.RightArm, 1.85f, 0, 0, 150).Key(RigDefinition.RightArm, 2.2f, 0, 0, 0)
            .Key(Head, 0f, 0, 0, 0).Key(Head, 0.4f, 0, 20, -8).Key(Head, 1.8f, 0, 20, -8).Key(Head, 2.2f, 0, 0, 0);
        // Zero at both ends leaves the elbow straight while the arm rises and falls. Eight keys
        // 0.21 s apart from 0.35 s end at 1.82 s, just before the arm starts down at 1.85 s.
        float[] swing = { 0f, 35f, -15f, 35f, -15f, 35f, -15f, 0f };
        for (int i = 0; i < swing.Length; i++) wave.Key(RigDefinition.RightForearm, 0.35f + i * 0.21f, 0, 0, swing[i]);
        gestures.AddOneShot("wave", wave, fadeIn: 0.15f, fadeOut: 0.3f);
        return c;
    }

    private static SceneObject Bone(string name, SceneObject parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>A capsule from the bone's origin to a point in its space (the next bone).</summary>
    private static void Segment(SceneObject bone, Vector3 to, float radius, Color color)
    {
        float len = to.Length();
        var o = new SceneObject("mesh", bone);
        // The mesh is a child with its own offset and turn, so the bone's axes stay as the clips
        // expect. The turn needs a direction, so the end point must not be zero.
        o.Transform.LocalPosition = to * 0.5f;
        o.Transform.LocalRotation = MathX.FromToRotation(MathX.Up, to);
        var r = o.AddComponent<MeshRenderer>();
        // Two radii are added so that the round ends reach past both joints and overlap the next
        // segment: length 0.43 with radius 0.06 gives 0.55.
        r.Mesh = MeshBuilder.Capsule(radius, len + 2f * radius);
        r.SharedMaterial = new Material(color, "LabFigure");
    }

    private static void Ball(SceneObject bone, Vector3 at, float radius, Color color)
    {
        var o = new SceneObject("mesh", bone);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Sphere(radius, 12);
        r.SharedMaterial = new Material(color, "LabFigure");
    }

    private static SceneObject Target(SceneObject fig, string name, Vector3 center, float phase)
    {
        var t = new SceneObject(name, fig);
        t.Transform.LocalPosition = center;
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Sphere(0.05f, 12);
        r.SharedMaterial = new Material(TargetColor, "LabTarget") { Emission = TargetColor * 0.3f };
        var m = t.AddComponent<LabTargetMover>();
        m.Center = center;
        m.Phase = phase;
        return t;
    }
}

/// <summary>Moves its object round an ellipse about a centre in its parent's space.</summary>
public sealed class LabTargetMover : Behaviour
{
    public Vector3 Center;
    public Vector3 Radii = new(0.12f, 0.1f, 0.08f);
    /// <summary>Laps per second.</summary>
    public float Rate = 0.25f;
    public float Phase;
    private float _t;

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        // The angle comes from the summed time. At 0.25 laps per second a lap takes 4 s.
        float a = _t * Rate * MathF.Tau + Phase;
        Transform.LocalPosition = Center + new Vector3(MathF.Cos(a) * Radii.X, MathF.Sin(a) * Radii.Y, MathF.Sin(a * 2f) * Radii.Z);
    }
}

/// <summary>Holds the hands on their targets and turns the head toward the look target.</summary>
public sealed class LabFigureIK : Behaviour, IAnimatorIK
{
    public Transform? LeftTarget, RightTarget, LookTarget;
    public float LeftWeight = 1f, RightWeight = 1f;
    public float LookWeight = 0.6f, LookBodyWeight = 0.15f;
    private Animator? _animator;

    protected override void OnStart() => _animator = GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        var a = _animator ??= GetComponent<Animator>();
        if (a == null) return;
        if (LeftTarget != null) Hold(a, IKGoal.LeftHand, LeftTarget, LeftWeight);
        if (RightTarget != null) Hold(a, IKGoal.RightHand, RightTarget, RightWeight);
        if (LookTarget != null)
        {
            a.SetLookAtPosition(LookTarget.Position);
            a.SetLookAtWeight(LookWeight, LookBodyWeight);
        }
    }

    private static void Hold(Animator a, IKGoal goal, Transform target, float weight)
    {
        a.SetIKPosition(goal, target.Position);
        a.SetIKPositionWeight(goal, weight);
    }
}

/// <summary>
/// Runs the show on a loop: sways by "lean", then lets go with the right hand to wave, then squats.
/// </summary>
public sealed class LabFigureDirector : Behaviour
{
    public LabFigureIK? Hands;
    public float CycleSeconds = 10f;
    /// <summary>
    /// Seconds into the cycle. By default the sway fills 0 to 4, the wave 4 to 6.2 and the 2.4 s
    /// squat 6.8 to 9.2. WaveSeconds repeats the wave clip's length by hand.
    /// </summary>
    public float WaveAt = 4f, WaveSeconds = 2.2f, SquatAt = 6.8f;
    /// <summary>Lean sway period in seconds.</summary>
    public float SwayPeriod = 4f;
    private float _t, _lean;
    private Animator? _animator;

    protected override void OnStart() => _animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        var a = _animator ??= GetComponent<Animator>();
        if (a == null) return;
        float dt = Time.DeltaTime;
        float before = _t;
        _t += dt;
        // After the wrap the clock is smaller than before, so before drops to -1 and marks at the
        // start of the new cycle, even 0, still count as crossed.
        if (_t >= CycleSeconds) { _t -= CycleSeconds; before = -1f; }
        if (Crossed(before, _t, WaveAt)) a.SetTrigger("wave");
        if (Crossed(before, _t, SquatAt)) a.SetTrigger("squat");

        float lean = _t < WaveAt ? 0.9f * MathF.Sin(_t / SwayPeriod * MathF.Tau) : 0f;
        _lean = MathX.MoveTowards(_lean, lean, 2f * dt);
        a.SetFloat("lean", _lean);

        if (Hands != null)
        {
            // The weight falls from 1 to 0 in 0.25 s; otherwise IK would hold the hand on its
            // target against the wave. It starts back 0.2 s before the clip ends, at 6.0 s.
            bool waving = _t >= WaveAt && _t < WaveAt + WaveSeconds - 0.2f;
            Hands.RightWeight = MathX.MoveTowards(Hands.RightWeight, waving ? 0f : 1f, 4f * dt);
        }
    }

    /// <summary>
    /// True in the one frame that steps over the mark, as from 3.99 to 4.01 for 4, so the trigger
    /// is not set again on the frames that follow.
    /// </summary>
    private static bool Crossed(float before, float now, float mark) => before < mark && now >= mark;
}
