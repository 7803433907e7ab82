using StuntCycle.Engine;

namespace StuntCycle.Core;

/// <summary>
/// The game's own state for one running engine: the run's options (handed in by the launch code and
/// the scene author before the first scene is built) and the switches the game keeps while it runs.
/// Every engine has its own, so two games side by side in one process never share a value. The
/// singletons of the other folders live beside it, one <see cref="Registered{T}"/> per kind.
/// </summary>
public sealed class GameContext
{
    /// <summary>The running engine's context (a thread's own when no engine is current).</summary>
    public static GameContext Current => EngineState<GameContext>.Current;

    /// <summary>That engine's context, for launch code that sets it up before making it current.</summary>
    public static GameContext Of(Engine.Engine engine) => engine.State<GameContext>();

    /// <summary>The play scene gets the autopilot, which rides through the input layer like a player.</summary>
    public bool Autopilot;

    /// <summary>The autopilot's pace (1 its usual speed; below 1 a player's, without hard pedalling).</summary>
    public float AutopilotPace = 1f;

    /// <summary>The quality preset given on the command line: this run only, the saved choice is left alone.</summary>
    public int? QualityForRun;

    /// <summary>What the result panels' Home does when no menu scene exists (a direct start quits).</summary>
    public Action? HomeFallback;

    /// <summary>Where a track that cannot be built is reported; the level manager's own handling when null.</summary>
    public Action<string>? TrackFailed;

    /// <summary>Set once the game is quitting, so nothing is made any more while objects go away.</summary>
    public bool ApplicationIsQuitting;
}

/// <summary>One engine's registered T: the slot a singleton of the game keeps itself in.</summary>
public sealed class Registered<T> where T : class
{
    public T? Value;

    /// <summary>The running engine's slot (a thread's own when no engine is current).</summary>
    public static Registered<T> Current => EngineState<Registered<T>>.Current;
}
