using System.Numerics;

namespace StuntCycle.Engine.Animation;

/// <summary>How a clip fills the time between two rotation keys.</summary>
public enum ClipInterpolation
{
    /// <summary>Spherical interpolation: constant angular speed between keys.</summary>
    Slerp,
    /// <summary>Normalised linear interpolation: cheaper, slightly uneven speed on wide arcs.</summary>
    Linear,
    /// <summary>Holds each key until the next one.</summary>
    Step,
}

/// <summary>The keys of one bone in one clip, sorted by time.</summary>
public sealed class BoneCurve
{
    private readonly List<float> _rotTimes = new();
    private readonly List<Quaternion> _rotKeys = new();
    private readonly List<float> _posTimes = new();
    private readonly List<Vector3> _posKeys = new();

    internal BoneCurve(string path) { Path = path; }

    /// <summary>Bone path under the animator's object, e.g. "root/Hips/Spine".</summary>
    public string Path { get; }
    public bool HasRotation => _rotKeys.Count > 0;
    public bool HasPosition => _posKeys.Count > 0;
    public int RotationKeyCount => _rotKeys.Count;
    public int PositionKeyCount => _posKeys.Count;
    public float LastKeyTime => MathF.Max(_rotTimes.Count > 0 ? _rotTimes[^1] : 0f, _posTimes.Count > 0 ? _posTimes[^1] : 0f);

    internal void AddRotation(float time, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        int i = InsertIndex(_rotTimes, time, out bool replace);
        if (replace) _rotKeys[i] = q;
        else { _rotTimes.Insert(i, time); _rotKeys.Insert(i, q); }
    }

    internal void AddPosition(float time, Vector3 p)
    {
        int i = InsertIndex(_posTimes, time, out bool replace);
        if (replace) _posKeys[i] = p;
        else { _posTimes.Insert(i, time); _posKeys.Insert(i, p); }
    }

    private static int InsertIndex(List<float> times, float t, out bool replace)
    {
        replace = false;
        int i = times.BinarySearch(t);
        if (i >= 0) { replace = true; return i; }
        return ~i;
    }

    public Quaternion SampleRotation(float time, ClipInterpolation mode)
    {
        int n = _rotKeys.Count;
        if (n == 1 || time <= _rotTimes[0]) return _rotKeys[0];
        if (time >= _rotTimes[n - 1]) return _rotKeys[n - 1];
        int hi = Upper(_rotTimes, time);
        int lo = hi - 1;
        if (mode == ClipInterpolation.Step) return _rotKeys[lo];
        float span = _rotTimes[hi] - _rotTimes[lo];
        float u = span > 1e-9f ? (time - _rotTimes[lo]) / span : 1f;
        Quaternion a = _rotKeys[lo], b = _rotKeys[hi];
        if (mode == ClipInterpolation.Slerp) return Quaternion.Slerp(a, b, u);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, u));
    }

    public Vector3 SamplePosition(float time, ClipInterpolation mode)
    {
        int n = _posKeys.Count;
        if (n == 1 || time <= _posTimes[0]) return _posKeys[0];
        if (time >= _posTimes[n - 1]) return _posKeys[n - 1];
        int hi = Upper(_posTimes, time);
        int lo = hi - 1;
        if (mode == ClipInterpolation.Step) return _posKeys[lo];
        float span = _posTimes[hi] - _posTimes[lo];
        float u = span > 1e-9f ? (time - _posTimes[lo]) / span : 1f;
        return Vector3.Lerp(_posKeys[lo], _posKeys[hi], u);
    }

    /// <summary>Index of the first key after time (keys are few, so a binary search without allocation).</summary>
    private static int Upper(List<float> times, float t)
    {
        int lo = 0, hi = times.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// A clip of bone local rotations (and optional local positions) authored in code. Keys are placed
/// per bone path; the clip either loops or plays once and holds its last pose.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = new();
    private readonly Dictionary<string, BoneCurve> _byPath = new();
    private float _length;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public bool Loop { get; set; }
    public ClipInterpolation Interpolation { get; set; } = ClipInterpolation.Slerp;
    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Seconds. When not given, the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            float last = 0f;
            foreach (var c in _curves) last = MathF.Max(last, c.LastKeyTime);
            return last;
        }
        set => _length = MathF.Max(0f, value);
    }

    public override bool IsLooping => Loop;

    public BoneCurve? GetCurve(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>A key of the bone's local rotation at time seconds.</summary>
    public AnimationClip Key(string path, float time, Quaternion localRotation)
    {
        Curve(path).AddRotation(time, localRotation);
        AnimationData.Changed();
        return this;
    }

    /// <summary>A key of the bone's local rotation from Euler degrees (z, then x, then y).</summary>
    public AnimationClip Key(string path, float time, float x, float y, float z) => Key(path, time, MathX.Euler(x, y, z));

    /// <summary>A key of the bone's local position at time seconds.</summary>
    public AnimationClip KeyPosition(string path, float time, Vector3 localPosition)
    {
        if (!MathX.IsFinite(localPosition)) throw new ArgumentException("position key must be finite", nameof(localPosition));
        Curve(path).AddPosition(time, localPosition);
        AnimationData.Changed();
        return this;
    }

    /// <summary>One pose for the whole clip: a single key per bone.</summary>
    public AnimationClip Pose(string path, Quaternion localRotation) => Key(path, 0f, localRotation);

    public AnimationClip Pose(string path, float x, float y, float z) => Key(path, 0f, MathX.Euler(x, y, z));

    private BoneCurve Curve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("bone path is empty", nameof(path));
        if (!_byPath.TryGetValue(path, out var c))
        {
            c = new BoneCurve(path);
            _byPath[path] = c;
            _curves.Add(c);
        }
        return c;
    }

    /// <summary>Clip time in seconds for a normalised play time (laps for looping clips).</summary>
    internal float ClipTime(float normalizedTime)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (Loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * len;
        }
        return Math.Clamp(normalizedTime, 0f, 1f) * len;
    }

    internal override float EffectiveLength(Animator animator) => Length;

    internal override void Sample(Animator animator, CompiledController compiled, float normalizedTime, float weight, PoseBuffer pose)
    {
        if (weight <= 0f) return;
        var binding = compiled.Binding(this);
        float t = ClipTime(normalizedTime);
        var mode = Interpolation;
        for (int i = 0; i < _curves.Count; i++)
        {
            int bone = binding[i];
            if (bone < 0) continue;
            var c = _curves[i];
            if (c.HasRotation) pose.AddRotation(bone, c.SampleRotation(t, mode), weight);
            if (c.HasPosition) pose.AddPosition(bone, c.SamplePosition(t, mode), weight);
        }
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        if (!into.Contains(this)) into.Add(this);
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>Bumped whenever authored animation data changes, so compiled controllers know to refresh.</summary>
internal static class AnimationData
{
    private static int _version;
    public static int Version => Volatile.Read(ref _version);
    public static void Changed() => Interlocked.Increment(ref _version);
}
