using StuntCycle.Bicycle;
using StuntCycle.Engine;

namespace StuntCycle.Replay;

/// <summary>
/// Writes down the hub's intents at every fixed step, just before the step's callbacks read them,
/// into room taken up front: steady play allocates nothing.
/// </summary>
public sealed class IntentRecorder(controlHub hub, int capacity) : IEngineSystem
{
    private StepIntents[] _steps = new StepIntents[Math.Max(capacity, 1)];
    private ReplayEvent[] _events = new ReplayEvent[64];
    private int _eventCount;

    public bool Recording { get; set; } = true;
    public int StepCount { get; private set; }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.BeforeFixedStep || !Recording) return;
        // A ride past the room taken grows it once: rare, never in the steady part of a ride.
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[StepCount++] = Capture(hub);
    }

    /// <summary>Marks an event at the step about to run (the last recorded one when between steps).</summary>
    public void Mark(ReplayEventKind kind, int index = 0)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new ReplayEvent(Math.Max(0, StepCount - 1), kind, index);
    }

    public static StepIntents Capture(controlHub h) => new()
    {
        Vertical = h.Vertical,
        Horizontal = h.Horizontal,
        VerticalMassShift = h.VerticalMassShift,
        HorizontalMassShift = h.HorizontalMassShift,
        Switches = (byte)((h.rearBrakeOn ? StepIntents.RearBrake : 0) | (h.restartBike ? StepIntents.Restart : 0) | (h.fullRestartBike ? StepIntents.FullRestart : 0)),
        Stunts = (byte)h.stunts,
    };

    /// <summary>The ride so far as a replay with this header.</summary>
    public ReplayData ToReplay(ReplayHeader header) =>
        new() { Header = header, Steps = _steps.AsSpan(0, StepCount).ToArray(), Events = _events.AsSpan(0, _eventCount).ToArray() };
}

/// <summary>
/// Feeds recorded intents to the hub at each fixed step, over whatever the input sources wrote, so
/// the same steps read the same intents as when the ride was recorded.
/// </summary>
public sealed class IntentPlayer(controlHub hub, StepIntents[] steps) : IEngineSystem
{
    /// <summary>After the recorder, should both run: what is fed is what gets written down.</summary>
    public int Order => -1;
    public int Step { get; private set; }
    public bool Finished => Step >= steps.Length;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.BeforeFixedStep) return;
        // Past the recording the rider lets go of everything.
        Apply(hub, Step < steps.Length ? steps[Step] : default);
        Step++;
    }

    public static void Apply(controlHub h, in StepIntents s)
    {
        h.Vertical = s.Vertical;
        h.Horizontal = s.Horizontal;
        h.VerticalMassShift = s.VerticalMassShift;
        h.HorizontalMassShift = s.HorizontalMassShift;
        h.rearBrakeOn = (s.Switches & StepIntents.RearBrake) != 0;
        h.restartBike = (s.Switches & StepIntents.Restart) != 0;
        h.fullRestartBike = (s.Switches & StepIntents.FullRestart) != 0;
        h.stunts = (StuntIntents)s.Stunts;
    }
}
