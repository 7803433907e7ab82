namespace StuntCycle.Core;

/// <summary>
/// The slot of a scene's one T (the play screen, the level manager, the menu...): set when the
/// object is created, cleared when it goes, kept by the engine the object lives in.
/// </summary>
internal static class SceneSingleton
{
    public static void Claim<T>(T c) where T : Engine.Behaviour => SlotOf(c).Value = c;

    public static void Release<T>(T c) where T : Engine.Behaviour
    {
        var slot = SlotOf(c);
        if (slot.Value == c) slot.Value = null;
    }

    private static Registered<T> SlotOf<T>(T c) where T : Engine.Behaviour =>
        c.SceneObject.Engine is { } e ? e.State<Registered<T>>() : Registered<T>.Current;
}
