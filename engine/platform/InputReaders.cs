namespace StuntCycle.Engine.Platform;

/// <summary>A component that turns the frame's input into what the game means by it (see <see cref="InputReaders"/>).</summary>
public interface IInputReader
{
    void ReadInput();
}

/// <summary>
/// Runs the input readers once per frame, after the input is committed and pointer events are
/// dispatched and before the frame's fixed steps: a key that goes down in a frame reaches that
/// frame's first step instead of waiting for the next frame's.
/// </summary>
public sealed class InputReaders : IEngineSystem
{
    // After the commit (-1000) and the interface's pointer dispatch (100), in the input phase.
    public int Order => 500;

    private readonly List<IInputReader> _readers = new();
    private IInputReader[] _snapshot = Array.Empty<IInputReader>();
    private bool _changed;

    public void Add(IInputReader reader)
    {
        if (_readers.Contains(reader)) return;
        _readers.Add(reader);
        _changed = true;
    }

    public void Remove(IInputReader reader) { if (_readers.Remove(reader)) _changed = true; }

    public int Count => _readers.Count;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        // A reader may switch others on or off while it reads: walk a copy, made only when the list changed.
        if (_changed) { _snapshot = _readers.ToArray(); _changed = false; }
        foreach (var r in _snapshot)
        {
            try { r.ReadInput(); }
            catch (Exception e) { Log.Error($"{r.GetType().Name} (input): {e}"); }
        }
    }

    /// <summary>The engine's readers (made on first use).</summary>
    public static InputReaders Of(Engine engine) => engine.GetOrAddSystem(() => new InputReaders());
}
