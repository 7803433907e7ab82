using System.Collections;

namespace StuntCycle.Engine;

/// <summary>Something a routine can yield to wait on; it resumes when KeepWaiting turns false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds: holds while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale; holds while the application is paused.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Lets a routine wait for work on the thread pool.</summary>
public sealed class TaskWait(Task task) : IWaitCondition
{
    public bool KeepWaiting => !task.IsCompleted;
}

/// <summary>A running routine: a C# iterator advanced by the engine after the frame callbacks.</summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private enum WaitKind { Frame, Scaled, Real, Condition }
    private WaitKind _kind;
    private float _until;
    private IWaitCondition? _condition;
    private int _readyAfterFrame;

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    bool IWaitCondition.KeepWaiting => IsRunning;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner; Name = name;
        _stack.Push(body);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    internal void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        Owner.Routines.Remove(this);
    }

    internal bool Ready(Clock clock)
    {
        if (!IsRunning) return false;
        return _kind switch
        {
            WaitKind.Frame => clock.FrameCount > _readyAfterFrame,
            WaitKind.Scaled => clock.TimeSinceStart >= _until,
            WaitKind.Real => clock.ActiveRealTime >= _until,
            _ => _condition == null || !_condition.KeepWaiting,
        };
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Advance(Engine engine)
    {
        var clock = engine.Clock;
        while (IsRunning)
        {
            if (_stack.Count == 0) { Finish(); return; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"{Owner}: routine '{Name ?? "?"}' failed: {e}");
                Finish();
                return;
            }
            if (!IsRunning) return; // it stopped itself
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _kind = WaitKind.Frame; _readyAfterFrame = clock.FrameCount; return;
                case WaitSeconds s:
                    _kind = WaitKind.Scaled; _until = clock.TimeSinceStart + s.Seconds; return;
                case WaitRealSeconds r:
                    _kind = WaitKind.Real; _until = clock.ActiveRealTime + r.Seconds; return;
                case IWaitCondition c:
                    if (!c.KeepWaiting) continue;
                    _kind = WaitKind.Condition; _condition = c; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    _kind = WaitKind.Frame; _readyAfterFrame = clock.FrameCount; return;
            }
        }
    }
}

internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    // The frame's snapshot, kept between frames so that ticking allocates nothing; taken out while
    // in use, so a tick nested inside a routine gets a list of its own.
    private List<Routine>? _spare;

    public int Count => _routines.Count;

    public void Add(Routine r) => _routines.Add(r);

    public void Tick(Engine engine)
    {
        if (_routines.Count == 0) return;
        var batch = _spare ?? new List<Routine>();
        _spare = null;
        batch.AddRange(_routines); // routines started during the walk wait for the next frame
        try
        {
            for (int i = 0; i < batch.Count; i++)
                if (batch[i].Ready(engine.Clock)) batch[i].Advance(engine);
        }
        finally
        {
            batch.Clear();
            _spare = batch;
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
