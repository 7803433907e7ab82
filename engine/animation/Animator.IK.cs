/*
 * Bends the limbs and turns the chest and head toward world-space goals once the animated pose is
 * on the bones. Components set the goals from inside OnAnimatorIK, which RunIK calls at the end of
 * Evaluate; SolveGoals then applies them and clears the weights, so a weight lasts only until the
 * next solve. SaveIK stores a bone's local rotation before IK first changes it, and the next
 * Evaluate begins with RestoreIKBones to put it back. EnsureRig finds the bones by path and keeps
 * them until the rig is replaced or Rebind is called.
 */
using System.Numerics;

namespace StuntCycle.Engine.Animation;

// The IK half of the animator: the goals and look-at its IK hook sets, and the pass that solves
// them after the pose is written.
public sealed partial class Animator
{
    /// <summary>
    /// Both this array and _limbs are indexed by the numeric value of IKGoal, so those values must
    /// stay within 0 to 3.
    /// </summary>
    private readonly IKGoalState[] _goals = new IKGoalState[4];
    private readonly LimbBinding[] _limbs = new LimbBinding[4];
    [NotCloned] private RigDefinition? _rigBoundFor;
    [NotCloned] private Transform? _head, _chest;
    private Vector3 _lookPosition;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookEyes, _lookClamp = 0.5f;
    // Local rotations the IK changed, put back before the next pass so IK never feeds on itself.
    private readonly Transform?[] _ikSavedBones = new Transform?[14];
    /// <summary>
    /// Runs parallel to _ikSavedBones. The 14 slots cover a full pass: chest and head, plus three
    /// bones for each of the four limbs (2 + 4 × 3).
    /// </summary>
    private readonly Quaternion[] _ikSavedRot = new Quaternion[14];
    [NotCloned] private int _ikSavedCount;

