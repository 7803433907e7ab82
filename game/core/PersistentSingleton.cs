using StuntCycle.Engine;

namespace StuntCycle.Core;

/// <summary>
/// The registration rules shared by the game's persistent singletons: the first instance registers
/// and survives scene loads, a later one removes its own object at once, and a lookup with none
/// registered finds one in the loaded scenes. The slot belongs to the running engine.
/// </summary>
internal static class PersistentSingleton
{
    /// <summary>The registered instance, or the first one found in the loaded scenes (then registered).</summary>
    public static T? Get<T>() where T : Behaviour
    {
        var slot = Registered<T>.Current;
        if (IsLive(slot.Value)) return slot.Value;
        slot.Value = SceneObject.FindFirstOfType<T>();
        slot.Value?.SceneObject.MarkPersistent();
        return slot.Value;
    }

    /// <summary>Called on creation: false when another instance is registered and this one is gone.</summary>
    public static bool Register<T>(T candidate) where T : Behaviour
    {
        var slot = SlotOf(candidate);
        if (IsLive(slot.Value) && slot.Value != candidate)
        {
            SceneObject.DestroyImmediate(candidate.SceneObject);
            return false;
        }
        slot.Value = candidate;
        candidate.SceneObject.MarkPersistent();
        return true;
    }

    /// <summary>Called on destruction: the slot is cleared when it holds this one.</summary>
    public static void Unregister<T>(T gone) where T : Behaviour
    {
        var slot = SlotOf(gone);
        if (slot.Value == gone) slot.Value = null;
    }

    /// <summary>The registered instance if it is still there, without looking for another.</summary>
    public static T? Live<T>() where T : Behaviour => Registered<T>.Current.Value is { } c && IsLive(c) ? c : null;

    // The engine the object lives in, which may not be the current one while it is made or destroyed.
    private static Registered<T> SlotOf<T>(T c) where T : Behaviour =>
        c.SceneObject.Engine is { } e ? e.State<Registered<T>>() : Registered<T>.Current;

    // A destroyed object does not count.
    internal static bool IsLive<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? c) where T : Behaviour =>
        c is { IsDestroyed: false } && c.SceneObject is { IsDestroyed: false };
}
