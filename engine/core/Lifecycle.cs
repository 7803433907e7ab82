/*
 * Takes components through creation, activation, enabling, start and destruction, and keeps the
 * lists that per-frame callbacks are called from. ComponentAdded and ActivationChanged lead to
 * Activate, which creates a component once and then calls Enable; Enable enters a behaviour in the
 * callback lists and queues its start. RunStarts has to run before a behaviour gets per-frame
 * calls, because CallbackList.ForEach skips those not yet Started. Queued destruction waits for
 * FlushDestroyed. Callbacks may switch or destroy objects midway, so tree walks use copies and
 * state flags are set before the callback they guard.
 */
namespace StuntCycle.Engine;

/// <summary>Creation, enabling, starting and destruction of components, and the per-frame callback lists.</summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// One bit per list, combined in CallbackSlots: a behaviour in Update and Late carries 1 | 4 =
    /// 5, and Disable searches only those two lists.
    /// </summary>
    internal const int UpdateSlot = 1, FixedSlot = 2, LateSlot = 4;

    private readonly Engine _engine;
    internal readonly CallbackList Update = new();
    internal readonly CallbackList Fixed = new();
    internal readonly CallbackList Late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// AllEnabled hands out this live list, not a copy, so it changes when a callback enables or
    /// disables something.
    /// </summary>
    private readonly List<Behaviour> _all = new();

    public Lifecycle(Engine engine) { _engine = engine; }

    /// <summary>Every enabled behaviour, for broadcasts such as application pause and quit.</summary>
    public IReadOnlyList<Behaviour> AllEnabled => _all;

    public void ComponentAdded(Component c) => Activate(c);

    public void ActivationChanged(SceneObject root, bool nowActive)
    {
        if (nowActive) ActivateTree(root);
        else DeactivateTree(root);
    }

    // Snapshots of the lists walked while callbacks may change them, kept for reuse: switching an
    // object on and off (a pooled effect, a panel) allocates nothing once the lists have grown.
    private readonly Stack<List<Component>> _componentWalks = new();
    /// <summary>
    /// Stacks rather than single lists, because the tree walks recurse and callbacks can start
    /// further walks; each level needs its own snapshot.
    /// </summary>
    private readonly Stack<List<Transform>> _childWalks = new();

    private List<Component> Snapshot(List<Component> from)
    {
        var l = _componentWalks.Count > 0 ? _componentWalks.Pop() : new List<Component>();
        l.AddRange(from);
        return l;
    }

    private List<Transform> Snapshot(List<Transform> from)
    {
        var l = _childWalks.Count > 0 ? _childWalks.Pop() : new List<Transform>();
        l.AddRange(from);
        return l;
    }

    /// <summary>
    /// Cleared before it is pushed, since Snapshot appends to whatever it pops.
    /// </summary>
    private void Return(List<Component> l) { l.Clear(); _componentWalks.Push(l); }
    private void Return(List<Transform> l) { l.Clear(); _childWalks.Push(l); }

    private void ActivateTree(SceneObject o)
    {
        // A child that is itself switched off stays inactive under an active parent, so its whole
        // subtree is skipped.
        if (!o.ActiveInHierarchy) return;
        var comps = Snapshot(o.ComponentList);
        try
        {
            foreach (var c in comps)
            {
                if (c.Destroyed) continue;
                Activate(c);
                if (!o.ActiveInHierarchy) return; // a callback switched the object off again
            }
        }
        finally { Return(comps); }
        var children = Snapshot(o.Transform.ChildList);
        try { foreach (var child in children) ActivateTree(child.SceneObject); }
        finally { Return(children); }
    }

    private void DeactivateTree(SceneObject o)
    {
        var comps = Snapshot(o.ComponentList);
        try
        {
            foreach (var c in comps)
            {
                if (c.Destroyed || !c.Created) continue;
                // The reverse of Activate: OnDisable comes before the component hears that it is
                // inactive.
                if (c is Behaviour b && b.EnabledCalled) Disable(b);
                SafeActivation(c, false);
            }
        }
        finally { Return(comps); }
        var children = Snapshot(o.Transform.ChildList);
        try
        {
            // A child switched off by itself was inactive already, whatever its parent did, so it
            // gets no second round of callbacks.
            foreach (var child in children)
                if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
        }
        finally { Return(children); }
    }

    private static void SafeActivation(Component c, bool active)
    {
        try { c.ActivationChanged(active); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    private void Activate(Component c)
    {
        if (!c.Created)
        {
            // Set before OnCreate, so an activation triggered from inside it cannot create the
            // component twice.
            c.Created = true;
            Safe(c, c.OnCreate);
            // OnCreate may have destroyed the component or switched its object off. In the second
            // case a later ActivateTree picks it up here with Created already set.
            if (c.Destroyed || c.OwnerObject is not { ActiveInHierarchy: true }) return;
        }
        SafeActivation(c, true);
        if (c is Behaviour b && b.Enabled && !b.EnabledCalled) Enable(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        // Nothing happens on an inactive object; Activate reads Enabled when the object comes on.
        if (b.Destroyed || !b.Created || b.OwnerObject is not { ActiveInHierarchy: true }) return;
        if (b.Enabled && !b.EnabledCalled) Enable(b);
        else if (!b.Enabled && b.EnabledCalled) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        // Set first, so a RefreshEnabled call made during OnEnable sees the behaviour as enabled
        // and can disable it again.
        b.EnabledCalled = true;
        var t = b.GetType();
        // Only types that override a callback enter its list, so the others cost nothing per
        // frame.
        if (Reflection.Overrides(t, "OnUpdate")) { Update.Add(b); b.CallbackSlots |= UpdateSlot; }
        if (Reflection.Overrides(t, "OnFixedUpdate")) { Fixed.Add(b); b.CallbackSlots |= FixedSlot; }
        if (Reflection.Overrides(t, "OnLateUpdate")) { Late.Add(b); b.CallbackSlots |= LateSlot; }
        _all.Add(b);
        // StartQueued prevents a second entry when a behaviour is switched off and on before
        // RunStarts.
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _pendingStart.Add(b); }
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error($"{b}: {e}"); }
    }

    private void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        if ((b.CallbackSlots & UpdateSlot) != 0) Update.Remove(b);
        if ((b.CallbackSlots & FixedSlot) != 0) Fixed.Remove(b);
        if ((b.CallbackSlots & LateSlot) != 0) Late.Remove(b);
        b.CallbackSlots = 0;
        _all.Remove(b);
        b.StopRoutinesOnDisable();
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error($"{b}: {e}"); }
    }

    /// <summary>Runs pending start callbacks, including those of behaviours enabled by other starts.</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Copied and cleared first, so behaviours enabled by an OnStart form the next batch of
            // the same call.
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.Started || b.Destroyed) continue;
                // Disabled before its start: dropped here, but Started stays false, so the next
                // Enable queues it again.
                if (!b.EnabledCalled) { continue; }
                b.Started = true;
                Safe(b, b.OnStart);
            }
        }
    }

    public void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);
    public void QueueDestroy(Component c) { if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c); }

    public void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Both queues are emptied before anything is destroyed; requests made by OnDestroy
            // callbacks land in the next round of the loop.
            var objs = _destroyObjects.ToArray(); _destroyObjects.Clear();
            var comps = _destroyComponents.ToArray(); _destroyComponents.Clear();
            foreach (var c in comps) SceneObject.DestroyImmediate(c);
            foreach (var o in objs) SceneObject.DestroyImmediate(o);
        }
    }

    /// <summary>OnDestroy for every created component of the subtree (children first, like unwinding a stack).</summary>
    public void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponent(c, treeDeactivated: true);
    }

    /// <summary>
    /// With treeDeactivated set, a non-behaviour component is not told that it went inactive;
    /// DestroyTree passes it for whole subtrees.
    /// </summary>
    public void DestroyComponent(Component c, bool treeDeactivated = false)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Disable(b);
            b.StopAllRoutines();
            _engine.DelayedCalls.Cancel(b, null);
        }
        else if (!treeDeactivated && c.Created && c.OwnerObject is { ActiveInHierarchy: true })
        {
            Safe(c, () => c.ActivationChanged(false));
        }
        // Set before OnDestroy, so destroying the component again from inside that callback
        // returns at the top.
        c.Destroyed = true;
        if (c.Created) Safe(c, c.OnDestroy);
    }

    internal static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }
}

