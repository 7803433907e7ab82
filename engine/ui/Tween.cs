using System.Numerics;

namespace StuntCycle.Engine.UI;

public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>One running tween. Configure it fluently right after creating it.</summary>
public sealed class Tweener
{
    internal enum Kinds { Scale, Position, ShakeScale }

    internal readonly Kinds Kind;
    internal readonly Transform Target;
    internal readonly int Axes; // bit 0 x, bit 1 y, bit 2 z
    internal Vector3 From, To;
    internal bool Started;
    internal float Elapsed;
    internal int CompletedLoops;

    // shake
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal Vector3[]? Waypoints;
    internal Vector3 AppliedOffset;
    private Vector3 _rest, _written;

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool Snapping { get; private set; }
    public bool Unscaled { get; private set; }
    public float Delay { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    internal Action? Completed;

    internal Tweener(Kinds kind, Transform target, int axes, Vector3 to, float duration)
    {
        Kind = kind; Target = target; Axes = axes; To = to;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    public Tweener SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Rounds the values to whole units while running.</summary>
    public Tweener SetSnapping(bool snap = true) { Snapping = snap; return this; }
    /// <summary>Runs on real time, unaffected by the time scale (pause screens).</summary>
    public Tweener SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tweener SetDelay(float seconds) { Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f; return this; }
    public Tweener OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Stops the tween; with complete, it first jumps to its end value and reports completion. A killed shake returns to rest.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (Kind == Kinds.ShakeScale) RemoveShakeOffset();
        else if (complete && Started) Apply(EndValue());
        else if (complete) { Capture(); Apply(EndValue()); }
        if (complete) Finish();
    }

    internal void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var c = Completed;
        Completed = null;
        if (c != null)
        {
            try { c(); } catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
        }
    }

    internal Vector3 Current => Kind switch
    {
        Kinds.Position => Target.SceneObject.GetComponent<RectTransform>() is { } rt ? rt.LocalPosition : Target.LocalPosition,
        _ => Target.LocalScale,
    };

    internal void Capture()
    {
        Started = true;
        From = Current;
        if (Kind == Kinds.ShakeScale) { AppliedOffset = Vector3.Zero; _rest = _written = From; MakeWaypoints(); }
    }

    private Vector3 EndValue()
    {
        if (Loops < 0) return LoopType == LoopType.Yoyo ? From : To;
        if (LoopType == LoopType.Yoyo && Loops % 2 == 0) return From;
        if (LoopType == LoopType.Incremental) return From + (To - From) * Loops;
        return To;
    }

    /// <summary>Advances by dt seconds; false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Target.SceneObject.IsDestroyed) { IsActive = false; return false; }
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return true;
            dt = -Delay; Delay = 0f;
        }
        if (!Started) Capture();
        Elapsed += dt;
        if (Duration <= 0f)
        {
            if (Kind == Kinds.ShakeScale) RemoveShakeOffset(); else Apply(EndValue());
            Finish();
            return false;
        }
        int loop = (int)(Elapsed / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            if (Kind == Kinds.ShakeScale) RemoveShakeOffset(); else Apply(EndValue());
            Finish();
            return false;
        }
        float f = (Elapsed - loop * Duration) / Duration;
        if (Kind == Kinds.ShakeScale)
        {
            if (loop != CompletedLoops) { CompletedLoops = loop; MakeWaypoints(); }
            ApplyShake(f);
            return true;
        }
        CompletedLoops = loop;
        Vector3 a = From, b = To;
        float e;
        switch (LoopType)
        {
            case LoopType.Yoyo:
                e = Easing.Evaluate(Ease, loop % 2 == 0 ? f : 1f - f);
                break;
            case LoopType.Incremental:
                a = From + (To - From) * loop; b = a + (To - From);
                e = Easing.Evaluate(Ease, f);
                break;
            default:
                e = Easing.Evaluate(Ease, f);
                break;
        }
        Apply(a + (b - a) * e);
        return true;
    }

    private void Apply(Vector3 v)
    {
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        var cur = Kind == Kinds.Position ? Target.LocalPosition : Target.LocalScale;
        // animated axes only: a tween of y leaves x and z to other code
        var r = new Vector3((Axes & 1) != 0 ? v.X : cur.X, (Axes & 2) != 0 ? v.Y : cur.Y, (Axes & 4) != 0 ? v.Z : cur.Z);
        if (Kind == Kinds.Position)
        {
            Target.LocalPosition = r;
            // an interface element's anchored position follows the move
            Target.SceneObject.GetComponent<RectTransform>()?.SyncFromTransform();
        }
        else Target.LocalScale = r;
    }

    // ---- shake ----

    private void MakeWaypoints()
    {
        int k = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        if (Waypoints == null || Waypoints.Length != k) Waypoints = new Vector3[k];
        var rng = Tween.Random;
        Vector3 dir = RandomUnit(rng);
        for (int i = 0; i < k - 1; i++)
        {
            if (i > 0)
            {
                // turn back roughly the way it came, by up to the randomness angle
                var axis = Vector3.Cross(dir, RandomUnit(rng));
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, Vector3.UnitX);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitY;
                float ang = (float)(rng.NextDouble() * 2 - 1) * Randomness * MathF.PI / 180f;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), ang)));
            }
            float decay = FadeOut ? 1f - (float)i / (k - 1) : 1f;
            Waypoints[i] = dir * Strength * decay;
        }
        Waypoints[k - 1] = Vector3.Zero;
    }

    private static Vector3 RandomUnit(Random rng)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
        return Vector3.UnitX;
    }

    private void ApplyShake(float f)
    {
        var w = Waypoints!;
        float x = f * w.Length;
        int i = Math.Min((int)x, w.Length - 1);
        float u = x - i;
        var prev = i == 0 ? Vector3.Zero : w[i - 1];
        var off = prev + (w[i] - prev) * u;
        SetShakeOffset(off);
    }

    private void SetShakeOffset(Vector3 off)
    {
        // exact about the rest value while nothing else moves the scale; other writers (another
        // shake, a scale tween) shift the rest by what they changed, so shakes add up
        var now = Target.LocalScale;
        if (now != _written) _rest += now - _written;
        AppliedOffset = off;
        _written = _rest + off;
        Target.LocalScale = _written;
    }

    private void RemoveShakeOffset()
    {
        if (Started && !Target.SceneObject.IsDestroyed) SetShakeOffset(Vector3.Zero);
        AppliedOffset = Vector3.Zero;
    }
}

