namespace StuntCycle.Engine;

/// <summary>
/// Per-engine state of one kind (the input picture, the screen, scene lighting...). Every engine has
/// its own, so a new engine starts from the defaults and no one has to reset a global by hand.
/// </summary>
public static class EngineState<T> where T : class, new()
{
    internal static readonly int Slot = Engine.NewStateSlot();

    // Code that runs outside any engine (tools, plain unit tests) gets a state of its own thread.
    [ThreadStatic] private static T? _detached;

    /// <summary>The current engine's T, or this thread's detached one when no engine is current.</summary>
    public static T Current => Engine.Current is { } e ? e.State<T>() : _detached ??= new T();
}