/// <summary>A list of behaviours that tolerates adds and removes while it is being walked.</summary>
internal sealed class CallbackList
{
    /// <summary>
    /// A null is a hole left by a removal during a walk.
    /// </summary>
    private readonly List<Behaviour?> _items = new();
    private int _holes;
    /// <summary>
    /// Depth of nested walks, not a flag.
    /// </summary>
    private int _walking;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b) => _items.Add(b);

    public void Remove(Behaviour b)
    {
        int i = _items.IndexOf(b);
        if (i < 0) return;
        // Removing the entry would shift the rest: if A in [A, B, C] removed itself at index 0, B
        // would move there and the walk would go on to C.
        if (_walking > 0) { _items[i] = null; _holes++; }
        else _items.RemoveAt(i);
    }

    public void ForEach(Action<Behaviour> call)
    {
        _walking++;
        try
        {
            int n = _items.Count; // behaviours added during the walk wait for the next one
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                // Enabled behaviours whose start is still pending are passed over.
                if (b == null || !b.Started) continue;
                try { call(b); }
                catch (Exception e) { Log.Error($"{b}: {e}"); }
            }
        }
        finally
        {
            // Holes are closed only when the outermost walk ends, since an outer walk still relies
            // on its indices.
            if (--_walking == 0 && _holes > 0) { _items.RemoveAll(x => x == null); _holes = 0; }
        }
    }
}