/// <summary>Runs the tweens of one engine in the tween phase of each frame.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tweener> _tweens = new();

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in _tweens) if (t.IsActive) n++; return n; }
    }

    internal Tweener Add(Tweener t) { _tweens.Add(t); return t; }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Tweens) return;
        float scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            try { t.Step(t.Unscaled ? real : scaled); }
            catch (Exception e) { Log.Error($"tween failed: {e}"); t.IsActive = false; }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    internal int Kill(Transform target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Target == target) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal bool IsTweening(Transform target)
    {
        foreach (var t in _tweens) if (t.IsActive && t.Target == target) return true;
        return false;
    }
}

/// <summary>
/// Scale, position and shake tweens of scene objects. Values are local; position tweens of
/// interface elements move their anchored position. Scaled time unless set unscaled.
/// </summary>
public static class Tween
{
    // Replaced for the flow of execution that set it (a test's own seeded source); the shared one otherwise.
    private static readonly AsyncLocal<Random?> RandomSlot = new();

    /// <summary>Source of the shakes' randomness (replace it for repeatable runs).</summary>
    public static Random Random { get => RandomSlot.Value ?? Random.Shared; set => RandomSlot.Value = value; }

    private static TweenSystem System
    {
        get
        {
            var e = Engine.Current ?? throw new InvalidOperationException("tweens need a running engine");
            return e.GetOrAddSystem(() => new TweenSystem());
        }
    }

    private static Transform T(object target) => target switch
    {
        Transform t => t,
        SceneObject o => o.Transform,
        Component c => c.Transform,
        _ => throw new ArgumentException("a tween target is a scene object, a transform or a component", nameof(target)),
    };

    public static Tweener LocalScale(object target, Vector3 to, float duration) =>
        System.Add(new Tweener(Tweener.Kinds.Scale, T(target), 7, to, duration));

    public static Tweener LocalScale(object target, float uniform, float duration) => LocalScale(target, new Vector3(uniform), duration);

    public static Tweener LocalMove(object target, Vector3 to, float duration) =>
        System.Add(new Tweener(Tweener.Kinds.Position, T(target), 7, to, duration));

    public static Tweener LocalMoveX(object target, float to, float duration) =>
        System.Add(new Tweener(Tweener.Kinds.Position, T(target), 1, new Vector3(to, 0, 0), duration));

    public static Tweener LocalMoveY(object target, float to, float duration) =>
        System.Add(new Tweener(Tweener.Kinds.Position, T(target), 2, new Vector3(0, to, 0), duration));

    public static Tweener LocalMoveZ(object target, float to, float duration) =>
        System.Add(new Tweener(Tweener.Kinds.Position, T(target), 4, new Vector3(0, 0, to), duration));

    /// <summary>
    /// Shakes the scale around its current value and back: vibrato = shakes per second, strength =
    /// the largest change, randomness = degrees by which each shake may turn away from straight back,
    /// fade out = shakes shrink towards the end. Shakes add up, so several may run on one object.
    /// </summary>
    public static Tweener ShakeScale(object target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(target, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener ShakeScale(object target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = new Tweener(Tweener.Kinds.ShakeScale, T(target), 7, Vector3.Zero, duration)
        {
            Strength = strength, Vibrato = Math.Max(1, vibrato), Randomness = Math.Clamp(randomness, 0f, 180f), FadeOut = fadeOut,
        };
        t.SetEase(Ease.Linear);
        return System.Add(t);
    }

    /// <summary>Stops every tween of the target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var e = Engine.Current;
        return e?.GetSystem<TweenSystem>()?.Kill(T(target), complete) ?? 0;
    }

    public static bool IsTweening(object target) => Engine.Current?.GetSystem<TweenSystem>()?.IsTweening(T(target)) ?? false;
}
