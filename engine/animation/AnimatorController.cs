namespace StuntCycle.Engine.Animation;

public enum AnimatorParameterType { Float, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name; Type = type; DefaultValue = defaultValue; Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultValue { get; }
    public int Index { get; }
}

/// <summary>Which bones an override layer may change: listed paths, each with or without the bones below it.</summary>
public sealed class BoneMask
{
    private readonly List<(string Path, bool WithChildren)> _entries = new();

    public IReadOnlyList<(string Path, bool WithChildren)> Entries => _entries;

    public BoneMask Include(string path, bool withChildren = true)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("bone path is empty", nameof(path));
        _entries.Add((path.Trim('/'), withChildren));
        AnimationData.Changed();
        return this;
    }

    public bool Contains(string bonePath)
    {
        foreach (var (p, kids) in _entries)
        {
            if (bonePath == p) return true;
            if (kids && bonePath.Length > p.Length && bonePath[p.Length] == '/' && bonePath.StartsWith(p, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

/// <summary>A trigger transition from any state of its layer.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string trigger, AnimatorState destination, float duration)
    {
        Trigger = trigger; Destination = destination; Duration = duration;
    }

    public string Trigger { get; }
    public AnimatorState Destination { get; }
    /// <summary>Cross-fade seconds (animator time).</summary>
    public float Duration { get; set; }
    /// <summary>Whether the trigger restarts the destination while it already plays.</summary>
    public bool CanTransitionToSelf { get; set; } = true;
}

/// <summary>A state of a layer: plays a motion (none: the layer leaves the pose below it alone).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion)
    {
        Layer = layer; Name = name; _motion = motion;
    }

    private Motion? _motion;

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public Motion? Motion
    {
        get => _motion;
        set { _motion = value; AnimationData.Changed(); }
    }
    /// <summary>Playback multiplier of this state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>When set, the named float parameter multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>Leaves for <see cref="ExitDestination"/> (or the layer's default state) at <see cref="ExitTime"/>.</summary>
    public bool HasExit { get; set; }
    /// <summary>Normalised time at which the exit fade starts (1 = the end of the motion).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds of the cross-fade out.</summary>
    public float ExitDuration { get; set; } = 0.25f;
    public AnimatorState? ExitDestination { get; set; }

    /// <summary>Makes this a one-shot: at its end it fades back to the default state (or destination).</summary>
    public AnimatorState ReturnAtEnd(float fadeSeconds = 0.25f, float exitTime = 1f, AnimatorState? destination = null)
    {
        HasExit = true;
        ExitDuration = MathF.Max(0f, fadeSeconds);
        ExitTime = exitTime;
        ExitDestination = destination;
        return this;
    }

    public override string ToString() => $"state '{Name}'";
}

/// <summary>One layer of a controller: states, trigger transitions, a default weight and an optional bone mask.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private BoneMask? _mask;
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask? mask)
    {
        Controller = controller; Name = name; Index = index; DefaultWeight = weight; _mask = mask;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    /// <summary>Weight the layer starts with in each animator.</summary>
    public float DefaultWeight { get; set; }
    /// <summary>Whether the animator calls the IK hook with this layer's index.</summary>
    public bool IKPass { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public BoneMask? Mask
    {
        get => _mask;
        set { _mask = value; AnimationData.Changed(); }
    }

    /// <summary>The state the layer starts in and returns to after one-shots; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value.Layer != this) throw new ArgumentException("the default state belongs to another layer", nameof(value));
            _default = value;
        }
    }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, motion);
        _states.Add(s);
        AnimationData.Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>On the trigger, from whatever state the layer is in, cross-fade to destination.</summary>
    public AnimatorTransition AddAnyStateTransition(string trigger, AnimatorState destination, float duration = 0.1f)
    {
        var p = Controller.FindParameter(trigger);
        if (p == null || p.Type != AnimatorParameterType.Trigger)
            throw new ArgumentException($"'{trigger}' is not a trigger of this controller", nameof(trigger));
        if (destination.Layer != this) throw new ArgumentException("the destination belongs to another layer", nameof(destination));
        var t = new AnimatorTransition(trigger, destination, MathF.Max(0f, duration));
        _anyState.Add(t);
        return t;
    }

    /// <summary>
    /// A one-shot on a trigger: a state of that name playing the clip once, entered from any state
    /// with a fade-in, returning to the default state with a fade-out at its end. The trigger is
    /// declared on the controller if it is not yet.
    /// </summary>
    public AnimatorState AddOneShot(string trigger, Motion clip, float fadeIn = 0.1f, float fadeOut = 0.25f, string? stateName = null)
    {
        if (Controller.FindParameter(trigger) == null) Controller.AddTrigger(trigger);
        var s = AddState(stateName ?? trigger, clip);
        s.ReturnAtEnd(fadeOut);
        AddAnyStateTransition(trigger, s, fadeIn);
        return s;
    }

    public override string ToString() => $"layer {Index} '{Name}'";
}

