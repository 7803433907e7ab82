using StuntCycle.Engine;

namespace StuntCycle.Core;

/// <summary>
/// The registration rules shared by the game's persistent singletons: the first instance registers
/// and survives scene loads, a later one removes its own object at once, and a lookup with none
/// registered finds one in the loaded scenes.
/// </summary>
internal static class PersistentSingleton
{
    /// <summary>The registered instance, or the first one found in the loaded scenes (then registered).</summary>
    public static T? Get<T>(ref T? slot) where T : Behaviour
    {
        if (IsLive(slot)) return slot;
        slot = SceneObject.FindFirstOfType<T>();
        slot?.SceneObject.MarkPersistent();
        return slot;
    }

    /// <summary>Called on creation: false when another instance is registered and this one is gone.</summary>
    public static bool Register<T>(ref T? slot, T candidate) where T : Behaviour
    {
        if (IsLive(slot) && slot != candidate)
        {
            SceneObject.DestroyImmediate(candidate.SceneObject);
            return false;
        }
        slot = candidate;
        candidate.SceneObject.MarkPersistent();
        return true;
    }

    // A registration left over from another engine (tests run many) or a destroyed object does not count.
    internal static bool IsLive<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? c) where T : Behaviour =>
        c is { IsDestroyed: false } && c.SceneObject is { IsDestroyed: false } o && o.Engine == Engine.Engine.Current;
}
