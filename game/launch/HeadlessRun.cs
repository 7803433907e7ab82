using StuntCycle.Engine.Hosting;

namespace StuntCycle.Launch;

/// <summary>
/// The headless counterpart of <see cref="WindowHost.Run"/>: frames of a fixed 1/60 s of game time
/// as fast as the machine allows, until the game quits, the frame count or the benchmark's seconds
/// are reached, or the run's own end comes. A benchmark's recorder starts once the run allows it.
/// </summary>
public sealed record HeadlessRun
{
    /// <summary>Frame time of every headless run: game time, not wall time.</summary>
    public const float FrameTime = 1f / 60f;

    public int? Frames { get; init; }
    public float? BenchSeconds { get; init; }
    public float BenchWarmupSeconds { get; init; } = BenchRecorder.DefaultWarmupSeconds;
    public string? FrameTrace { get; init; }
    /// <summary>Stop once more than this many frames ran (a ride that can end no other way).</summary>
    public float? GiveUpAfterFrames { get; init; }
    /// <summary>Asked before each frame once one has run: the run has its result.</summary>
    public Func<bool>? Finished { get; init; }
    /// <summary>After each frame, before the benchmark counts it.</summary>
    public Action? AfterFrame { get; init; }
    /// <summary>Whether the benchmark may start counting, given the frames run so far; null starts at the first frame.</summary>
    public Func<int, bool>? BenchMayStart { get; init; }
    /// <summary>The scene's load time the benchmark reports, read when it starts; null reports none.</summary>
    public Func<double>? SceneLoadMs { get; init; }

    /// <summary>The run's options from the command line; the rest is set by the caller.</summary>
    public static HeadlessRun For(RunOptions o) => new() { Frames = o.Frames, BenchSeconds = o.BenchSeconds, BenchWarmupSeconds = o.BenchWarmupSeconds, FrameTrace = o.FrameTrace };

    /// <summary>Steps the host; returns the benchmark's recorder (null unless benchmarking and it started).</summary>
    public BenchRecorder? Run(HeadlessHost host)
    {
        BenchRecorder? bench = null;
        int frames = 0;
        while (!host.Engine.QuitRequested && !(frames > 0 && Finished?.Invoke() == true))
        {
            if (Frames is int n && frames >= n) break;
            if (bench != null && bench.ElapsedSeconds >= BenchSeconds) break;
            if (GiveUpAfterFrames is float most && frames > most) break;
            // Game time advances a fixed 1/60 s per frame in every headless run, benchmarks
            // included, so a benchmark measures steady stepping rather than the wall clock's jitter.
            host.Step(FrameTime);
            frames++;
            AfterFrame?.Invoke();
            if (BenchSeconds == null) continue;
            if (bench != null) { bench.FrameDone(); continue; }
            if (BenchMayStart != null && !BenchMayStart(frames)) continue;
            bench = new BenchRecorder
            {
                WarmupSeconds = BenchWarmupSeconds,
                TracePath = FrameTrace,
                StartupMs = BenchRecorder.MillisecondsSinceProcessStart(),
                SceneLoadMs = SceneLoadMs?.Invoke() ?? double.NaN,
            };
            bench.Begin(host.Engine);
        }
        return bench;
    }
}
