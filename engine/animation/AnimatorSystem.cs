namespace StuntCycle.Engine.Animation;

/// <summary>Runs every enabled animator once a frame in the animation phase, on scaled frame time.</summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Animator> _animators = new();
    private Animator[] _walk = Array.Empty<Animator>();
    private bool _dirty;

    public AnimatorSystem(Engine engine) { _engine = engine; }

    public int Count => _animators.Count;

    public void Add(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        _dirty = true;
    }

    public void Remove(Animator a)
    {
        if (_animators.Remove(a)) _dirty = true;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Animation) return;
        if (_dirty)
        {
            // A stable copy: IK hooks may switch animators on or off while the list is walked.
            _walk = _animators.ToArray();
            _dirty = false;
        }
        float dt = _engine.Clock.FrameDeltaTime;
        foreach (var a in _walk)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Error($"{a}: {e}"); }
        }
    }
}
