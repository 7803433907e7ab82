/*
 * Keeps the tree of scene nodes, where a root records its scene in OwnerScene and a child finds
 * its own through the top of its transform chain. Whether an object is active follows from its own
 * flag, its ancestors and its scene, and is cached. Code that changes one of these reads the state
 * first, clears the cache down the subtree and reads it again, so Lifecycle hears only of a real
 * change. Destruction is queued with Lifecycle inside a frame and done at once outside one. The
 * static lookups walk the running scenes of the current engine and find nothing without one.
 */
namespace StuntCycle.Engine;

/// <summary>
/// A named node of a scene: tag, layer, active flag, transform and components.
/// New objects go to the scene being built, or else the active scene of the current engine.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();
    internal bool Destroyed;
    /// <summary>
    /// Set once the object is queued, so a second Destroy before the queue is worked off does
    /// nothing; Destroyed stays false until then.
    /// </summary>
    internal bool DestroyQueued;
    /// <summary>
    /// Written by Scene.AddRoot and RemoveRoot; null on a child, and on a root created while no
    /// engine is current.
    /// </summary>
    internal Scene? OwnerScene;
    /// <summary>
    /// Null means the answer must be worked out again.
    /// </summary>
    private bool? _activeInHierarchyCache;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Layer index 0..31; see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => Transform.Root.SceneObject.OwnerScene;
    public Engine? Engine => Scene?.Engine;
    public bool IsDestroyed => Destroyed;
    public IReadOnlyList<Component> Components => ComponentList;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            // With no current engine the object stays outside any scene: Scene and Engine are null
            // and ActiveInHierarchy is false.
            var target = Engine.Current?.Scenes.CreationTarget;
            target?.AddRoot(this);
        }
    }

    public SceneObject(string name, SceneObject parent) : this(name, parent.Transform) { }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, and part of a running (not still building) scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeInHierarchyCache is bool b) return b;
            // The question climbs to the root, and each ancestor reached caches its own answer.
            // For example, an object that is on under a parent that is off gets false, and under a
            // root in a scene still being built it also gets false, whatever the flags say.
            bool v = !Destroyed && _activeSelf && (Transform.Parent == null
                ? OwnerScene is { IsRunning: true }
                : Transform.Parent.SceneObject.ActiveInHierarchy);
            _activeInHierarchyCache = v;
            return v;
        }
    }

    internal void InvalidateActiveCache()
    {
        _activeInHierarchyCache = null;
        // Descendants' cached answers were derived from this one, so they must be dropped too, or
        // a child would go on reporting its old state.
        foreach (var c in Transform.ChildList) c.SceneObject.InvalidateActiveCache();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent both reads give false, so
        // the new flag is kept but Lifecycle is not called.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        InvalidateActiveCache();
        bool now = ActiveInHierarchy;
        if (was != now) Engine?.Lifecycle.ActivationChanged(this, now);
    }

    /// <summary>
    /// Runs when Transform.Parent already holds the new parent, so the earlier scene and active
    /// state can't be read here any more and come in as arguments.
    /// </summary>
    internal void OnParentChanged(Scene? oldScene, bool was)
    {
        // A root that gained a parent leaves the root list, and a child that lost its parent joins
        // its old scene's roots. A move from one parent to another needs neither, only the cache
        // reset below.
        if (Transform.Parent != null && OwnerScene != null) { OwnerScene.RemoveRoot(this); }
        else if (Transform.Parent == null && OwnerScene == null)
        {
            (oldScene ?? Engine.Current?.Scenes.CreationTarget)?.AddRoot(this);
        }
        InvalidateActiveCache();
        bool now = ActiveInHierarchy;
        if (was != now) Engine?.Lifecycle.ActivationChanged(this, now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // A component belongs to one object; a second attachment would leave it listed under two
        // owners.
        if (c.OwnerObject != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.OwnerObject.Name}'");
        c.OwnerObject = this;
        // Owner and list entry are in place before Lifecycle is told, so code run from
        // ComponentAdded can already find the component here.
        ComponentList.Add(c);
        if (ActiveInHierarchy) Engine?.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins. T may be an interface, and components
        // marked destroyed but still listed are passed over.
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // In a scene still being built every object reads as inactive, so this test applies only
        // to running scenes; otherwise builders could find nothing. The children's own flags are
        // still checked below.
        if (!includeInactive && !ActiveInHierarchy && Scene is { IsRunning: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests own flags from the starting object downward and not its ancestors, so an object
        // that is on under a parent that is off still gives its components.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and climbs to the root, whether or not the objects on the
        // way are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- lookup ----

    /// <summary>The first active object with that name, or at that path ("root/Hips"), in the running scenes.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var e = Engine.Current;
        if (e == null) return null;
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in e.Scenes.RunningScenes())
        {
            foreach (var root in scene.RootList)
            {
                SceneObject? hit;
                if (slash >= 0)
                {
                    // For "root/Hips" the slash is at 4: the first four characters must equal the
                    // root's name, and "Hips" is then looked up below it. The slices avoid
                    // allocating substrings.
                    if (!nameOrPath.AsSpan(0, slash).SequenceEqual(root.Name) || !root.ActiveInHierarchy) continue;
                    hit = root.Transform.Find(nameOrPath.AsSpan(slash + 1))?.SceneObject;
                }
                else hit = FindActive(root, nameOrPath);
                // The path branch has checked only the root's state, so the hit is tested here; if
                // it is inactive or missing, the search goes on with the next root.
                if (hit != null && hit.ActiveInHierarchy) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        // An object that is off hides its whole subtree. Otherwise it is compared before its
        // children, depth first, so a parent wins over a child of the same name.
        if (!o._activeSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var r = FindActive(c.SceneObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllActive()) if (o.Tag == tag) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllActive()) if (o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first component of that type in the running scenes (active objects unless asked otherwise).</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        var e = Engine.Current;
        if (e == null) return null;
        foreach (var scene in e.Scenes.RunningScenes())
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var e = Engine.Current;
        if (e == null) return list;
        foreach (var scene in e.Scenes.RunningScenes())
            foreach (var root in scene.Roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Runs lazily, with the caller's loop body between steps. The root and child lists are copied
    /// because changing a list while it is being enumerated would throw.
    /// </summary>
    private static IEnumerable<SceneObject> AllActive()
    {
        var e = Engine.Current;
        if (e == null) yield break;
        foreach (var scene in e.Scenes.RunningScenes())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Walk(root))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        // The copied lists can still hold objects destroyed since the walk began, hence the second
        // test.
        if (!o._activeSelf || o.Destroyed) yield break;
        yield return o;
        foreach (var c in o.Transform.ChildList.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    // ---- life and death ----

    /// <summary>Destroys the object (and its subtree) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.DestroyQueued) return;
        var e = obj.Engine;
        // An object without an engine has no frame end to wait for, so it goes at once, like one
        // destroyed outside a frame.
        if (e == null || !e.InFrame) { DestroyImmediate(obj); return; }
        obj.DestroyQueued = true;
        e.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        var e = c.OwnerObject?.Engine;
        if (e == null || !e.InFrame) { DestroyImmediate(c); return; }
        e.Lifecycle.QueueDestroy(c);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.Destroyed) return;
        // Fetched first because Engine is found through the scene link, which the last step cuts.
        // Lifecycle gets the deactivation and then the destruction while the tree is still linked
        // and unmarked; marking and unlinking come after.
        var e = obj.Engine;
        if (obj.ActiveInHierarchy) e?.Lifecycle.ActivationChanged(obj, false);
        e?.Lifecycle.DestroyTree(obj);
        obj.MarkDestroyedTree();
        if (obj.Transform.Parent != null) obj.Transform.Parent.ChildList.Remove(obj.Transform);
        obj.OwnerScene?.RemoveRoot(obj);
    }

    public static void DestroyImmediate(Component c)
    {
        if (c.Destroyed) return;
        var e = c.OwnerObject?.Engine;
        if (e != null) e.Lifecycle.DestroyComponent(c);
        c.Destroyed = true;
        // Removed last, so the component is still listed on its owner while Lifecycle handles it.
        c.OwnerObject?.ComponentList.Remove(c);
    }

    private void MarkDestroyedTree()
    {
        Destroyed = true;
        // Written directly, since a destroyed object is inactive whatever its parents are.
        // Components stay listed but marked, so GetComponent on a destroyed object returns null.
        _activeInHierarchyCache = false;
        foreach (var c in ComponentList) c.Destroyed = true;
        foreach (var ch in Transform.ChildList) ch.SceneObject.MarkDestroyedTree();
    }

    /// <summary>Moves the object's whole hierarchy to the persistent scene, which survives scene loads.</summary>
    public void MarkPersistent()
    {
        var e = Engine ?? Engine.Current;
        if (e == null) return;
        var root = Transform.Root.SceneObject;
        // Returning here keeps a root that is already persistent from being removed and added
        // again at the end of the list.
        if (root.OwnerScene == e.Scenes.Persistent) return;
        // A root from the running scene is active before and after, so no callback follows. One
        // from a scene still being built goes from false to true, and Lifecycle is told
        // immediately.
        bool was = root.ActiveInHierarchy;
        root.OwnerScene?.RemoveRoot(root);
        e.Scenes.Persistent.AddRoot(root);
        root.InvalidateActiveCache();
        bool now = root.ActiveInHierarchy;
        if (was != now) e.Lifecycle.ActivationChanged(root, now);
    }

    /// <summary>Copies the subtree with its components; references inside the subtree point at the copies.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, (position, rotation));

    public override string ToString() => $"SceneObject '{Name}'";
}
