namespace StuntCycle.Engine;

/// <summary>
/// Scenes registered by name and build index, one active scene at a time beside the persistent scene.
/// A scene's builder creates its objects; it may yield progress (0..1) to be spread over frames.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, Func<IEnumerable<float>> Build)> _registry = new();
    private readonly Stack<Scene> _creationTargets = new();
    private SceneLoadOperation? _async;
    private (string Name, int Index)? _pendingSync;

    public Scene Persistent { get; }
    public Scene Active { get; private set; }

    /// <summary>Raised after a scene has been switched in and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "Persistent", -1) { IsRunning = true };
        Active = new Scene(engine, "Untitled", -1) { IsRunning = true };
    }

    public int SceneCount => _registry.Count;

    /// <summary>Where objects created right now go: the scene under construction, else the active one.</summary>
    public Scene CreationTarget => _creationTargets.Count > 0 ? _creationTargets.Peek() : Active;

    /// <summary>Registers a scene at the next build index.</summary>
    public int Register(string name, Action build) => Register(name, () => OneStep(build));

    // Lazily: an asynchronous load runs the builder in its own frame step, with the new scene as
    // the creation target, not at the moment the load is asked for.
    private static IEnumerable<float> OneStep(Action build)
    {
        build();
        yield break;
    }

    /// <summary>Registers a scene whose builder yields a progress fraction between construction steps.</summary>
    public int Register(string name, Func<IEnumerable<float>> buildSteps)
    {
        int existing = IndexOf(name);
        if (existing >= 0) { _registry[existing] = (name, buildSteps); return existing; }
        _registry.Add((name, buildSteps));
        return _registry.Count - 1;
    }

    public int IndexOf(string name) => _registry.FindIndex(r => r.Name == name);
    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registry.Count ? _registry[buildIndex].Name : null;

    /// <summary>The active scene, then the persistent one; a struct walk, so lookups made every frame allocate nothing.</summary>
    internal RunningSceneList RunningScenes() => new(Active, Persistent);

    internal readonly struct RunningSceneList(Scene active, Scene persistent)
    {
        public Enumerator GetEnumerator() => new(active, persistent);

        public struct Enumerator(Scene active, Scene persistent)
        {
            private int _i = -1;
            public readonly Scene Current => _i == 0 ? active : persistent;
            public bool MoveNext() => ++_i < 2;
        }
    }

    /// <summary>Replaces the active scene. Inside a frame the switch happens at the end of that frame.</summary>
    public void LoadScene(string name) => LoadScene(Resolve(name));

    public void LoadScene(int buildIndex)
    {
        if (NameOf(buildIndex) is not string name) { Log.Error($"LoadScene: no scene at build index {buildIndex}"); return; }
        if (_engine.InFrame) { _pendingSync = (name, buildIndex); return; }
        SwitchTo(BuildNow(name, buildIndex));
    }

    /// <summary>Builds the scene a few steps per frame while the frame loop goes on, then switches.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(Resolve(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        string? name = NameOf(buildIndex);
        var op = new SceneLoadOperation(name ?? $"#{buildIndex}");
        if (name == null) { Log.Error($"LoadSceneAsync: no scene at build index {buildIndex}"); op.IsDone = true; return op; }
        if (_async != null) Log.Warning($"LoadSceneAsync: '{_async.SceneName}' replaced by '{name}' before it finished");
        op.Building = new Scene(_engine, name, buildIndex);
        op.Steps = _registry[buildIndex].Build().GetEnumerator();
        _async = op;
        return op;
    }

    private int Resolve(string name)
    {
        int i = IndexOf(name);
        if (i < 0) Log.Error($"No scene named '{name}' is registered");
        return i;
    }

    private Scene BuildNow(string name, int index)
    {
        var scene = new Scene(_engine, name, index);
        _creationTargets.Push(scene);
        try { foreach (var _ in _registry[index].Build()) { } }
        finally { _creationTargets.Pop(); }
        return scene;
    }

    /// <summary>One construction step of a pending asynchronous load; called once per frame.</summary>
    internal void StepAsync()
    {
        var op = _async;
        if (op == null) return;
        if (!op.Built)
        {
            _creationTargets.Push(op.Building!);
            bool more;
            try { more = op.Steps!.MoveNext(); }
            catch (Exception e)
            {
                _creationTargets.Pop();
                Log.Error($"Building scene '{op.SceneName}' failed: {e}");
                _async = null; op.IsDone = true;
                return;
            }
            _creationTargets.Pop();
            if (more) op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
            else { op.Built = true; op.Progress = 0.9f; }
        }
    }

    /// <summary>End of frame: apply a pending synchronous load or a finished asynchronous one.</summary>
    internal void EndOfFrame()
    {
        if (_pendingSync is { } p)
        {
            _pendingSync = null;
            if (_async != null) { _async.IsDone = true; _async = null; }
            SwitchTo(BuildNow(p.Name, p.Index));
            return;
        }
        if (_async is { Built: true, AllowSceneActivation: true } op)
        {
            _async = null;
            SwitchTo(op.Building!);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void SwitchTo(Scene next)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        Active = next;
        next.IsRunning = true;
        foreach (var root in next.Roots.ToArray())
        {
            root.InvalidateActiveCache();
            if (root.ActiveInHierarchy) _engine.Lifecycle.ActivationChanged(root, true);
        }
        Log.Info($"Scene '{next.Name}' loaded");
        SceneLoaded?.Invoke(next);
    }
}