/// <summary>
/// The authored animation logic shared by any number of animators: parameters, layers, states and
/// transitions. Layer 0 is the base; higher layers override it by their weight.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _paramIndex = new();
    private readonly List<AnimatorLayer> _layers = new();
    private readonly CompiledController _compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _compiled = new CompiledController(this);
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimatorParameterType.Float, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorParameterType.Trigger, 0f);
        return this;
    }

    private void AddParameter(string name, AnimatorParameterType type, float def)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("parameter name is empty", nameof(name));
        if (_paramIndex.ContainsKey(name)) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        _paramIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, def, _parameters.Count));
        AnimationData.Changed();
    }

    public AnimatorParameter? FindParameter(string name) =>
        _paramIndex.TryGetValue(name, out int i) ? _parameters[i] : null;

    internal int ParameterIndex(string name) => _paramIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Adds the next layer (the first one is the base layer, index 0).</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        var l = new AnimatorLayer(this, name, _layers.Count, Math.Clamp(weight, 0f, 1f), mask);
        if (_layers.Count == 0) l.IKPass = true;
        _layers.Add(l);
        AnimationData.Changed();
        return l;
    }

    public AnimatorLayer GetLayer(int index) => _layers[index];

    /// <summary>Bone table, clip bindings and masks, refreshed when authored data has changed.</summary>
    internal CompiledController Compiled
    {
        get { _compiled.EnsureCurrent(); return _compiled; }
    }
}

/// <summary>
/// The controller's bone table (every path any of its clips keys, never reordered) with each clip's
/// curve-to-bone map and each layer's per-bone mask weight.
/// </summary>
internal sealed class CompiledController
{
    private readonly AnimatorController _owner;
    private readonly Dictionary<string, int> _boneIndex = new();
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<AnimationClip> _clipScratch = new();
    private int _version = -1;

    public CompiledController(AnimatorController owner) { _owner = owner; }

    public readonly List<string> BonePaths = new();
    public readonly List<bool> BoneHasPosition = new();
    public float[][] LayerMasks = Array.Empty<float[]>();
    /// <summary>Bumped whenever the bone table grows.</summary>
    public int TableVersion { get; private set; }

    public int BoneCount => BonePaths.Count;

    public int BoneIndex(string path) => _boneIndex.TryGetValue(path, out int i) ? i : -1;

    public int AddBone(string path)
    {
        if (_boneIndex.TryGetValue(path, out int i)) return i;
        i = BonePaths.Count;
        _boneIndex[path] = i;
        BonePaths.Add(path);
        BoneHasPosition.Add(false);
        TableVersion++;
        return i;
    }

    public void EnsureCurrent()
    {
        int v = AnimationData.Version;
        if (v == _version) return;
        _version = v;
        _clipScratch.Clear();
        foreach (var layer in _owner.Layers)
            foreach (var s in layer.States)
                s.Motion?.CollectClips(_clipScratch);
        _bindings.Clear();
        foreach (var clip in _clipScratch)
        {
            var map = new int[clip.Curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var c = clip.Curves[i];
                int b = AddBone(c.Path);
                if (c.HasPosition) BoneHasPosition[b] = true;
                map[i] = b;
            }
            _bindings[clip] = map;
        }
        var masks = new float[_owner.Layers.Count][];
        for (int l = 0; l < masks.Length; l++)
        {
            var mask = _owner.Layers[l].Mask;
            var m = new float[BonePaths.Count];
            for (int b = 0; b < m.Length; b++) m[b] = mask == null || mask.Contains(BonePaths[b]) ? 1f : 0f;
            masks[l] = m;
        }
        LayerMasks = masks;
    }

    /// <summary>Curve index → bone index of a clip; a clip played outside the controller's states is bound here on first use.</summary>
    public int[] Binding(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Curves.Count];
        for (int i = 0; i < map.Length; i++) map[i] = BoneIndex(clip.Curves[i].Path);
        _bindings[clip] = map;
        return map;
    }
}
