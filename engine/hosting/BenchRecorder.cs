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
    /// <summary>The slowest frame in a thousand, and the slowest of all.</summary>
    public double FrameMsP999 { get; init; } = double.NaN;
    public double FrameMsMax { get; init; } = double.NaN;
    /// <summary>The process's processor time (every thread, the driver's included) per second of the measurement: cores kept busy.</summary>
    public double CpuCores { get; init; } = double.NaN;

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
            $"\"frame_ms_p999\":{F(FrameMsP999)}," +
            $"\"frame_ms_max\":{F(FrameMsMax)}," +
            $"\"cpu_cores\":{F(CpuCores)}," +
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
    private float _worst;
    private TimeSpan _cpuAtStart, _cpuAtLast;
    private FrameTrace? _trace;
    private UI.UiSystem? _ui;
    // The counters the trace reads as they were at the end of the previous frame.
    private readonly long[] _ticksBefore = new long[Engine.SlotCount];
    private long _stepsBefore, _texturesBefore, _meshesBefore;
    private readonly int[] _collectionsBefore = new int[3];

    /// <summary>Writes a line per counted frame to this file (see <see cref="FrameTrace"/>); null writes none.</summary>
    public string? TracePath { get; init; }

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
        // Before the allocation count starts: the trace's buffer is the recorder's, not the game's.
        if (TracePath != null && _trace == null) _trace = OpenTrace(TracePath);
        _fixedStepsAtStart = engine.Clock.FixedStepCount;
        _fixedTicksAtStart = engine.FixedStepTicks;
        _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
        engine.PhaseTicks = new long[Engine.SlotCount];
        _worst = 0;
        _ui = engine.GetSystem<UI.UiSystem>();
        Array.Clear(_ticksBefore);
        _stepsBefore = engine.Clock.FixedStepCount;
        _texturesBefore = Render.RenderStats.TexturesUploaded;
        _meshesBefore = Render.RenderStats.MeshesUploaded;
        for (int g = 0; g < _collectionsBefore.Length; g++) _collectionsBefore[g] = GC.CollectionCount(g);
        _cpuAtStart = _cpuAtLast = Environment.CpuUsage.TotalTime;
        _startTimestamp = _lastTimestamp = Stopwatch.GetTimestamp();
        _allocAtLast = GC.GetAllocatedBytesForCurrentThread();
    }

    private static FrameTrace? OpenTrace(string path)
    {
        try { return FrameTrace.Create(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The figures are still worth having; the run says why the trace is missing.
            Log.Error($"cannot write the frame trace to {path}: {e.Message}");
            return null;
        }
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
        float ms = (float)((now - _lastTimestamp) * 1000.0 / Stopwatch.Frequency);
        Record(ms);
        if (_trace != null) Trace(ms);
        _lastTimestamp = now;
        _cpuAtLast = Environment.CpuUsage.TotalTime;
        _allocAtLast = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Trace(float ms)
    {
        var e = _engine!;
        var ticks = e.PhaseTicks;
        double Spent(int slot)
        {
            if (ticks == null) return 0;
            long d = ticks[slot] - _ticksBefore[slot];
            _ticksBefore[slot] = ticks[slot];
            return d * 1000.0 / Stopwatch.Frequency;
        }
        double scene = Spent((int)FramePhase.Render), ui = Spent((int)FramePhase.RenderUi),
            present = Spent((int)FramePhase.RenderOverlay), fixedMs = Spent(Engine.FixedSlot);
        long steps = e.Clock.FixedStepCount;
        var marks = FrameMarks.None;
        int pictures = e.HasWindow && _ui != null ? _ui.PicturesDrawn : 0;
        if (pictures > 0) marks |= FrameMarks.CanvasRedrawn;
        if (e.HasWindow && Render.RenderSystem.Stats.ShadowDrawCalls > 0) marks |= FrameMarks.ShadowMap;
        long textures = Render.RenderStats.TexturesUploaded, meshes = Render.RenderStats.MeshesUploaded;
        if (textures != _texturesBefore) marks |= FrameMarks.TextureUpload;
        if (meshes != _meshesBefore) marks |= FrameMarks.MeshUpload;
        (_texturesBefore, _meshesBefore) = (textures, meshes);
        int collected = -1;
        for (int g = 0; g < _collectionsBefore.Length; g++)
        {
            int n = GC.CollectionCount(g);
            if (n != _collectionsBefore[g]) collected = g;
            _collectionsBefore[g] = n;
        }
        if (collected >= 0) marks |= FrameMarks.Collection;
        _trace!.Frame(ms, scene, ui, present, fixedMs, (int)(steps - _stepsBefore), marks, pictures, collected);
        _stepsBefore = steps;
    }

    internal void Record(float ms)
    {
        if (ms > _worst) _worst = ms;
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
        _trace?.Dispose();
        _trace = null;
        return new BenchResult(
            host, StartupMs, _frames,
            seconds > 0 ? _frames / seconds : 0,
            Percentile(sorted, 0.50), Percentile(sorted, 0.99),
            steps, stepMs,
            Environment.WorkingSet / (1024.0 * 1024.0),
            _frames > 0 ? (double)alloc / _frames : 0,
            SceneLoadMs)
        {
            PhaseMs = phases, Drawn = StuntCycle.Engine.Render.RenderSystem.Stats,
            FrameMsP999 = Percentile(sorted, 0.999), FrameMsMax = _frames > 0 ? _worst : 0,
            CpuCores = seconds > 0 ? (_cpuAtLast - _cpuAtStart).TotalSeconds / seconds : 0,
        };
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
