using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Replay;

/// <summary>
/// One engine's ride recording: from the moment the play opens, the length of every frame, the
/// hub's intents at every fixed step (just before the step's callbacks read them) and a digest of
/// the ridden bicycle's pose before the step. A re-ride gives the same frames the same lengths and
/// feeds the same intents to the same steps, so it runs the recorded ride step for step; the pose
/// digests say where it stopped doing so. All room is taken up front: steady play allocates nothing.
/// </summary>
public sealed class RideRecording : IEngineSystem
{
    /// <summary>After the physics has put back the true poses at the step's start.</summary>
    public int Order => 100;

    private controlHub? _hub;
    private Transform? _body;
    private StepIntents[] _steps = [];
    private uint[] _poses = [];
    private float[] _frames = [];
    private ulong[] _actions = [];
    private ReplayEvent[] _events = new ReplayEvent[64];
    private int _eventCount;
    private bool _active, _pending;
    private Transform[] _tracked = [];
    private Snapshots _snapshots = new();

    /// <summary>Steps between two snapshots of the poses a viewer shows.</summary>
    public const int SnapshotEvery = 3;

    /// <summary>Set before the play opens: the ride to feed instead of recording a new one.</summary>
    public ReplayData? Feed { get; set; }

    /// <summary>Steps recorded (or fed) since the play opened.</summary>
    public int StepCount { get; private set; }
    public int FrameCount { get; private set; }
    public bool Active => _active;
    /// <summary>Begun, starting with the next frame: a re-ride gives that frame the first recorded length.</summary>
    public bool Pending => _pending;
    public float FixedDeltaTime { get; private set; }

    /// <summary>The step at which the fed pose digests first differ from this run's; -1 while they agree.</summary>
    public int FirstDivergentStep { get; private set; } = -1;

    public static RideRecording Of(Engine.Engine engine) => engine.GetOrAddSystem(() => new RideRecording());

    /// <summary>The play opens: recording (or feeding) starts with the next frame.</summary>
    public void Begin(controlHub hub, Transform? ridden, float expectedSeconds, float fixedDeltaTime, IReadOnlyList<Transform>? shown = null)
    {
        _hub = hub;
        _body = ridden;
        FixedDeltaTime = fixedDeltaTime;
        int steps = (int)MathF.Ceiling((expectedSeconds + 60f) / MathF.Max(fixedDeltaTime, 1e-4f));
        if (Feed == null)
        {
            if (_steps.Length < steps) { _steps = new StepIntents[steps]; _poses = new uint[steps]; }
            if (_frames.Length < steps) { _frames = new float[steps]; _actions = new ulong[steps]; }
            (_tracked, var paths) = Snapshots.Collect(shown ?? []);
            int room = (steps / SnapshotEvery + 1) * paths.Length;
            _snapshots = new Snapshots { Paths = paths, Every = SnapshotEvery, Values = new int[room * Snapshots.ValuesPerPose], Shown = new byte[room] };
        }
        StepCount = FrameCount = _eventCount = 0;
        FirstDivergentStep = -1;
        _active = false;
        _pending = true;
    }

    /// <summary>The outcome is decided: nothing more is written down.</summary>
    public void End()
    {
        if (Feed != null && _active) for (int a = 0; a < Bindings.ActionCount; a++) Actions.SetVirtual((GameAction)a, false, this);
        _active = _pending = false;
    }

    /// <summary>Marks an event at the step just run.</summary>
    public void Mark(ReplayEventKind kind, int index = 0)
    {
        if (!_active) return;
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new ReplayEvent(Math.Max(0, StepCount - 1), kind, index);
    }

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Input && _pending) (_pending, _active) = (false, true);
        if (!_active || _hub == null) return;
        if (phase == FramePhase.Input)
        {
            if (Feed is { } f)
            {
                // The recorded frame's actions are held as if by a hand, before anything asks this frame.
                ulong held = FrameCount < f.FrameActions.Length ? f.FrameActions[FrameCount] : 0;
                for (int a = 0; a < Bindings.ActionCount; a++) Actions.SetVirtual((GameAction)a, (held & (1UL << a)) != 0, this);
                FrameCount++;
                return;
            }
            if (FrameCount == _frames.Length) { Array.Resize(ref _frames, Math.Max(64, _frames.Length * 2)); Array.Resize(ref _actions, _frames.Length); }
            _actions[FrameCount] = 0;
            _frames[FrameCount++] = _hub.SceneObject?.Engine?.Clock.UnscaledDeltaTime ?? 0f;
            return;
        }
        // The frame's actions are noted at its end, once everything in it has asked for them.
        if (phase == FramePhase.EndOfFrame)
        {
            if (Feed == null && FrameCount > 0) _actions[FrameCount - 1] = HeldActions();
            return;
        }
        if (phase != FramePhase.BeforeFixedStep) return;
        uint pose = PoseDigest(_body);
        if (Feed is { } feed)
        {
            // Past the recording the rider lets go of everything.
            IntentPlayer.Apply(_hub, StepCount < feed.Steps.Length ? feed.Steps[StepCount] : default);
            if (FirstDivergentStep < 0 && StepCount < feed.Poses.Length && feed.Poses[StepCount] != pose) FirstDivergentStep = StepCount;
            StepCount++;
            return;
        }
        // A ride past the room taken grows it once: rare, never in the steady part of a ride.
        if (StepCount == _steps.Length) { Array.Resize(ref _steps, Math.Max(64, _steps.Length * 2)); Array.Resize(ref _poses, _steps.Length); }
        if (StepCount % SnapshotEvery == 0 && _tracked.Length > 0) _snapshots.Capture(_tracked);
        _steps[StepCount] = IntentRecorder.Capture(_hub);
        _poses[StepCount] = pose;
        StepCount++;
    }

    private static ulong HeldActions()
    {
        ulong m = 0;
        for (int a = 0; a < Bindings.ActionCount && a < 64; a++) if (Actions.HeldLooking((GameAction)a)) m |= 1UL << a;
        return m;
    }

    /// <summary>The ride so far as a replay with this header.</summary>
    public ReplayData ToReplay(ReplayHeader header) => new()
    {
        Header = header with { FixedDeltaTime = FixedDeltaTime },
        Steps = _steps.AsSpan(0, StepCount).ToArray(),
        Poses = _poses.AsSpan(0, StepCount).ToArray(),
        Frames = _frames.AsSpan(0, FrameCount).ToArray(),
        FrameActions = _actions.AsSpan(0, FrameCount).ToArray(),
        Events = _events.AsSpan(0, _eventCount).ToArray(),
        Snapshots = new Snapshots
        {
            Paths = _snapshots.Paths, Every = _snapshots.Every, Count = _snapshots.Count,
            Values = _snapshots.Values.AsSpan(0, _snapshots.Count * _snapshots.Width * Snapshots.ValuesPerPose).ToArray(),
            Shown = _snapshots.Shown.AsSpan(0, _snapshots.Count * _snapshots.Width).ToArray(),
        },
    };

    /// <summary>A digest of a pose's exact bits: two runs that agree on it agree to the last bit.</summary>
    public static uint PoseDigest(Transform? t)
    {
        if (t == null) return 0;
        var p = t.Position;
        var q = t.Rotation;
        uint h = 2166136261u;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(q.X)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(q.Y)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(q.Z)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(q.W)) * 16777619u;
        return h;
    }
}
