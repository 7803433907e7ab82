using System.Diagnostics;
using StuntCycle.Engine;

namespace StuntCycle.Loading;

/// <summary>
/// Times a scene change from its request to the end of the new scene's first frame (drawn, under
/// the window host), for the benchmark line.
/// </summary>
public sealed class SceneLoadClock : IEngineSystem
{
    private string? _pending;
    private long _start;
    private int _requestFrame;

    /// <summary>Milliseconds of the last timed scene change, NaN before one has finished.</summary>
    public double LastMs { get; private set; } = double.NaN;
    public string? LastScene { get; private set; }

    public int Order => 1000;

    /// <summary>Raised at the end of the new scene's first frame, with the milliseconds it took.</summary>
    public event Action<double>? Finished;

    public static SceneLoadClock Install(Engine.Engine e) => e.GetOrAddSystem(() => new SceneLoadClock());

    /// <summary>Starts timing the change to the named scene (a later request replaces an unfinished one).</summary>
    public static void Mark(string sceneName)
    {
        var e = Engine.Engine.Current;
        if (e == null) return;
        var clock = Install(e);
        clock._pending = sceneName;
        clock._start = Stopwatch.GetTimestamp();
        clock._requestFrame = e.Clock.FrameCount;
    }

    public static SceneLoadClock? Of(Engine.Engine e) => e.GetSystem<SceneLoadClock>();

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || _pending == null) return;
        var e = Engine.Engine.Current;
        if (e == null || e.Clock.FrameCount <= _requestFrame || e.Scenes.Active.Name != _pending) return;
        LastMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        LastScene = _pending;
        _pending = null;
        Finished?.Invoke(LastMs);
    }
}
