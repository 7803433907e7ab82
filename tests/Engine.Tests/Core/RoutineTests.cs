/*
 * Checks routines, delayed calls, the frame clock and the application pause by stepping the engine
 * in small fixed steps and counting what has run. Timers holds the routines and callbacks, each
 * raising a counter, and Run feeds the engine frames until the asked time has passed. Between runs
 * the tests change the time scale, the enabled state or the pause, and the counters then show
 * which timers stood still.
 */
using System.Collections;
using StuntCycle.Engine;

namespace StuntCycle.Engine.Tests.Core;

[Collection(ProcessWide.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly StuntCycle.Engine.Engine _e = new StuntCycle.Engine.Engine().MakeCurrent();
    public void Dispose() => StuntCycle.Engine.Engine.ClearCurrent(_e);

    private sealed class Timers : Behaviour
    {
        public int Scaled, Real, Ticks, Calls, Repeats, Nested;
        public IEnumerator ScaledWait() { yield return new WaitSeconds(1f); Scaled++; }
        public IEnumerator RealWait() { yield return new WaitRealSeconds(1f); Real++; }
        /// <summary>
        /// Counts before it waits, so starting it gives one tick at once and each frame one more.
        /// </summary>
        public IEnumerator Ticker() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// Yields the inner routine itself. The inner one adds 10 and this one then adds 1, so a
        /// total of 11 shows that both ended exactly once.
        /// </summary>
        public IEnumerator Outer() { yield return Inner(); Nested++; }
        private IEnumerator Inner() { yield return new WaitSeconds(0.5f); Nested += 10; }
        /// <summary>
        /// Private, so the tests give its name as text. Renaming it means changing those strings
        /// too, as the compiler won't notice.
        /// </summary>
        private void Ping() => Calls++;
        private void Repeat() => Repeats++;
    }

    private Timers Make() => new SceneObject("t").AddComponent<Timers>();

    private void Run(float seconds, float dt = 0.02f)
    {
        // The margin stops float rounding from adding a frame: 1.1 s in steps of 0.02 s is 55
        // frames.
        for (float t = 0; t < seconds - 1e-4f; t += dt) _e.Frame(dt);
    }

    [Fact]
    public void ScaledWaitsHoldAtTimeScaleZeroWhileRealWaitsRun()
    {
        var t = Make();
        _e.Clock.TimeScale = 0f;
        t.StartRoutine(nameof(Timers.ScaledWait));
        t.StartRoutine(nameof(Timers.RealWait));
        Run(2f);
        Assert.Equal(0, t.Scaled);
        Assert.Equal(1, t.Real);
        _e.Clock.TimeScale = 1f;
        // None of the 2 s at scale zero counted, so the scaled wait still needs its full second.
        Run(1.1f);
        Assert.Equal(1, t.Scaled);
    }

    [Fact]
    public void StopByNameStopsEveryInstanceAndDisablingStopsTheRest()
    {
        var t = Make();
        t.StartRoutine(nameof(Timers.Ticker));
        t.StartRoutine(nameof(Timers.Ticker));
        Assert.Equal(2, t.Ticks);          // each ran to its first wait at once
        _e.Frame(0.02f);
        Assert.Equal(4, t.Ticks);
        t.StopRoutine(nameof(Timers.Ticker));
        _e.Frame(0.02f);
        Assert.Equal(4, t.Ticks);

        t.StartRoutine(nameof(Timers.ScaledWait));
        // Switching off drops the waiting routine, and switching on again does not bring it back.
        // The 1.5 s that follow would have been enough for its 1 s wait.
        t.Enabled = false;
        t.Enabled = true;
        Run(1.5f);
        Assert.Equal(0, t.Scaled);
    }

    [Fact]
    public void RoutinesWaitOnNestedRoutines()
    {
        var t = Make();
        t.StartRoutine(nameof(Timers.Outer));
        Run(0.4f);
        Assert.Equal(0, t.Nested);
        Run(0.2f);
        Assert.Equal(11, t.Nested);
    }

    [Fact]
    public void DelayedCallsRunOnceOrRepeatAndCanBeCancelled()
    {
        var t = Make();
        t.Invoke("Ping", 0.5f);
        t.InvokeRepeating("Repeat", 0.1f, 0.2f);
        Assert.True(t.IsInvoking("Ping"));
        Run(0.4f);
        Assert.Equal(0, t.Calls);
        Run(0.2f);
        Assert.Equal(1, t.Calls);
        Assert.False(t.IsInvoking("Ping"));
        Assert.Equal(3, t.Repeats);   // at 0.1, 0.3 and 0.5 s
        t.CancelInvoke("Repeat");
        Run(1f);
        Assert.Equal(3, t.Repeats);
    }

    [Fact]
    public void DelayedCallsHoldAtTimeScaleZeroAndDieWithTheirComponent()
    {
        var t = Make();
        _e.Clock.TimeScale = 0f;
        t.Invoke("Ping", 0.1f);
        Run(1f);
        Assert.Equal(0, t.Calls);
        _e.Clock.TimeScale = 1f;
        // The time scale is back at 1 by now, so only the destruction can keep the call from
        // coming.
        SceneObject.DestroyImmediate(t.SceneObject);
        Run(1f);
        Assert.Equal(0, t.Calls);
    }

    [Fact]
    public void TimeIsCappedAndFixedStepsAreBounded()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        _e.Frame(5f);  // a stall: capped at 1/3 s, at most 8 steps
        Assert.Equal(8, counter.Steps);
        Assert.Equal(1f / 3f, _e.Clock.FrameDeltaTime, 4);
        counter.Steps = 0;
        _e.Clock.TimeScale = 0f;
        _e.Frame(0.1f);
        // With scaled time standing still no fixed step is due, while the unscaled delta still
        // shows the real 0.1 s.
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0.1f, _e.Clock.UnscaledDeltaTime, 4);
    }

    private sealed class PauseListener : Behaviour
    {
        public readonly List<bool> Heard = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void SteadyRoutinesAndPendingCallsAllocateNothingPerFrame()
    {
        var t = Make();
        t.StartRoutine(nameof(Timers.Ticker));
        t.StartRoutine(nameof(Timers.Ticker));
        // Due far beyond the end of the test, so it stays pending in every measured frame.
        t.Invoke("Ping", 100f);
        Run(0.2f); // warm-up: first calls and list growth
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(0, t.Calls);
        // Shows that the routines were really running while allocations were counted: two tickers
        // over 100 frames alone make 200 ticks.
        Assert.True(t.Ticks > 100);
    }

    [Fact]
    public void WhileAnyHolderPausesTheApplicationScaledTimeAndRealWaitsStandStill()
    {
        var t = Make();
        var listener = t.SceneObject.AddComponent<PauseListener>();
        t.StartRoutine(nameof(Timers.ScaledWait));
        t.StartRoutine(nameof(Timers.RealWait));
        Run(0.5f);
        var overlay = new object();
        // Two holders now pause the application, the overlay and the default one, and time only
        // goes on when both have let go.
        _e.SetApplicationPaused(true, overlay);
        _e.SetApplicationPaused(true); // the host minimises too
        float before = _e.Clock.TimeSinceStart;
        Run(3f);
        Assert.Equal(0, t.Scaled + t.Real);
        Assert.Equal(before, _e.Clock.TimeSinceStart);
        _e.SetApplicationPaused(false); // restored, but the overlay still holds it
        Run(1f);
        Assert.True(_e.Paused);
        Assert.Equal(0, t.Scaled + t.Real);
        _e.SetApplicationPaused(false, overlay);
        // The second pause and the first release changed nothing for the application, so they were
        // not announced.
        Assert.Equal(new[] { true, false }, listener.Heard); // one change each way
        // Both waits had about half a second behind them when the pause began. This run stops just
        // short of the full second, and the next 0.1 s goes past it.
        Run(0.45f);
        Assert.Equal(0, t.Real); // half a second was left, not none
        Run(0.1f);
        Assert.Equal(1, t.Real);
        Assert.Equal(1, t.Scaled);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedUpdate() => Steps++;
    }
}
