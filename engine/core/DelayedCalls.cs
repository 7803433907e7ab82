/*
 * Keeps a list of pending calls and runs the due ones by reflection when the engine ticks it each
 * frame. Tick works through a snapshot, so invoked methods may schedule or cancel while it runs.
 * Entries are shared between list and snapshot, so the flag set by Cancel also reaches a tick
 * under way. Due times follow the scaled clock and stand still while the engine is paused.
 */
namespace StuntCycle.Engine;

/// <summary>Methods invoked by name after scaled seconds, once or repeating.</summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public float Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    // The frame's snapshot, kept between frames so that ticking allocates nothing; taken out while
    // in use, so a tick nested inside a call gets a list of its own.
    private List<Entry>? _spare;

    public void Schedule(Behaviour target, string method, float delay, float rate)
    {
        // Checked here so that Tick can rely on finding the method.
        if (Reflection.FindMethod(target.GetType(), method) == null)
        {
            Log.Error($"{target}: no method '{method}' to invoke");
            return;
        }
        float now = target.SceneObject.Engine!.Clock.TimeSinceStart;
        _entries.Add(new Entry { Target = target, Method = method, Due = now + Math.Max(0f, delay), Rate = rate });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Tick(Clock clock)
    {
        if (_entries.Count == 0) return;
        float now = clock.TimeSinceStart;
        var batch = _spare ?? new List<Entry>();
        _spare = null;
        // Calls scheduled from here on are not in the batch and wait for a later tick, even with
        // zero delay.
        batch.AddRange(_entries);
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var e = batch[i];
                if (e.Cancelled) continue;
                if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
                if (e.Due > now) continue;
                // Updated before the call, so a one-off no longer counts as pending inside its own
                // method and a nested tick does not repeat it.
                if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
                var m = Reflection.FindMethod(e.Target.GetType(), e.Method)!;
                try { m.Invoke(e.Target, null); }
                catch (System.Reflection.TargetInvocationException ex) { Log.Error($"{e.Target}: {e.Method} failed: {ex.InnerException}"); }
                // After a long frame the missed calls are dropped: with rate 0.1, due 1.0 and now
                // 1.35, due moves to 1.1 and then to 1.45.
                if (e.Rate > 0f && e.Due <= now) e.Due = now + e.Rate; // never more than one call per frame
            }
        }
        finally
        {
            batch.Clear();
            _spare = batch;
        }
        _entries.RemoveAll(x => x.Cancelled);
    }
}
