namespace StuntCycle.Engine;

/// <summary>A set of root objects. A scene being built runs no callbacks until it is switched in.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public Engine Engine { get; }
    /// <summary>Running scenes call their components; a scene under construction does not.</summary>
    public bool IsRunning { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine; Name = name; BuildIndex = buildIndex;
    }

    internal void AddRoot(SceneObject o)
    {
        o.OwnerScene = this;
        _roots.Add(o);
        o.InvalidateActiveCache();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        if (o.OwnerScene == this) o.OwnerScene = null;
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>A root object of this scene by name, active or not.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name) return r;
        return null;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>Progress of an asynchronous scene load; a routine can wait on it.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal IEnumerator<float>? Steps;
    internal Scene? Building;
    internal bool Built;

    public string SceneName { get; }
    /// <summary>0 to 0.9 while the scene builds; 1 once it has been switched in.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the built scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneLoadOperation(string name) { SceneName = name; }

    bool IWaitCondition.KeepWaiting => !IsDone;
}
