using System.Diagnostics;
using System.Globalization;

namespace StuntCycle.Engine.Hosting;

/// <summary>The benchmark's figures: frame times, fixed-step cost, memory.</summary>
public sealed record BenchResult(
    string Host, double StartupMs, long Frames, double FpsMean, double FrameMsP50, double FrameMsP99,
    long FixedSteps, double FixedStepMsMean, double RssMb, double AllocBytesPerFrame, double SceneLoadMs = double.NaN)
{
    /// <summary>Milliseconds a frame spent in each part of the frame, by name (empty when not collected).</summary>
    public IReadOnlyList<KeyValuePair<string, double>> PhaseMs { get; init; } = Array.Empty<KeyValuePair<string, double>>();
    /// <summary>What the last frame drew (zero without a window).</summary>
    public StuntCycle.Engine.Render.RenderStats Drawn { get; init; }

    /// <summary>One line of JSON.</summary>
    public string ToJson()
    {
        static string F(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
        return "{" +
            $"\"host\":\"{Host}\"," +
            $"\"startup_ms\":{F(StartupMs)}," +
            $"\"frames\":{Frames}," +
            $"\"fps_mean\":{F(FpsMean)}," +
            $"\"frame_ms_p50\":{F(FrameMsP50)}," +
            $"\"frame_ms_p99\":{F(FrameMsP99)}," +
            $"\"fixed_steps\":{FixedSteps}," +
            $"\"fixed_step_ms_mean\":{F(FixedStepMsMean)}," +
            $"\"rss_mb\":{F(RssMb)}," +
            $"\"alloc_bytes_per_frame\":{F(AllocBytesPerFrame)}," +
            $"\"scene_load_ms\":{F(SceneLoadMs)}," +
            $"\"draw_calls\":{Drawn.DrawCalls},\"shadow_calls\":{Drawn.ShadowDrawCalls},\"triangles\":{Drawn.Triangles}," +
            "\"phase_ms\":{" + string.Join(",", PhaseMs.Select(p => $"\"{p.Key}\":{F(p.Value)}")) + "}" +
            "}";
    }
}

/// <summary>
/// Collects frame times without allocating per frame: a fixed reservoir of samples keeps the
/// percentiles honest however many frames run.
/// </summary>
public sealed class BenchRecorder
{
    internal const int Capacity = 1 << 17;
    private readonly float[] _samples = new float[Capacity];
    private readonly Random _pick = new(12345);
    private long _frames;
    private long _startTimestamp, _lastTimestamp;
    private long _fixedStepsAtStart, _fixedTicksAtStart, _allocAtStart;
    // Taken at the last counted frame, so the quit that follows a run (saving, shutting systems down) is not in its figures.
    private long _allocAtLast;
    private Engine? _engine;
    private bool _warming;
    private long _warmupStart;

    /// <summary>
    /// Seconds run before anything is counted after <see cref="Begin"/>: the first frames pay for
    /// start-up, shader compilation and JIT, which steady play never sees. In a window the fixed
    /// steps come only 50 times a second, so their optimised code arrives after two to three seconds.
    /// </summary>
    public double WarmupSeconds { get; init; } = DefaultWarmupSeconds;
    public const float DefaultWarmupSeconds = 3f;

    /// <summary>Whether the warm-up is still running (nothing is recorded yet).</summary>
    public bool Warming => _warming;

    /// <summary>Milliseconds from process start to the first rendered frame; set by the host.</summary>
    public double StartupMs { get; set; } = double.NaN;
    /// <summary>Milliseconds from a scene load's request to its first drawn frame; set by the game.</summary>
    public double SceneLoadMs { get; set; } = double.NaN;

    public long Frames => _frames;
    /// <summary>Seconds measured so far (0 during the warm-up).</summary>
    public double ElapsedSeconds => _engine == null || _warming ? 0 : Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>Starts the warm-up; counting starts by itself when it is over.</summary>
    public void Begin(Engine engine)
    {
        _engine = engine;
        _warmupStart = Stopwatch.GetTimestamp();
        _warming = WarmupSeconds > 0;
        if (!_warming) StartCounting();
    }

    private void StartCounting()
    {
        var engine = _engine!;
        _warming = false;
        _frames = 0;
        _fixedStepsAtStart = engine.Clock.FixedStepCount;
        _fixedTicksAtStart = engine.FixedStepTicks;
        _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
        engine.PhaseTicks = new long[Engine.SlotCount];
        _startTimestamp = _lastTimestamp = Stopwatch.GetTimestamp();
        _allocAtLast = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the end of a frame (the time since the previous mark is that frame's length).</summary>
    public void FrameDone()
    {
        if (_warming)
        {
            if (Stopwatch.GetElapsedTime(_warmupStart).TotalSeconds >= WarmupSeconds) StartCounting();
            return;
        }
        long now = Stopwatch.GetTimestamp();
        Record((float)((now - _lastTimestamp) * 1000.0 / Stopwatch.Frequency));
        _lastTimestamp = now;
        _allocAtLast = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void Record(float ms)
    {
        if (_frames < Capacity) _samples[_frames] = ms;
        else
        {
            long j = _pick.NextInt64(_frames + 1);
            if (j < Capacity) _samples[j] = ms;
        }
        _frames++;
    }

    public BenchResult End(string host)
    {
        var e = _engine ?? throw new InvalidOperationException("Begin was not called");
        if (_warming) StartCounting(); // a run shorter than its warm-up reports an empty measurement
        long alloc = _allocAtLast - _allocAtStart;
        double seconds = (_lastTimestamp - _startTimestamp) / (double)Stopwatch.Frequency;
        int n = (int)Math.Min(_frames, Capacity);
        var sorted = _samples.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        long steps = e.Clock.FixedStepCount - _fixedStepsAtStart;
        double stepMs = steps == 0 ? 0 : (e.FixedStepTicks - _fixedTicksAtStart) * 1000.0 / Stopwatch.Frequency / steps;
        var phases = new List<KeyValuePair<string, double>>();
        if (e.PhaseTicks is { } ticks && _frames > 0)
        {
            for (int i = 0; i < ticks.Length; i++)
            {
                string name = i switch
                {
                    Engine.UpdateSlot => "Update",
                    Engine.LateUpdateSlot => "LateUpdate",
                    Engine.FixedSlot => "FixedSteps",
                    _ => ((FramePhase)i).ToString(),
                };
                // BeforeFixedStep and PhysicsStep run inside the fixed steps: parts of FixedSteps, not additions.
                phases.Add(new(name, ticks[i] * 1000.0 / Stopwatch.Frequency / _frames));
            }
            e.PhaseTicks = null;
        }
        return new BenchResult(
            host, StartupMs, _frames,
            seconds > 0 ? _frames / seconds : 0,
            Percentile(sorted, 0.50), Percentile(sorted, 0.99),
            steps, stepMs,
            Environment.WorkingSet / (1024.0 * 1024.0),
            _frames > 0 ? (double)alloc / _frames : 0,
            SceneLoadMs)
        { PhaseMs = phases, Drawn = StuntCycle.Engine.Render.RenderSystem.Stats };
    }

    private static double Percentile(float[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static double MillisecondsSinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
