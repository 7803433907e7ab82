using System.Numerics;

namespace StuntCycle.Engine.Animation;

/// <summary>What a state plays: a clip, or a blend of motions weighted by float parameters.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";

    public abstract bool IsLooping { get; }

    /// <summary>Seconds one lap takes with the current parameter values.</summary>
    internal abstract float EffectiveLength(Animator animator);

    /// <summary>Adds this motion's pose at normalisedTime with the given weight to the pose buffer.</summary>
    internal abstract void Sample(Animator animator, CompiledController compiled, float normalizedTime, float weight, PoseBuffer pose);

    internal abstract void CollectClips(List<AnimationClip> into);
}

/// <summary>
/// Blends its children by one float parameter: each child sits at a threshold, and a value between
/// two thresholds mixes those two linearly. Children share one normalised time so cycles stay in step.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<float> _thresholds = new();
    private readonly List<Motion> _children = new();
    private float[] _weights = Array.Empty<float>();

    public BlendTree1D(string parameter) { Parameter = parameter; Name = "Blend " + parameter; }

    public string Parameter { get; }
    public int Count => _children.Count;
    public override bool IsLooping { get { foreach (var c in _children) if (c.IsLooping) return true; return false; } }

    /// <summary>Adds a child at a threshold; children are kept in threshold order.</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (!float.IsFinite(threshold)) throw new ArgumentException("threshold must be finite", nameof(threshold));
        int i = 0;
        while (i < _thresholds.Count && _thresholds[i] <= threshold) i++;
        _thresholds.Insert(i, threshold);
        _children.Insert(i, motion);
        _weights = new float[_children.Count];
        AnimationData.Changed();
        return this;
    }

    /// <summary>Child weights for a parameter value (summing to 1; clamped outside the end thresholds).</summary>
    public void ComputeWeights(float value, Span<float> weights)
    {
        int n = _children.Count;
        weights[..n].Clear();
        if (n == 0) return;
        if (n == 1 || value <= _thresholds[0]) { weights[0] = 1f; return; }
        if (value >= _thresholds[n - 1]) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _thresholds[i], b = _thresholds[i + 1];
            if (value >= a && value <= b)
            {
                float u = b - a > 1e-9f ? (value - a) / (b - a) : 0f;
                weights[i] = 1f - u;
                weights[i + 1] = u;
                return;
            }
        }
    }

    internal override float EffectiveLength(Animator animator)
    {
        ComputeWeights(animator.GetFloat(Parameter), _weights);
        float len = 0f;
        for (int i = 0; i < _children.Count; i++) if (_weights[i] > 0f) len += _weights[i] * _children[i].EffectiveLength(animator);
        return len;
    }

    internal override void Sample(Animator animator, CompiledController compiled, float normalizedTime, float weight, PoseBuffer pose)
    {
        ComputeWeights(animator.GetFloat(Parameter), _weights);
        for (int i = 0; i < _children.Count; i++)
        {
            float w = _weights[i]; // a child tree may reuse its own buffer, never this one
            if (w > 0f) _children[i].Sample(animator, compiled, normalizedTime, weight * w, pose);
        }
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in _children) c.CollectClips(into);
    }
}

/// <summary>
/// Blends its children by two float parameters. Children sit at points of the parameter plane; the
/// weights follow gradient-band interpolation, so any layout works (a cross of five, a 3×3 grid),
/// a value on a child's point plays that child alone, and halfway between two neighbours mixes them
/// half and half.
/// </summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<Vector2> _points = new();
    private readonly List<Motion> _children = new();
    private float[] _weights = Array.Empty<float>();

    public BlendTree2D(string parameterX, string parameterY)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
        Name = $"Blend {parameterX}/{parameterY}";
    }

    public string ParameterX { get; }
    public string ParameterY { get; }
    public int Count => _children.Count;
    public override bool IsLooping { get { foreach (var c in _children) if (c.IsLooping) return true; return false; } }

    public BlendTree2D Add(float x, float y, Motion motion) => Add(new Vector2(x, y), motion);

    public BlendTree2D Add(Vector2 point, Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) throw new ArgumentException("point must be finite", nameof(point));
        foreach (var p in _points)
            if (Vector2.DistanceSquared(p, point) < 1e-10f) throw new ArgumentException($"two children at {point}", nameof(point));
        _points.Add(point);
        _children.Add(motion);
        _weights = new float[_children.Count];
        AnimationData.Changed();
        return this;
    }

    /// <summary>Child weights for a point of the parameter plane (summing to 1).</summary>
    public void ComputeWeights(Vector2 p, Span<float> weights)
    {
        int n = _children.Count;
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 pi = _points[i];
            Vector2 d = p - pi;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                Vector2 e = _points[j] - pi;
                float h = 1f - Vector2.Dot(d, e) / e.LengthSquared();
                if (h < w) w = h;
            }
            w = MathF.Max(0f, w);
            weights[i] = w;
            sum += w;
        }
        if (sum > 1e-9f)
        {
            for (int i = 0; i < n; i++) weights[i] /= sum;
            return;
        }
        // Outside every band (far beyond the layout): the nearest child.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            weights[i] = 0f;
            float dd = Vector2.DistanceSquared(p, _points[i]);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        weights[best] = 1f;
    }

    private Vector2 Point(Animator a) => new(a.GetFloat(ParameterX), a.GetFloat(ParameterY));

    internal override float EffectiveLength(Animator animator)
    {
        ComputeWeights(Point(animator), _weights);
        float len = 0f;
        for (int i = 0; i < _children.Count; i++) if (_weights[i] > 0f) len += _weights[i] * _children[i].EffectiveLength(animator);
        return len;
    }

    internal override void Sample(Animator animator, CompiledController compiled, float normalizedTime, float weight, PoseBuffer pose)
    {
        ComputeWeights(Point(animator), _weights);
        for (int i = 0; i < _children.Count; i++)
        {
            float w = _weights[i];
            if (w > 0f) _children[i].Sample(animator, compiled, normalizedTime, weight * w, pose);
        }
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in _children) c.CollectClips(into);
    }
}
