using StuntCycle.Engine;

namespace StuntCycle.Level.Track;

/// <summary>A short-lived effect object: it removes itself 10 s (scaled) after it first becomes active.</summary>
public sealed class DestroySkid : Behaviour
{
    public const float Lifetime = 10f;

    protected override void OnStart() => Invoke(nameof(DestroyObject), Lifetime);

    public void DestroyObject() => SceneObject.Destroy(SceneObject);
}
