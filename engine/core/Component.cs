namespace StuntCycle.Engine;

/// <summary>Something attached to a scene object. Plain components carry data; behaviours also get lifecycle callbacks.</summary>
public abstract class Component
{
    internal SceneObject? OwnerObject;
    internal bool Created;
    internal bool Destroyed;

    public SceneObject SceneObject => OwnerObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => OwnerObject?.Name ?? "";
    public string Tag => OwnerObject?.Tag ?? "";
    public bool IsDestroyed => Destroyed;

    /// <summary>True once created and while the owning object lives and this component is enabled.</summary>
    public virtual bool IsActiveAndEnabled => !Destroyed && OwnerObject is { ActiveInHierarchy: true };

    public T? GetComponent<T>() where T : class => OwnerObject?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => OwnerObject?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => OwnerObject?.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        OwnerObject?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();

    /// <summary>Called once when the object is first active in a running scene (right after being added, if it already is).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Called once when the component or its object is destroyed, if it was created.</summary>
    protected internal virtual void OnDestroy() { }

    internal virtual void ActivationChanged(bool nowActive) { }

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}
