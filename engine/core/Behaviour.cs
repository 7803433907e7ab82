namespace StuntCycle.Engine;

/// <summary>
/// A component with an enabled flag and the frame callbacks. The engine calls only the callbacks a
/// type overrides, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool EnabledCalled;     // OnEnable has run without a matching OnDisable
    internal bool Started;
    internal bool StartQueued;
    internal readonly List<Routine> Routines = new();
    internal int CallbackSlots;       // which per-frame lists this behaviour is on (bit flags)

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OwnerObject?.Engine?.Lifecycle.RefreshEnabled(this);
        }
    }

    public override bool IsActiveAndEnabled => base.IsActiveAndEnabled && _enabled;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first frame in which the behaviour is enabled.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine; it first runs up to its first wait right now.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine, string? name = null)
    {
        var r = new Routine(this, routine, name);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: routine '{name ?? "?"}' not started, the component is not active");
            r.Finish();
            return r;
        }
        Routines.Add(r);
        SceneObject.Engine!.Routines.Add(r);
        r.Advance(SceneObject.Engine);
        return r;
    }

    /// <summary>Starts the routine returned by the parameterless method of that name.</summary>
    public Routine StartRoutine(string methodName)
    {
        var m = Reflection.FindMethod(GetType(), methodName);
        if (m == null || !typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{this}: no routine method '{methodName}'");
            var dead = new Routine(this, Enumerable.Empty<object>().GetEnumerator(), methodName);
            dead.Finish();
            return dead;
        }
        return StartRoutine((System.Collections.IEnumerator)m.Invoke(this, null)!, methodName);
    }

    /// <summary>Stops every routine of this component started under that name.</summary>
    public void StopRoutine(string name)
    {
        foreach (var r in Routines.ToArray()) if (r.Name == name) r.Stop();
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method of that name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, -1f);

    /// <summary>Calls the method after delay, then every rate seconds (rate &lt;= 0: once).</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        var engine = OwnerObject?.Engine;
        if (engine == null) { Log.Error($"{this}: cannot schedule '{methodName}' outside a running engine"); return; }
        engine.DelayedCalls.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke(string methodName) => OwnerObject?.Engine?.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => OwnerObject?.Engine?.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => OwnerObject?.Engine?.DelayedCalls.IsPending(this, methodName) ?? false;
    public bool IsInvoking() => OwnerObject?.Engine?.DelayedCalls.IsPending(this, null) ?? false;

    internal void StopRoutinesOnDisable()
    {
        if (Routines.Count > 0) StopAllRoutines();
    }
}
