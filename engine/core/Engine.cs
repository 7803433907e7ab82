namespace StuntCycle.Engine;

/// <summary>The points of a frame at which engine systems (physics, tweens, animation, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: poll input, dispatch pointer events.</summary>
    Input,
    /// <summary>Before each fixed step's callbacks.</summary>
    BeforeFixedStep,
    /// <summary>After each fixed step's callbacks: step the world, then report contacts.</summary>
    PhysicsStep,
    /// <summary>After the frame's fixed steps (interpolated poses).</summary>
    AfterFixedSteps,
    Tweens,
    Animation,
    /// <summary>Window only: begin the picture, draw the cameras by depth.</summary>
    Render,
    /// <summary>Window only: draw the user interface over the 3D picture.</summary>
    RenderUi,
    /// <summary>Window only: toasts and debug overlays, then present the picture.</summary>
    RenderOverlay,
    EndOfFrame,
}

/// <summary>An engine-wide service that runs at fixed points of every frame.</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    void Run(FramePhase phase);
    /// <summary>The engine is shutting down.</summary>
    void Shutdown() { }
}

/// <summary>
/// One running game: its scenes, clocks, lifecycle and systems, and the frame loop that drives them.
/// Hosts (window or headless) call <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Engine
{
    private readonly List<IEngineSystem> _systems = new();
    private readonly Dictionary<Type, IEngineSystem> _byType = new();
    private bool _quitDone;

    // The engine running a frame on this thread wins, so two engines stepped on two threads never
    // see each other; between frames it is the one the host made current in this flow of execution
    // (its thread and the tasks it starts), so two tests side by side each see their own.
    [ThreadStatic] private static Engine? _framing;
    private static readonly AsyncLocal<Engine?> MadeSlot = new();
    private object?[] _state = new object?[8];

    /// <summary>The engine the game code runs in: the one running a frame on this thread, else the one the host made current.</summary>
    public static Engine? Current => _framing ?? MadeSlot.Value;

    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; } = new();
    internal DelayedCalls DelayedCalls { get; } = new();
    public bool InFrame { get; private set; }
    /// <summary>Set by a quit request; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>
    /// The application is paused (minimised, or a full-screen overlay of the platform holds it):
    /// scaled time and real-time waits stand still, so the game is frozen while frames still run.
    /// </summary>
    public bool Paused { get; private set; }
    private readonly List<object> _pauseHolders = new();
    private static readonly object HostHolder = new();
    /// <summary>Stopwatch ticks spent inside fixed steps since the engine started (callbacks and physics), for the benchmark mode.</summary>
    public long FixedStepTicks { get; private set; }
    /// <summary>
    /// Stopwatch ticks spent in each frame phase (indexed by <see cref="FramePhase"/>, then update,
    /// late update and the whole fixed steps), collected only while not null: the benchmark's breakdown.
    /// </summary>
    public long[]? PhaseTicks { get; set; }
    /// <summary>Slots of <see cref="PhaseTicks"/> after the phases.</summary>
    public const int UpdateSlot = (int)FramePhase.EndOfFrame + 1, LateUpdateSlot = UpdateSlot + 1, FixedSlot = UpdateSlot + 2, SlotCount = UpdateSlot + 3;

    /// <summary>True under the window host: the render phases run and GPU resources may be made.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Raised once when the engine quits normally (after the components' quit callbacks).</summary>
    public event Action? Quitting;

    public Engine()
    {
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>Makes this the current engine (the one static lookups and new objects use).</summary>
    public Engine MakeCurrent() { MadeSlot.Value = this; return this; }

    public static void ClearCurrent(Engine e)
    {
        if (MadeSlot.Value == e) MadeSlot.Value = null;
        if (_framing == e) _framing = null;
    }

    /// <summary>This engine's own T (input, screen, render settings...), made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        int slot = EngineState<T>.Slot;
        if (slot >= _state.Length) Array.Resize(ref _state, Math.Max(slot + 1, _state.Length * 2));
        return (T)(_state[slot] ??= new T());
    }

    /// <summary>Replaces this engine's T (a host installing the store it opened, say).</summary>
    public void SetState<T>(T value) where T : class, new()
    {
        int slot = EngineState<T>.Slot;
        if (slot >= _state.Length) Array.Resize(ref _state, Math.Max(slot + 1, _state.Length * 2));
        _state[slot] = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static int _slots;
    internal static int NewStateSlot() => Interlocked.Increment(ref _slots) - 1;

    public T AddSystem<T>(T system) where T : class, IEngineSystem
    {
        _byType[typeof(T)] = system;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddSystem<T>(Func<T> make) where T : class, IEngineSystem => GetSystem<T>() ?? AddSystem(make());

    /// <summary>Runs one frame of realDeltaTime seconds (capped at 1/3 s, then scaled by the time scale).</summary>
    public void Frame(float realDeltaTime)
    {
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0) realDeltaTime = 0;
        var prev = _framing;
        _framing = this;
        InFrame = true;
        try
        {
            var c = Clock;
            float raw = Math.Min(realDeltaTime, Clock.MaximumDeltaTime);
            c.FrameCount++;
            c.UnscaledDeltaTime = raw;
            c.UnscaledTime += raw;
            c.FrameDeltaTime = Paused ? 0f : raw * c.TimeScale;
            if (!Paused) c.ActiveRealTime += raw;
            c.TimeSinceStart += c.FrameDeltaTime;

            RunPhase(FramePhase.Input);
            Lifecycle.RunStarts();

            c.Accumulator += c.FrameDeltaTime;
            int steps = 0;
            while (c.Accumulator >= c.FixedDeltaTime && c.FixedDeltaTime > 0f)
            {
                if (steps == Clock.MaxFixedStepsPerFrame) { c.Accumulator = Math.Min(c.Accumulator, c.FixedDeltaTime * 0.999f); break; }
                c.Accumulator -= c.FixedDeltaTime;
                c.FixedTime += c.FixedDeltaTime;
                c.InFixedStep = true;
                long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    RunPhase(FramePhase.BeforeFixedStep);
                    Lifecycle.Fixed.ForEach(static b => b.OnFixedUpdate());
                    RunPhase(FramePhase.PhysicsStep);
                }
                finally
                {
                    c.InFixedStep = false;
                    long spent = System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
                    FixedStepTicks += spent;
                    if (PhaseTicks is { } pt) pt[FixedSlot] += spent;
                }
                c.FixedStepCount++;
                steps++;
                Lifecycle.RunStarts();
            }
            c.FixedInterpolation = c.FixedDeltaTime > 0 ? Math.Clamp(c.Accumulator / c.FixedDeltaTime, 0f, 1f) : 0f;
            RunPhase(FramePhase.AfterFixedSteps);

            Lifecycle.RunStarts();
            long t0 = PhaseTicks != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Lifecycle.Update.ForEach(static b => b.OnUpdate());
            Routines.Tick(this);
            DelayedCalls.Tick(c);
            Scenes.StepAsync();
            if (PhaseTicks is { } ut) ut[UpdateSlot] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            RunPhase(FramePhase.Tweens);
            RunPhase(FramePhase.Animation);
            t0 = PhaseTicks != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Lifecycle.Late.ForEach(static b => b.OnLateUpdate());
            if (PhaseTicks is { } lt) lt[LateUpdateSlot] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (HasWindow)
            {
                RunPhase(FramePhase.Render);
                RunPhase(FramePhase.RenderUi);
                RunPhase(FramePhase.RenderOverlay);
            }
            RunPhase(FramePhase.EndOfFrame);
            Lifecycle.FlushDestroyed();
            Scenes.EndOfFrame();
            Lifecycle.FlushDestroyed();
        }
        finally
        {
            InFrame = false;
            _framing = prev;
            MadeSlot.Value ??= this; // an engine stepped with none current becomes current, as a host would make it
        }
    }

    private void RunPhase(FramePhase phase)
    {
        long t0 = PhaseTicks != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Run(phase); }
            catch (Exception e) { Log.Error($"{_systems[i].GetType().Name} ({phase}): {e}"); }
        }
        if (PhaseTicks is { } pt) pt[(int)phase] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The host's pause (minimised window); see <see cref="SetApplicationPaused(bool, object)"/>.</summary>
    public void SetApplicationPaused(bool paused) => SetApplicationPaused(paused, HostHolder);

    /// <summary>
    /// Holds or releases the application pause for one holder. The application is paused while any
    /// holder holds it; every enabled behaviour hears the change when the state flips.
    /// </summary>
    public void SetApplicationPaused(bool paused, object holder)
    {
        bool held = _pauseHolders.Contains(holder);
        if (paused == held) return;
        if (paused) _pauseHolders.Add(holder); else _pauseHolders.Remove(holder);
        bool now = _pauseHolders.Count > 0;
        if (Paused == now) return;
        Paused = now;
        foreach (var b in Lifecycle.AllEnabled.ToArray()) Lifecycle.Safe(b, () => b.OnApplicationPause(now));
    }

    /// <summary>Normal end: quit callbacks, then the Quitting event (where the preference store is saved). Runs once.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        var prev = _framing;
        _framing = this;
        foreach (var b in Lifecycle.AllEnabled.ToArray()) Lifecycle.Safe(b, b.OnApplicationQuit);
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        foreach (var s in _systems)
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"{s.GetType().Name} shutdown: {e}"); }
        }
        _framing = prev;
    }
}