    /// <summary>
    /// The goal setters ignore non-finite input and keep the earlier value. A position or rotation
    /// alone moves nothing until its weight is above zero.
    /// </summary>
    public void SetIKPosition(IKGoal goal, Vector3 worldPosition) { if (MathX.IsFinite(worldPosition)) _goals[(int)goal].Position = worldPosition; }
    public void SetIKRotation(IKGoal goal, Quaternion worldRotation) { if (MathX.IsFinite(worldRotation)) _goals[(int)goal].Rotation = Quaternion.Normalize(worldRotation); }
    public void SetIKPositionWeight(IKGoal goal, float weight) { if (float.IsFinite(weight)) _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f); }
    public void SetIKRotationWeight(IKGoal goal, float weight) { if (float.IsFinite(weight)) _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f); }
    public Vector3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;
    public Quaternion GetIKRotation(IKGoal goal) => _goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;

    public void SetLookAtPosition(Vector3 worldPosition) { if (MathX.IsFinite(worldPosition)) _lookPosition = worldPosition; }

    /// <summary>
    /// How much the head (headWeight) and chest (bodyWeight) turn toward the look-at point, all
    /// scaled by weight. clampWeight limits the turn: 0 free, 0.5 up to 90°, 1 none. The figure has
    /// no eye bones, so eyesWeight is kept but moves nothing.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Clamp01Finite(weight);
        _lookBody = Clamp01Finite(bodyWeight);
        _lookHead = Clamp01Finite(headWeight);
        _lookEyes = Clamp01Finite(eyesWeight);
        _lookClamp = Clamp01Finite(clampWeight);
    }

    public Vector3 LookAtPosition => _lookPosition;
    public float LookAtWeight => _lookWeight;
    public float LookAtBodyWeight => _lookBody;
    public float LookAtHeadWeight => _lookHead;
    public float LookAtEyesWeight => _lookEyes;
    public float LookAtClampWeight => _lookClamp;

    /// <summary>
    /// Turns NaN and infinity into 0, where the goal setters would keep the earlier value.
    /// </summary>
    private static float Clamp01Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // ---- solving ----

    private void RunIK()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimatorIK ik || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            // Without a controller or layers the hook still runs once, as layer 0, so IK also
            // works on a body that plays no animation. Otherwise it runs once for each layer with
            // IKPass set, and a later call overwrites what an earlier one set.
            if (_controller == null || _layers.Length == 0) { CallIK(ik, 0); continue; }
            var layers = _controller.Layers;
            for (int l = 0; l < layers.Count && l < _layers.Length; l++)
                if (layers[l].IKPass) CallIK(ik, l);
        }
        bool goals = _lookWeight > 0f;
        for (int g = 0; g < 4; g++) goals |= _goals[g].PositionWeight > 0f || _goals[g].RotationWeight > 0f;
        if (!goals) return;
        SolveGoals();
    }

    private void CallIK(IAnimatorIK ik, int layer)
    {
        // An exception from a hook is logged and the pass goes on, so other components still get
        // their call and goals already set are still solved.
        try { ik.OnAnimatorIK(layer); }
        catch (Exception e) { Log.Error($"{ik} (IK): {e}"); }
    }

    private void EnsureRig()
    {
        var rig = Rig;
        // The path lookups are skipped while the same rig stays bound, so changing that rig object
        // in place has no effect here. Assigning Rig or calling Rebind clears _rigBoundFor and
        // forces a new lookup.
        if (_rigBoundFor == rig) return;
        _rigBoundFor = rig;
        for (int g = 0; g < 4; g++)
        {
            var def = rig[(IKGoal)g];
            ref var lb = ref _limbs[g];
            lb.Upper = Transform.Find(def.UpperPath);
            lb.Middle = Transform.Find(def.MiddlePath);
            lb.End = def.EndPath != null ? Transform.Find(def.EndPath) : null;
            lb.Offset = def.EndOffset ?? Vector3.Zero;
            lb.Pole = def.Pole;
            // A limb can end in a bone or in a fixed offset from its middle bone; with neither,
            // SolveGoals skips it.
            lb.Valid = lb.Upper != null && lb.Middle != null && (lb.End != null || def.EndOffset.HasValue);
        }
        _head = rig.HeadPath != null ? Transform.Find(rig.HeadPath) : null;
        _chest = rig.ChestPath != null ? Transform.Find(rig.ChestPath) : null;
    }

    private void SolveGoals()
    {
        EnsureRig();
        var rig = _rigBoundFor!;
        // The look-at comes before the limbs because a turned chest can carry the arms with it,
        // and the chest comes before the head so that the head turns from where the chest left it.
        if (_lookWeight > 0f)
        {
            float maxDeg = 180f * (1f - _lookClamp);
            if (_chest != null && _lookBody > 0f)
            {
                SaveIK(_chest);
                TwoBoneIK.TurnToward(_chest, rig.LookForward, _lookPosition, _lookWeight * _lookBody, maxDeg);
            }
            if (_head != null && _lookHead > 0f)
            {
                SaveIK(_head);
                TwoBoneIK.TurnToward(_head, rig.LookForward, _lookPosition, _lookWeight * _lookHead, maxDeg);
            }
        }
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            ref var lb = ref _limbs[g];
            if (!lb.Valid)
            {
                if (!lb.Warned) { lb.Warned = true; Warn($"IK goal {(IKGoal)g} has no complete limb in the rig"); }
                continue;
            }
            if (goal.PositionWeight > 0f)
            {
                SaveIK(lb.Upper!);
                SaveIK(lb.Middle!);
                Vector3 tip = lb.End?.Position ?? lb.Middle!.TransformPoint(lb.Offset);
                // A partial weight pulls the tip part of the way from its animated place: with the
                // tip at x = 1, the goal at x = 3 and a weight of 0.25, the target is x = 1.5.
                Vector3 target = Vector3.Lerp(tip, goal.Position, goal.PositionWeight);
                // The pole is given in this object's space, so the bend direction turns with the
                // body.
                Vector3 pole = Transform.TransformDirection(lb.Pole);
                TwoBoneIK.Solve(lb.Upper!, lb.Middle!, lb.End, lb.Offset, target, pole);
            }
            // Follows the position solve, which turns the parent bones and would carry the end
            // bone off its goal rotation. A limb that ends in an offset has no bone to turn, so
            // its rotation weight does nothing.
            if (goal.RotationWeight > 0f && lb.End != null)
            {
                SaveIK(lb.End);
                lb.End.Rotation = Quaternion.Slerp(lb.End.Rotation, goal.Rotation, goal.RotationWeight);
            }
        }
        // Goals hold for one pass; the IK hook sets them again each frame.
        for (int g = 0; g < 4; g++) { _goals[g].PositionWeight = 0f; _goals[g].RotationWeight = 0f; }
        _lookWeight = 0f;
    }

    private void SaveIK(Transform t)
    {
        // Only the first save of a bone counts, since a second one would record a rotation that IK
        // had already changed.
        for (int i = 0; i < _ikSavedCount; i++) if (_ikSavedBones[i] == t) return;
        if (_ikSavedCount == _ikSavedBones.Length) return;
        _ikSavedBones[_ikSavedCount] = t;
        _ikSavedRot[_ikSavedCount] = t.LocalRotation;
        _ikSavedCount++;
    }

    /// <summary>
    /// Has to run before EnsureBound, which may read the bones' current rotations as their rest
    /// pose and would otherwise take in last frame's IK.
    /// </summary>
    private void RestoreIKBones()
    {
        for (int i = _ikSavedCount - 1; i >= 0; i--)
        {
            var t = _ikSavedBones[i];
            if (t != null && !t.SceneObject.IsDestroyed) t.LocalRotation = _ikSavedRot[i];
            _ikSavedBones[i] = null;
        }
        _ikSavedCount = 0;
    }

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
    }

    private struct LimbBinding
    {
        public Transform? Upper, Middle, End;
        public Vector3 Offset, Pole;
        public bool Valid, Warned;
    }
}
