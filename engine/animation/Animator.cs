/*
 * Keeps the play state of an animator controller for one body and turns it into bone transforms
 * once per Evaluate. Public calls only change parameters, weights and states; the bones move in
 * the next pass. EnsureRuntime matches the parameter and layer arrays to the controller, and
 * EnsureBound matches the bone and pose arrays to its compiled bone table, so both must run before
 * anything indexes those arrays. FireTriggers and Advance then settle which states play and at
 * what time, Blend stacks the layers into _result, and WriteBones copies that to the transforms.
 * Parameters, layers and bones are all addressed by their index in the controller.
 */
using System.Numerics;

namespace StuntCycle.Engine.Animation;

/// <summary>
/// Plays a controller on the bones under this object (found by path, e.g. "root/Hips/Spine", and
/// bound on first use, so a copy of a rigged body drives its own bones). Each animation pass: fire
/// triggers, advance states, blend layer 0 and the override layers on top, write the bones, then
/// call <see cref="IAnimatorIK"/> on this object's components and solve the goals they set (the
/// IK half lives in Animator.IK.cs).
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1f;
    private RigDefinition? _rig;

    // Run-time state: a copy starts fresh from its controller and binds its own bones.
    [NotCloned] private AnimatorController? _runtimeFor;
    /// <summary>
    /// This array, _triggers and _consumed each have one slot per controller parameter of either
    /// type, so one parameter index works for all three.
    /// </summary>
    [NotCloned] private float[] _floats = Array.Empty<float>();
    [NotCloned] private bool[] _triggers = Array.Empty<bool>();
    /// <summary>
    /// Scratch space for FireTriggers, which leaves every slot false when it ends.
    /// </summary>
    [NotCloned] private bool[] _consumed = Array.Empty<bool>();
    [NotCloned] private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    [NotCloned] private HashSet<string>? _warned;

    /// <summary>
    /// Indexed like compiled.BonePaths. A path with no bone keeps its slot as null, so the other
    /// indices still line up.
    /// </summary>
    [NotCloned] private Transform?[] _bones = Array.Empty<Transform?>();
    [NotCloned] private AnimatorController? _boundFor;
    [NotCloned] private int _boundTableVersion = -1;
    /// <summary>
    /// Local pose of each bone when it was bound. Blend starts from it, so a bone that no layer
    /// moves goes back to rest on each pass.
    /// </summary>
    [NotCloned] private PoseBuffer _rest = new();
    [NotCloned] private PoseBuffer _result = new();

    /// <summary>
    /// Remembered so that OnDisable leaves the same system that OnEnable joined; it stays null when
    /// there was no engine.
    /// </summary>
    [NotCloned] private AnimatorSystem? _system;

    public Animator()
    {
        // A default Quaternion is all zeros, which is not a rotation, so each goal needs a real
        // one before a hook sets it.
        for (int g = 0; g < _goals.Length; g++) _goals[g].Rotation = Quaternion.Identity;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            // Only marks the run-time state as stale; the next EnsureRuntime rebuilds it, which
            // resets parameters to their defaults and layers to their default states.
            _runtimeFor = null;
        }
    }

    /// <summary>Playback speed: multiplies the scaled frame time (0 freezes, 0.5 halves).</summary>
    public float Speed
    {
        get => _speed;
        set { if (float.IsFinite(value)) _speed = value; }
    }

    /// <summary>The bones the IK and look-at move; the humanoid map unless set.</summary>
    public RigDefinition Rig
    {
        get => _rig ??= RigDefinition.Humanoid();
        set { _rig = value ?? throw new ArgumentNullException(nameof(value)); _rigBoundFor = null; }
    }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    protected internal override void OnEnable()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        _system = engine.GetOrAddSystem(() => new AnimatorSystem(engine));
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        // The trigger stays set across passes until a transition uses it or ResetTrigger clears
        // it.
        if (i >= 0) _triggers[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _triggers[i] = false;
    }

    /// <summary>Whether the trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && _triggers[i];
    }

    /// <summary>
    /// Returns the parameter's index, or -1 with a warning when there is no controller, no such
    /// name or a different type. EnsureRuntime comes first, so the index fits the value arrays even
    /// before the first Evaluate.
    /// </summary>
    private int Param(string name, AnimatorParameterType type)
    {
        if (!EnsureRuntime()) { Warn($"no controller for parameter '{name}'"); return -1; }
        int i = _controller!.ParameterIndex(name);
        if (i < 0) { Warn($"parameter '{name}' does not exist"); return -1; }
        if (_controller.Parameters[i].Type != type) { Warn($"parameter '{name}' is not a {type.ToString().ToLowerInvariant()}"); return -1; }
        return i;
    }

    // ---- layers and states ----

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // The cast to uint rejects both ends with one comparison: -1 becomes 4294967295, which is
        // beyond any layer count.
        if (!EnsureRuntime() || (uint)layerIndex >= (uint)_layers.Length) { Warn($"layer {layerIndex} does not exist"); return; }
        if (float.IsFinite(weight)) _layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layerIndex) =>
        EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].Weight : 0f;

    public string? GetCurrentStateName(int layerIndex = 0) =>
        EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].Current?.Name : null;

    /// <summary>Normalised time of the current state (1 = one lap or the end of a one-shot).</summary>
    public float GetCurrentStateTime(int layerIndex = 0) =>
        EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].CurTime : 0f;

    public bool IsInTransition(int layerIndex = 0) =>
        EnsureRuntime() && (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Fading;

    /// <summary>Switches the layer to a state at once.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f) => CrossFade(stateName, 0f, layerIndex, normalizedTime);

    /// <summary>Cross-fades the layer to a state over seconds of animator time.</summary>
    public void CrossFade(string stateName, float seconds, int layerIndex = 0, float normalizedTime = 0f)
    {
        if (!EnsureRuntime() || (uint)layerIndex >= (uint)_layers.Length) { Warn($"layer {layerIndex} does not exist"); return; }
        var s = _controller!.Layers[layerIndex].FindState(stateName);
        if (s == null) { Warn($"layer {layerIndex} has no state '{stateName}'"); return; }
        StartTransition(_layers[layerIndex], s, seconds);
        // Must follow StartTransition, which resets CurTime to 0. Asking for the state already
        // playing restarts it, as nothing here checks for that.
        _layers[layerIndex].CurTime = normalizedTime;
    }

    /// <summary>Finds the bones again (after the body under this object was rebuilt) and takes their current pose as rest.</summary>
    public void Rebind()
    {
        // With _boundFor null, the next Evaluate binds every bone afresh and does not carry over
        // the old rest pose. IK changes are undone earlier in that pass, so they don't end up in
        // the new rest pose.
        _boundFor = null;
        _bones = Array.Empty<Transform?>();
        _rigBoundFor = null;
    }

    /// <summary>A bone under this object by path, or null.</summary>
    public Transform? GetBone(string path) => Transform.Find(path);

    // ---- the pass ----

    /// <summary>Advances by deltaTime × Speed and poses the body (the engine calls this once a frame).</summary>
    public void Evaluate(float deltaTime)
    {
        RestoreIKBones();
        // A non-finite frame time counts as 0, so the body is still posed but no state moves on.
        float dt = float.IsFinite(deltaTime) ? deltaTime * _speed : 0f;
        if (EnsureRuntime())
        {
            var compiled = _controller!.Compiled;
            EnsureBound(compiled);
            // Triggers fire before the states advance, so a newly started state already receives
            // this frame's time.
            FireTriggers();
            for (int l = 0; l < _layers.Length; l++) Advance(_layers[l], dt);
            Blend(compiled);
            WriteBones(compiled);
        }
        // Stands outside the check above so that the IK hooks also run with no controller.
        RunIK();
    }

    private bool EnsureRuntime()
    {
        var c = _controller;
        if (c == null) return false;
        // A new controller starts from defaults. Emptying _layers makes the layer step below build
        // each layer again instead of keeping states of the old controller.
        if (_runtimeFor != c)
        {
            _runtimeFor = c;
            _floats = new float[c.Parameters.Count];
            _triggers = new bool[c.Parameters.Count];
            _consumed = new bool[c.Parameters.Count];
            for (int i = 0; i < _floats.Length; i++) _floats[i] = c.Parameters[i].DefaultValue;
            _layers = Array.Empty<LayerRuntime>();
        }
        // The parameter count has changed on the same controller. Values keep their index and only
        // added slots take defaults, so going from 2 to 3 parameters leaves 0 and 1 as they were.
        if (_floats.Length != c.Parameters.Count)
        {
            int old = _floats.Length;
            Array.Resize(ref _floats, c.Parameters.Count);
            Array.Resize(ref _triggers, c.Parameters.Count);
            Array.Resize(ref _consumed, c.Parameters.Count);
            for (int i = old; i < _floats.Length; i++) _floats[i] = c.Parameters[i].DefaultValue;
        }
        // Layers that already exist keep their state, time and weight; only added ones start at
        // the controller's defaults.
        if (_layers.Length != c.Layers.Count)
        {
            int old = _layers.Length;
            Array.Resize(ref _layers, c.Layers.Count);
            for (int i = old; i < _layers.Length; i++)
            {
                var def = c.Layers[i];
                _layers[i] = new LayerRuntime { Current = def.DefaultState, Weight = def.DefaultWeight };
            }
        }
        return true;
    }

    private void EnsureBound(CompiledController compiled)
    {
        int n = compiled.BoneCount;
        if (_boundFor != _controller)
        {
            // A bone the previous controller drove keeps its rest pose, not the pose it was left in.
            var oldBones = _bones;
            var oldRest = _rest;
            // False on the first bind and after Rebind, when the pose found on the bones is the
            // rest pose to use.
            bool keepOld = _boundFor != null;
            _boundFor = _controller;
            _bones = new Transform?[n];
            _rest = new PoseBuffer();
            _rest.Resize(n);
            for (int b = 0; b < n; b++)
            {
                BindBone(compiled, b);
                if (!keepOld || _bones[b] == null) continue;
                // The same bone can have another index under the new controller, so its old rest
                // pose is found by transform and not by position in the table.
                int o = Array.IndexOf(oldBones, _bones[b]);
                if (o >= 0) { _rest.Rot[b] = oldRest.Rot[o]; _rest.Pos[b] = oldRest.Pos[o]; }
            }
            ResizePoses(n);
            _boundTableVersion = compiled.TableVersion;
        }
        else if (_boundTableVersion != compiled.TableVersion || _bones.Length != n)
        {
            // The bone table of the same controller has changed. Only the slots from the old
            // length on are bound, which relies on existing paths keeping their indices.
            int old = _bones.Length;
            Array.Resize(ref _bones, n);
            _rest.Resize(n);
            for (int b = old; b < n; b++) BindBone(compiled, b);
            ResizePoses(n);
            _boundTableVersion = compiled.TableVersion;
        }
        // A destroyed bone is looked up again by path and keeps its stored rest pose. A slot that
        // is already null is not searched again until a full bind.
        for (int b = 0; b < _bones.Length; b++)
            if (_bones[b] is { } t && t.SceneObject.IsDestroyed) _bones[b] = Transform.Find(compiled.BonePaths[b]);
    }

    private void BindBone(CompiledController compiled, int b)
    {
        var t = Transform.Find(compiled.BonePaths[b]);
        _bones[b] = t;
        // A missing bone still gets a valid identity rest pose, because Blend works on every slot.
        _rest.Rot[b] = t?.LocalRotation ?? Quaternion.Identity;
        _rest.Pos[b] = t?.LocalPosition ?? Vector3.Zero;
        _rest.Touched[b] = false;
        if (t == null) Warn($"no bone at '{compiled.BonePaths[b]}'");
    }

    private void ResizePoses(int n)
    {
        _result.Resize(n);
        foreach (var l in _layers) l.Resize(n);
    }

    private void FireTriggers()
    {
        var layers = _controller!.Layers;
        bool any = false;
        for (int i = 0; i < _triggers.Length; i++) any |= _triggers[i];
        // Most passes can stop here, and _consumed is then still all false from the previous run.
        if (!any) return;
        for (int l = 0; l < _layers.Length; l++)
        {
            var trans = layers[l].AnyStateTransitions;
            var rt = _layers[l];
            for (int k = 0; k < trans.Count; k++)
            {
                var tr = trans[k];
                int p = _controller.ParameterIndex(tr.Trigger);
                if (p < 0 || !_triggers[p]) continue;
                // A transition back to the current state is passed over without using the trigger,
                // so a later one in the list can still take it.
                if (!tr.CanTransitionToSelf && rt.Current == tr.Destination) continue;
                // Marked here and cleared only after all layers have been checked, so one trigger
                // can start a transition on several layers in the same pass.
                _consumed[p] = true;
                StartTransition(rt, tr.Destination, tr.Duration);
                // The first matching transition in list order wins for this layer; other triggers
                // it might have answered stay set unless another layer uses them.
                break;
            }
        }
        for (int i = 0; i < _consumed.Length; i++)
        {
            if (_consumed[i]) _triggers[i] = false;
            _consumed[i] = false;
        }
    }

    private static void StartTransition(LayerRuntime rt, AnimatorState? dest, float duration)
    {
        // Written as a negated test so that NaN, like zero and negative durations, switches at
        // once.
        if (!(duration > 0f))
        {
            rt.Current = dest; rt.CurTime = 0f;
            rt.Fading = false; rt.Prev = null; rt.PrevIsSnapshot = false;
            return;
        }
        if (rt.Fading)
        {
            // Interrupted mid-fade: fade on from the pose last shown, so nothing jumps.
            if (rt.OutValid) rt.Snapshot.CopyFrom(rt.Out);
            else Array.Clear(rt.Snapshot.Touched);
            // From here the outgoing side is a frozen pose without a state, so Advance has no
            // outgoing time to move on.
            rt.PrevIsSnapshot = true;
            rt.Prev = null;
        }
        else
        {
            rt.Prev = rt.Current;
            rt.PrevTime = rt.CurTime;
            rt.PrevIsSnapshot = false;
        }
        rt.Current = dest;
        rt.CurTime = 0f;
        rt.Fading = true;
        rt.Fade = 0f;
        rt.FadeDuration = duration;
    }

    /// <summary>
    /// Gives the change in normalised time for dt seconds: 0.02 s at speed 1 in a motion of 0.5 s
    /// is 0.04. A state without a motion gets 0, so its time stands still.
    /// </summary>
    private float Step(AnimatorState? s, float dt)
    {
        if (s?.Motion == null || dt == 0f) return 0f;
        float speed = s.Speed;
        if (s.SpeedParameter != null)
        {
            int p = _controller!.ParameterIndex(s.SpeedParameter);
            if (p >= 0) speed *= _floats[p];
        }
        float len = s.Motion.EffectiveLength(this);
        if (!(len > 1e-6f)) len = 1f; // a still pose counts as a one-second motion
        return dt * speed / len;
    }

    /// <summary>
    /// Moves the state times first and checks the exit afterwards, so a state that reaches its exit
    /// time in this pass hands over in this pass.
    /// </summary>
    private void Advance(LayerRuntime rt, float dt)
    {
        rt.CurTime += Step(rt.Current, dt);
        if (rt.Fading)
        {
            if (!rt.PrevIsSnapshot) rt.PrevTime += Step(rt.Prev, dt);
            // Fade counts seconds, unlike CurTime and PrevTime, which count laps of their motions.
            rt.Fade += dt;
            if (rt.Fade >= rt.FadeDuration) { rt.Fading = false; rt.Prev = null; rt.PrevIsSnapshot = false; }
        }
        var cur = rt.Current;
        if (cur is { HasExit: true } && rt.CurTime >= cur.ExitTime)
        {
            // An exit without its own destination leads to the layer's default state. If that is
            // the state already playing, nothing restarts and its time runs on.
            var dest = cur.ExitDestination ?? cur.Layer.DefaultState;
            if (dest != cur) StartTransition(rt, dest, cur.ExitDuration);
        }
    }

    private void Blend(CompiledController compiled)
    {
        _result.CopyFrom(_rest);
        var masks = compiled.LayerMasks;
        for (int l = 0; l < _layers.Length; l++)
        {
            var rt = _layers[l];
            float w = rt.Weight;
            // A layer without weight is not sampled, though Advance still moves its states. Its
            // last pose is marked invalid so that a later interrupted fade doesn't start from an
            // old one.
            if (w <= 0f) { rt.OutValid = false; continue; }
            // EnsureRuntime can add a layer without a new bind, and its buffers would then still
            // be empty.
            rt.Resize(_result.Count);
            EvaluateLayer(rt, compiled);
            var mask = l < masks.Length ? masks[l] : null;
            var o = rt.Out;
            for (int b = 0; b < o.Count; b++)
            {
                if (!o.Touched[b]) continue;
                // The mask scales the layer weight per bone, so 0.5 × 0.5 gives 0.25. A layer
                // without a mask, or a bone beyond its end, uses the plain layer weight.
                float m = mask != null && b < mask.Length ? w * mask[b] : w;
                if (m <= 0f) continue;
                if (m >= 0.9999f) { _result.Rot[b] = o.Rot[b]; _result.Pos[b] = o.Pos[b]; }
                else
                {
                    // Blends from what the layers below produced: with a bone at 40° so far and
                    // this layer at 80° about the same axis, m = 0.25 gives 50°.
                    _result.Rot[b] = Quaternion.Slerp(_result.Rot[b], o.Rot[b], m);
                    _result.Pos[b] = Vector3.Lerp(_result.Pos[b], o.Pos[b], m);
                }
                _result.Touched[b] = true;
            }
        }
    }

    /// <summary>
    /// Builds the layer's pose in rt.Out, with B as the current state and A as the side being faded
    /// out. It reads _result as left by the lower layers, so layers must be evaluated in order and
    /// each blended in before the next.
    /// </summary>
    private void EvaluateLayer(LayerRuntime rt, CompiledController compiled)
    {
        SampleState(rt.Current, rt.CurTime, rt.B, compiled);
        if (!rt.Fading)
        {
            rt.Out.CopyFrom(rt.B);
        }
        else
        {
            if (rt.PrevIsSnapshot)
            {
                rt.A.Begin(_result);
                var s = rt.Snapshot;
                for (int b = 0; b < s.Count; b++)
                    if (s.Touched[b]) { rt.A.Rot[b] = s.Rot[b]; rt.A.Pos[b] = s.Pos[b]; rt.A.Touched[b] = true; }
            }
            else SampleState(rt.Prev, rt.PrevTime, rt.A, compiled);
            // Blend factor from A to B: 0.1 s into a fade of 0.4 s gives 0.25.
            float t = rt.FadeDuration > 0f ? Math.Clamp(rt.Fade / rt.FadeDuration, 0f, 1f) : 1f;
            rt.Out.Blend(rt.A, rt.B, t);
        }
        rt.OutValid = true;
    }

    private void SampleState(AnimatorState? s, float time, PoseBuffer into, CompiledController compiled)
    {
        into.Begin(_result);
        if (s?.Motion == null) return;
        s.Motion.Sample(this, compiled, time, 1f, into);
        // Comes after Sample, once the motion has added its weighted keys to the buffer.
        into.Resolve();
    }

    private void WriteBones(CompiledController compiled)
    {
        var hasPos = compiled.BoneHasPosition;
        for (int b = 0; b < _bones.Length; b++)
        {
            var t = _bones[b];
            if (t == null) continue;
            // Positions are written only for bones whose table entry says they are animated, so
            // other bones keep a position set elsewhere. Rotations are written for every bound
            // bone, which replaces outside changes on each pass.
            if (hasPos[b]) t.SetLocalPositionAndRotation(_result.Pos[b], _result.Rot[b]);
            else t.LocalRotation = _result.Rot[b];
        }
    }

    private void Warn(string message)
    {
        _warned ??= new HashSet<string>();
        // Each distinct message is logged once per animator, since the same problem can come up
        // every frame.
        if (_warned.Add(message)) Log.Warning($"Animator on '{Name}': {message}");
    }

    /// <summary>
    /// Play state of one layer. Prev and PrevTime matter only while Fading is true and
    /// PrevIsSnapshot is false; in a fade from a snapshot, the Snapshot buffer takes their place.
    /// </summary>
    private sealed class LayerRuntime
    {
        public AnimatorState? Current;
        public float CurTime;
        public AnimatorState? Prev;
        public float PrevTime;
        public bool PrevIsSnapshot;
        public bool Fading;
        public float Fade, FadeDuration;
        public float Weight;
        /// <summary>
        /// True when Out holds the pose of the latest pass, which StartTransition needs to know
        /// before copying it into Snapshot.
        /// </summary>
        public bool OutValid;
        public readonly PoseBuffer A = new(), B = new(), Out = new(), Snapshot = new();

        public void Resize(int n) { A.Resize(n); B.Resize(n); Out.Resize(n); Snapshot.Resize(n); }
    }
}
