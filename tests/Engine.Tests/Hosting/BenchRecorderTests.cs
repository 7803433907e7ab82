/*
 * Checks the benchmark recorder's figures: frame time percentiles, the warm-up cut-off, phase
 * shares, allocations and the JSON line. A run calls Begin with the host's engine, then FrameDone
 * after each stepped frame, or Record with a made-up frame time, and End returns the result.
 * Warm-up and mean speed go by the real clock, which is why some tests sleep.
 */
using System.Text.Json;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Hosting;

public sealed class BenchRecorderTests
{
    [Theory]
    [InlineData(1)]  // every frame kept
    [InlineData(3)]  // three times more frames than samples: the reservoir keeps the shape
    public void PercentilesFollowTheFrameTimes(int multiple)
    {
        using var host = new HeadlessHost();
        var bench = new BenchRecorder { StartupMs = 12.5, WarmupSeconds = 0 };
        bench.Begin(host.Engine);
        int n = BenchRecorder.Capacity * multiple;
        // In each run of 100 frames, 97 take 2 ms and 3 take 40 ms. The median falls among the
        // fast ones and the 99th percentile among the slow ones, as 99 is past 97.
        for (int i = 0; i < n; i++) bench.Record(i % 100 < 97 ? 2f : 40f); // 3% slow frames
        // These frames are stepped without being recorded, so they add 5 fixed steps but leave the
        // frame count at n.
        host.StepFrames(5, 0.02f);

        var r = bench.End("headless");
        Assert.Equal(n, r.Frames);
        Assert.Equal(2.0, r.FrameMsP50, 3);
        Assert.Equal(40.0, r.FrameMsP99, 3);
        Assert.Equal(5, r.FixedSteps);
        Assert.True(r.FixedStepMsMean >= 0);
    }

    [Fact]
    public void NothingBeforeTheEndOfTheWarmUpIsCounted()
    {
        using var host = new HeadlessHost();
        var bench = new BenchRecorder { WarmupSeconds = 0.05 };
        bench.Begin(host.Engine);
        for (int i = 0; i < 10; i++) { host.Step(0.02f); bench.FrameDone(); }
        // Ten steps are 0.2 s of game time, well past the 0.05 s limit, yet the recorder is still
        // warming up because little real time has gone by.
        Assert.True(bench.Warming);
        Assert.Equal(0, bench.ElapsedSeconds);
        Thread.Sleep(80);
        host.Step(0.02f);
        bench.FrameDone(); // the warm-up ends here: counting starts from this point
        Assert.False(bench.Warming);
        for (int i = 0; i < 4; i++) { host.Step(0.02f); bench.FrameDone(); }

        var r = bench.End("headless");
        Assert.Equal(4, r.Frames);
        // 15 steps were run in all; the 10 during the warm-up and the 1 that ended it are left
        // out.
        Assert.Equal(4, r.FixedSteps);
        // The breakdown covers the same frames: the fixed steps' share is the step cost times steps a frame.
        var phases = r.PhaseMs.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(r.FixedStepMsMean * r.FixedSteps / r.Frames, phases["FixedSteps"], 6);
        Assert.Contains("Update", phases.Keys);
        Assert.Null(host.Engine.PhaseTicks); // collection stops with the measurement
    }

    [Fact]
    public void WhatRunsAfterTheLastCountedFrameIsNotInTheFigures()
    {
        using var host = new HeadlessHost();
        var bench = new BenchRecorder { WarmupSeconds = 0 };
        bench.Begin(host.Engine);
        for (int i = 0; i < 10; i++) { host.Step(0.02f); bench.FrameDone(); }
        // The quit after a run: saving and shutting down allocate and take time, and are not play.
        var garbage = new byte[1 << 20];
        Thread.Sleep(300);
        // Counting up to this call would spread 1 MiB over 10 frames, about 105,000 bytes each,
        // and make 10 frames last over 0.3 s, about 33 frames/s. Both limits below would then
        // fail.
        var r = bench.End("headless");
        // Keeps the array in use up to here, so its allocation cannot be dropped as dead code.
        GC.KeepAlive(garbage);
        Assert.Equal(10, r.Frames);
        Assert.True(r.AllocBytesPerFrame < 10_000, $"{r.AllocBytesPerFrame} bytes a frame");
        Assert.True(r.FpsMean > 100, $"{r.FpsMean} frames/s");
    }

    [Fact]
    public void TheJsonLineHasEveryFigure()
    {
        var line = new BenchResult("window", 812.25, 300, 60.5, 16.6, 20.1, 250, 0.06, 120.5, 3.2).ToJson();
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        foreach (var key in new[] { "startup_ms", "frames", "fps_mean", "frame_ms_p50", "frame_ms_p99", "fixed_steps", "fixed_step_ms_mean", "rss_mb", "alloc_bytes_per_frame" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.Equal(812.25, root.GetProperty("startup_ms").GetDouble());
        Assert.Equal(250, root.GetProperty("fixed_steps").GetInt64());
        var withPhases = new BenchResult("headless", 1, 1, 1, 1, 1, 0, 0, 1, 0) { PhaseMs = [new("Update", 0.25)] }.ToJson();
        using var doc2 = JsonDocument.Parse(withPhases);
        Assert.Equal(0.25, doc2.RootElement.GetProperty("phase_ms").GetProperty("Update").GetDouble());
    }
}
