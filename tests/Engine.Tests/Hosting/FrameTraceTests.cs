/*
 * Checks the tab-separated frame trace, first written directly to memory and then by BenchRecorder
 * during a run. After a header line comes one row per frame: an index from 0, times with three
 * decimals, the number of fixed steps and the marks. Rows are buffered, so the tests read them
 * only after Flush or End.
 */
using System.Globalization;
using System.Text;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Hosting;

[Collection(ProcessWide.Name)]
public sealed class FrameTraceTests
{
    /// <summary>
    /// Dropping empty parts removes the one after the final newline, so the array holds just the
    /// header and the rows.
    /// </summary>
    private static string[] Lines(MemoryStream s) => Encoding.ASCII.GetString(s.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A frame without marks shows a dash. The canvas count and the collection's generation are
    /// joined to their words, so 2 canvases give "canvas2" and generation 1 gives "gc1".
    /// </summary>
    [Theory]
    [InlineData(FrameMarks.None, 0, -1, "-")]
    [InlineData(FrameMarks.CanvasRedrawn, 2, -1, "canvas2")]
    [InlineData(FrameMarks.ShadowMap | FrameMarks.Collection, 0, 1, "shadow gc1")]
    [InlineData(FrameMarks.CanvasRedrawn | FrameMarks.ShadowMap | FrameMarks.TextureUpload | FrameMarks.MeshUpload | FrameMarks.Collection, 1, 0, "canvas1 shadow texture mesh gc0")]
    public void AFrameIsOneLineOfItsTimesAndMarks(FrameMarks marks, int canvases, int generation, string expected)
    {
        var s = new MemoryStream();
        var trace = new FrameTrace(s);
        // A plain frame goes first, so the row under test also shows the index moving on to 1.
        // 16.6667 comes out rounded as 16.667.
        trace.Frame(16.6667, 4.25, 0.5, 11.125, 0.2, 1, FrameMarks.None, 0, -1);
        trace.Frame(25.5, 9.75, 3, 12, 0.4, 2, marks, canvases, generation);
        trace.Flush();

        var lines = Lines(s);
        Assert.Equal(FrameTrace.Header, lines[0]);
        Assert.Equal("0\t16.667\t4.250\t0.500\t11.125\t0.200\t1\t-", lines[1]);
        Assert.Equal($"1\t25.500\t9.750\t3.000\t12.000\t0.400\t2\t{expected}", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void ABenchmarkTracesEveryCountedFrameWithoutAllocating()
    {
        // The random name keeps runs apart in the shared temporary folder, and the file is deleted
        // even when the test fails.
        string path = Path.Combine(Path.GetTempPath(), $"trace-{Guid.NewGuid():N}.txt");
        try
        {
            using var host = new HeadlessHost();
            var bench = new BenchRecorder { WarmupSeconds = 0, TracePath = path };
            bench.Begin(host.Engine);
            // Enough frames to fill the trace's buffer several times over.
            const int frames = 3000;
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                host.Step(0.03f);
                // Counting only around FrameDone leaves out what stepping the host allocates. The
                // first 100 frames are skipped so that one-time allocations do not count.
                long before = GC.GetAllocatedBytesForCurrentThread();
                bench.FrameDone();
                if (i >= 100) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var r = bench.End("headless");
            Assert.Equal(0, allocated);
            // nor is the trace's own buffer (64 KB, 22 bytes a frame here) counted as the game's
            Assert.True(r.AllocBytesPerFrame < 5, $"{r.AllocBytesPerFrame} bytes a frame");

            var lines = File.ReadAllLines(path);
            Assert.Equal(frames + 1, lines.Length);
            var rows = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
            // Indexes running from 0 to 2999 in order show that no row was lost or repeated when
            // the buffer was written out.
            Assert.Equal(Enumerable.Range(0, frames).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(c => c[0]));
            // 0.03 s frames over 0.02 s steps: the per-frame step counts add up to the run's.
            Assert.Equal(r.FixedSteps, rows.Sum(c => int.Parse(c[6], CultureInfo.InvariantCulture)));
            // 0.03 / 0.02 is 1.5 steps a frame, so some frames run one step and others two.
            Assert.Contains(rows, c => c[6] == "1");
            Assert.Contains(rows, c => c[6] == "2");
            double worst = rows.Max(c => double.Parse(c[1], CultureInfo.InvariantCulture));
            // The trace keeps three decimals, so the two maxima are compared to two.
            Assert.Equal(r.FrameMsMax, worst, 2);
        }
        finally { File.Delete(path); }
    }
}
