/*
 * Drives the rider's animator from the control hub and the bicycle's state. OnUpdate copies the
 * hinge's pitch and heading, moves the two lean values, handles a restart, checks for a crash,
 * picks the look target and blends the crawl layers by speed. The leg weights set by that blend
 * are fields which OnAnimatorIK reads, and that is how a foot leaves its pedal. createRagDoll
 * hides the animated hips and spawns a posed copy; the restart branch undoes both, with
 * ragdollLaunched as the latch between them. outsideControls must be set before the first update
 * that has a hinge.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// The animated rider on "Stick man": lean and fore/aft from the controls, foot-down and reverse
/// layers at a crawl, hands and feet on bars and pedals, head at a look target, stunt triggers, and
/// the swap to a physical ragdoll when the bicycle goes down.
/// </summary>
public sealed class biker_logic_mecanim : Behaviour, IAnimatorIK
{
    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float IK_rightLegWeight = 1.0f;
    public int IK_leftLegWeight = 1;
    public float bikerLeanAngle;
    public float bikerMoveAlong;
    /// <summary>
    /// Playback speed given to the animator while reversing; 0 in the other speed branches.
    /// </summary>
    public float reverseSpeed;
    public Transform? lookPoint;
    public Transform? camPoint;
    public Transform? poi01;
    public float distanceToPoi;
    public Transform? IK_rightHandTarget, IK_leftHandTarget, IK_rightLegTarget, IK_leftLegTarget;
    public SceneObject? ragDoll;
    /// <summary>
    /// Set by createRagDoll and cleared by a restart, so one crash spawns one ragdoll although the
    /// crash check runs each frame.
    /// </summary>
    public bool ragdollLaunched;
    public Transform? fakeCharPhysJoint;
    public SceneObject? bikeRideOn;
    public bicycle_code? bikeStatusCrashed;
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;

    /// <summary>The bones the ragdoll takes its starting pose from.</summary>
    public static readonly string[] RagdollBones =
    {
        "root/Hips",
        "root/Hips/Spine/Chest",
        "root/Hips/Spine/Chest/Neck/Head",
        "root/Hips/Spine/Chest/lShoulder/lArm",
        "root/Hips/Spine/Chest/lShoulder/lArm/lForearm",
        "root/Hips/Spine/Chest/rShoulder/rArm",
        "root/Hips/Spine/Chest/rShoulder/rArm/rForearm",
        "root/Hips/lUpperLeg",
        "root/Hips/lUpperLeg/lLeg",
        "root/Hips/rUpperLeg",
        "root/Hips/rUpperLeg/rLeg",
    };

    /// <summary>
    /// Scratch space filled and read within createRagDoll. Its length must match the 11 entries of
    /// RagdollBones: a longer list would index past the end.
    /// </summary>
    [NotCloned] private readonly Quaternion[] _pose = new Quaternion[11];

    protected override void OnStart()
    {
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        // Without a bicycle this stays null, which switches off both the crash check and the speed
        // blending.
        bikeStatusCrashed = bikeRideOn?.GetComponent<bicycle_code>();
        myAnimator?.SetLayerWeight(2, 0f);
    }

    /// <summary>
    /// Turns a stunt name into an animator trigger. Callers must use these exact spellings,
    /// "bannyhope" included; an unknown name gives null and fires nothing.
    /// </summary>
    public void PlayA(string stunt)
    {
        string? trigger = stunt switch
        {
            "bannyhope" => "bunnyHop",
            "manual" => "manual",
            "backflip360" => "backflip360",
            "rightflip180" => "rightflip180",
            _ => null,
        };
        if (trigger != null) myAnimator?.SetTrigger(trigger);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var a = myAnimator;
        if (a == null) return;
        Goal(a, IKGoal.RightHand, IK_rightHandTarget, IK_rightWeight);
        Goal(a, IKGoal.LeftHand, IK_leftHandTarget, IK_leftWeight);
        Goal(a, IKGoal.RightFoot, IK_rightLegTarget, IK_rightLegWeight);
        Goal(a, IKGoal.LeftFoot, IK_leftLegTarget, IK_leftLegWeight);
        if (lookPoint != null) a.SetLookAtPosition(lookPoint.Position);
        // A weight of 0.35 mixes the look only partly into the animated head pose.
        a.SetLookAtWeight(0.35f);
    }

    /// <summary>
    /// Pins one hand or foot to its target by the given weight: 1 holds it there, 0 leaves it to
    /// the animation. Without a target nothing is written for that limb.
    /// </summary>
    private static void Goal(Animator a, IKGoal goal, Transform? target, float weight)
    {
        if (target == null) return;
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }

    protected override void OnUpdate()
    {
        // Without the hinge the whole update is skipped, restart and crash handling included.
        if (fakeCharPhysJoint == null) return;
        var hub = outsideControls;
        float dt = Time.DeltaTime;
        float H = hub.Horizontal, V = hub.Vertical, HMS = hub.HorizontalMassShift, VMS = hub.VerticalMassShift;

        var j = fakeCharPhysJoint.LocalEulerAngles;
        // Pitch and heading come from the hinge, while the rider's own roll is kept.
        Transform.LocalEulerAngles = new Vector3(j.X, j.Y, Transform.LocalEulerAngles.Z);

        // Steering and sideways mass shift both move the lean, and each step starts from the value
        // just stored, so using both in one frame adds their effects. The fore/aft pair works the
        // same way.
        if (H != 0f) SetLean(BikeRules.LeanToward(bikerLeanAngle, H, 8f, dt));
        if (V != 0f) SetMoveAlong(BikeRules.LeanToward(bikerMoveAlong, V, 3f, dt));
        if (HMS != 0f) SetLean(BikeRules.LeanToward(bikerLeanAngle, HMS, 6f, dt));
        if (VMS != 0f) SetMoveAlong(BikeRules.LeanToward(bikerMoveAlong, VMS, 3f, dt));

        if (hub.restartBike)
        {
            // createRagDoll keeps no reference to its copy, so it is found by name; renaming the
            // ragdoll object would leave the old copy in the scene.
            var old = SceneObject.Find("char_ragDoll(Clone)");
            if (old != null) SceneObject.Destroy(old);
            Transform.Find("root/Hips")?.SceneObject.SetActive(true);
            ragdollLaunched = false;
        }

        bikerComeback();

        if (bikeRideOn != null && bikeRideOn.Name == "rigid_bike" && bikeStatusCrashed != null && bikeStatusCrashed.crashed && !ragdollLaunched)
            createRagDoll();

        // A nearby active point of interest takes over the gaze. Leaving its range does not hand
        // the gaze back; that happens once poi01 is null.
        if (poi01 == null) lookPoint = camPoint;
        else if (poi01.SceneObject.ActiveInHierarchy && Vector3.Distance(poi01.Position, Transform.Position) < distanceToPoi)
            lookPoint = poi01;

        BlendBySpeed();
    }

    private void SetLean(float v) { bikerLeanAngle = v; myAnimator?.SetFloat("lean", v); }
    private void SetMoveAlong(float v) { bikerMoveAlong = v; myAnimator?.SetFloat("moveAlong", v); }

    /// <summary>
    /// Eases each lean back toward rest, but only while both controls that feed it are exactly
    /// zero, so it does not work against the steps in OnUpdate.
    /// </summary>
    public void bikerComeback()
    {
        var hub = outsideControls;
        float dt = Time.DeltaTime;
        if (hub.Horizontal == 0f && hub.HorizontalMassShift == 0f && bikerLeanAngle != 0f)
            SetLean(BikeRules.ComeBack(bikerLeanAngle, 6f, dt));
        if (hub.Vertical == 0f && hub.VerticalMassShift == 0f && bikerMoveAlong != 0f)
            SetMoveAlong(BikeRules.ComeBack(bikerMoveAlong, 2f, dt));
    }

    /// <summary>
    /// Chooses among riding (above 5 km/h, about 1.4 m/s), reversing and standing. Layer 2 is the
    /// reverse layer and layer 3 the foot-down layer.
    /// </summary>
    private void BlendBySpeed()
    {
        var a = myAnimator;
        var bike = bikeStatusCrashed;
        var body = bikeRideOn?.GetComponent<Rigidbody>();
        if (a == null || bike == null || body == null) return;
        float s = BikeRules.SpeedKmh(body.Velocity);
        if (s > 5f)
        {
            a.SetFloat("reverseSpeed", 0f);
            reverseSpeed = 0f;
            a.SetLayerWeight(3, 0f);
            a.SetLayerWeight(2, 0f);
            // Undoes the playback speed that the reverse branch scales with the bicycle.
            a.Speed = 1f;
            IK_rightLegWeight = 1.0f;
            IK_leftLegWeight = 1;
        }
        else if (bike.isReverseOn)
        {
            a.SetLayerWeight(3, 0f);
            a.SetLayerWeight(2, 1f);
            // Both feet come off the pedals to push the bicycle backwards.
            IK_rightLegWeight = 0f;
            IK_leftLegWeight = 0;
            // the animator hears the unclamped figure; playback itself stops at full speed
            a.SetFloat("reverseSpeed", bike.bikeSpeed / 3f);
            reverseSpeed = BikeRules.ReversePlayback(bike.bikeSpeed);
            a.Speed = reverseSpeed;
        }
        else
        {
            a.SetFloat("reverseSpeed", 0f);
            reverseSpeed = 0f;
            var e = bikeRideOn!.Transform.EulerAngles;
            // The foot goes down only when pitch and roll pass the level test; otherwise the layer
            // and leg weights keep their last values.
            if (BikeRules.LevelForFootDown(e.X, e.Z))
            {
                a.SetLayerWeight(3, BikeRules.FootDownWeight(s));
                IK_rightLegWeight = 0f;
            }
        }
    }

    /// <summary>
    /// Copies the rider's pose to a ragdoll by bone rotations alone. With no ragDoll set, the hips
    /// are still hidden and the latch still set.
    /// </summary>
    public void createRagDoll()
    {
        for (int i = 0; i < RagdollBones.Length; i++)
            _pose[i] = Transform.Find(RagdollBones[i])?.LocalRotation ?? Quaternion.Identity;
        Transform.Find("root/Hips")?.SceneObject.SetActive(false);
        if (ragDoll != null)
        {
            var copy = SceneObject.Instantiate(ragDoll, Transform.Position, Transform.Rotation);
            for (int i = 0; i < RagdollBones.Length; i++)
            {
                var bone = copy.Transform.Find(RagdollBones[i]);
                if (bone != null) bone.LocalRotation = _pose[i];
            }
            // The copy appears where the rider sat, inside the bicycle's own colliders; left to
            // collide, the overlap would throw it out of the frame instead of letting it fall.
            if (bikeRideOn != null)
                foreach (var mine in copy.GetComponentsInChildren<Collider>(includeInactive: true))
                    foreach (var frame in bikeRideOn.GetComponentsInChildren<Collider>(includeInactive: true))
                        Physics.IgnoreCollision(mine, frame);
        }
        ragdollLaunched = true;
        // OnUpdate calls this with crashed already true and skips the block. A direct call on an
        // upright bicycle marks the crash here and moves the centre of mass to 0.2 below the
        // body's origin.
        if (bikeRideOn != null && bikeRideOn.Name == "rigid_bike" && bikeStatusCrashed != null && !bikeStatusCrashed.crashed)
        {
            bikeStatusCrashed.crashed = true;
            var body = bikeRideOn.GetComponent<Rigidbody>();
            if (body != null) body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        }
    }
}
