/*
 * Checks that a clip sounds the same whichever way it holds its samples, by mixing it and
 * comparing the output float by float. The tests make a repeatable noisy signal, write it as a WAV
 * into a temporary folder where a file is needed, and pull the sound of a playing source out of
 * the mix. For streamed clips, the same clip held in memory usually gives the expected output. The
 * rest covers the WAV writer that works block by block, and files that are refused or cut short.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;

namespace StuntCycle.Engine.Tests.Audio;

/// <summary>How clips keep their samples: 16-bit in memory, or read from their WAV file while they play.</summary>
public sealed class ClipStorageTests : IDisposable
{
    /// <summary>
    /// Clips have the output rate, so at pitch 1 each output frame is exactly one stored frame and
    /// nothing is interpolated.
    /// </summary>
    private const int Rate = AudioSystem.OutputRate;
    private readonly StuntCycle.Engine.Engine _engine = new StuntCycle.Engine.Engine().MakeCurrent();
    /// <summary>
    /// The fresh name keeps tests that run at the same time, and leftovers of earlier runs, out of
    /// each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-clips-" + Guid.NewGuid().ToString("N"));

    public ClipStorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Deleting can fail while a file is still open; the folder is then left behind, and the
        // test's own result stands.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A tone with noise on it, different on each channel, never at full scale (the mix clamps there).</summary>
    private static float[] Signal(int frames, int channels, int seed = 7)
    {
        // The fixed seed gives the same signal on every call with the same arguments.
        var rng = new Random(seed);
        var s = new float[frames * channels];
        // The tone's step differs by channel, 0.013 on the first and 0.020 on the second, so
        // swapped channels would show. The sum stays within 0.6 + 0.3 = 0.9.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = 0.6f * MathF.Sin(i * (0.013f + 0.007f * c)) + 0.3f * (float)(rng.NextDouble() * 2 - 1);
        return s;
    }

    private AudioSource Source(AudioClip clip, bool loop, float pitch = 1f)
    {
        var s = new SceneObject("src").AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.Pitch = pitch;
        return s;
    }

    /// <summary>
    /// Pulls the given number of stereo frames from the mix in pieces of at most the buffer size.
    /// Voices keep their place between calls, so a second call goes on where the first one ended.
    /// </summary>
    private float[] MixFrames(int frames, int buffer = 1024)
    {
        var sys = AudioSystem.For(_engine);
        var all = new float[frames * 2];
        var buf = new float[buffer * 2];
        for (int done = 0; done < frames; done += buffer)
        {
            int n = Math.Min(buffer, frames - done);
            sys.Mix(buf, n);
            // Only the n frames just mixed are copied, since the last piece may be short: 6000
            // frames are five pieces of 1024 and one of 880.
            buf.AsSpan(0, n * 2).CopyTo(all.AsSpan(done * 2));
        }
        return all;
    }

    private string WriteWav(string name, float[] samples, int channels)
    {
        var path = Path.Combine(_dir, name + ".wav");
        WavFile.Write(path, samples, channels, Rate);
        return path;
    }

    /// <summary>
    /// The clip is made pending with its length and channels already fixed, and the file must match
    /// them before SetStream accepts it.
    /// </summary>
    private AudioClip Streamed(string path, int frames, int channels)
    {
        var clip = AudioClip.CreatePending(Path.GetFileNameWithoutExtension(path), frames, channels, Rate);
        Assert.True(clip.SetStream(path));
        Assert.True(clip.IsReady && clip.IsStreamed);
        return clip;
    }

    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.0f)]
    [InlineData(1, 0.73f)]
    [InlineData(2, 1.61f)]
    public void AClipKeptAs16BitPlaysTheSamplesItWasGivenWithin16BitPrecision(int channels, float pitch)
    {
        const int frames = 6000;
        var original = Signal(frames, channels);
        var clip = AudioClip.Create("tone", original, channels, Rate);
        // Two bytes a sample: 6000 stereo frames take 24000 bytes.
        Assert.Equal(frames * channels * 2L, clip.ResidentBytes);

        var back = new float[original.Length];
        Assert.Equal(frames, clip.Read(0, back));
        // Rounding to a 16-bit step of 1/32767 is off by half a step at most; the rest of the
        // tolerance is for float arithmetic.
        for (int i = 0; i < back.Length; i++) Assert.Equal(original[i], back[i], 0.5f / 32767f + 1e-7f);

        Source(clip, loop: false, pitch).Play();
        // Stops short of the clip's end so that the frame after each position still exists for the
        // interpolation below. At pitch 0.73 that is 5998 / 0.73, or 8216 output frames.
        int heard = (int)((frames - 2) / pitch);
        var mixed = MixFrames(heard);
        // What the mixer would make of the float samples: linear steps between neighbouring frames.
        for (int i = 0; i < heard; i++)
        {
            double pos = i * (double)pitch;
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            for (int side = 0; side < 2; side++)
            {
                // A mono clip feeds its one channel to both sides.
                int c = channels == 2 ? side : 0;
                float a = original[i0 * channels + c], b = original[(i0 + 1) * channels + c];
                Assert.Equal(a + (b - a) * frac, mixed[i * 2 + side], 0.5f / 32767f + 1e-6f);
            }
        }
    }

    [Theory]
    [InlineData(2, 1.0f)]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.37f)]
    [InlineData(2, 0.5f)]
    public void AStreamedLoopSoundsExactlyLikeTheSameClipInMemoryAcrossBlocksAndTheLoopPoint(int channels, float pitch)
    {
        // Three and a bit blocks, so the voice crosses block edges and a short last block before it wraps.
        int frames = StreamedPcm.BlockFrames * 3 + 1234;
        var samples = Signal(frames, channels);
        var path = WriteWav("loop", samples, channels);
        // The clip in memory is built from the file's own samples, so both have been through the
        // same rounding and can be compared exactly.
        var inMemory = AudioClip.Create("memory", WavFile.ReadPcm16(path)!.Value.Samples, channels, Rate);
        var streamed = Streamed(path, frames, channels);

        // Dividing by the pitch keeps it at 2.3 passes in each case: at pitch 0.5 the voice needs
        // twice as many output frames.
        int heard = (int)(frames * 2.3 / pitch); // more than two passes
        var memorySource = Source(inMemory, loop: true, pitch);
        memorySource.Play();
        var expected = MixFrames(heard);
        // The mix adds up whatever is playing, so the first source must stop before the second is
        // heard.
        memorySource.Stop();
        var streamSource = Source(streamed, loop: true, pitch);
        streamSource.Play();
        // A different buffer size puts the cuts at other frames, which must not change the sound.
        var got = MixFrames(heard, buffer: 777);

        Assert.Equal(expected, got);
        Assert.Equal(memorySource.Clip!.Frames, streamSource.Clip!.Frames);
        if (pitch == 1f)
        {
            // At the output rate each output frame is one stored frame: the loop runs on without a gap.
            int c = channels == 2 ? 1 : 0;
            // Covers the three frames on each side of the loop point; the remainder turns frames
            // to frames + 2 into 0 to 2 of the next pass.
            for (int i = frames - 3; i < frames + 3; i++)
                Assert.Equal(WavFile.FromPcm16(WavFile.ToPcm16(samples[i % frames * channels + c])), got[i * 2 + 1]);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, WavFile.BlockFrames)]          // exactly one block
    [InlineData(2, WavFile.BlockFrames * 3 - 1)]  // a short last block
    [InlineData(1, WavFile.BlockFrames + 5)]
    public void AFileWrittenABlockAtATimeIsTheFileOfTheWholeSamples(int channels, int frames)
    {
        var samples = Signal(frames, channels);
        samples[0] = 1.5f; // out of range: clamped the same way both ways
        string whole = WriteWav("whole", samples, channels);
        // The folder "sub" does not exist yet, so the writer has to create it.
        string blocks = Path.Combine(_dir, "sub", "blocks.wav");
        var asked = new List<(int First, int Length)>();
        // The callback gets the first frame of the block and a span to fill. The position counts
        // frames but the span counts samples, hence the multiplication by the channels when
        // copying.
        WavFile.Write(blocks, frames, channels, Rate, (first, block) =>
        {
            asked.Add((first, block.Length));
            samples.AsSpan(first * channels, block.Length).CopyTo(block);
        });

        Assert.Equal(File.ReadAllBytes(whole), File.ReadAllBytes(blocks));
        // Every frame was asked for once, in order, a block at most at a time.
        Assert.Equal(frames * channels, asked.Sum(a => a.Length));
        Assert.All(asked, a => Assert.True(a.Length <= WavFile.BlockFrames * channels));
        Assert.Equal(asked.Select(a => a.First), asked.Select((a, i) => i * WavFile.BlockFrames));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(blocks)!, "*.tmp"));
    }

    [Fact]
    public void AFailedBlockWriteLeavesTheOldFileAndNoTemporary()
    {
        var old = Signal(100, 1);
        string path = WriteWav("kept", old, 1);
        var before = File.ReadAllBytes(path);
        // The first block goes through and the second one throws, so the write fails halfway and
        // not before it has begun.
        Assert.Throws<IOException>(() => WavFile.Write(path, WavFile.BlockFrames * 2, 1, Rate, (first, block) =>
        {
            if (first > 0) throw new IOException("disk full");
            block.Clear();
        }));
        Assert.Equal(before, File.ReadAllBytes(path));
        // The kept WAV is the only file left, so the unfinished one is gone.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void AVoiceThatPlaysAtTheDevicesPaceFindsEveryBlockReadAheadOfIt()
    {
        int frames = StreamedPcm.BlockFrames * 5 + 99;
        var samples = Signal(frames, 2);
        var streamed = Streamed(WriteWav("ahead", samples, 2), frames, 2);
        var stream = streamed.Stream!;
        var inMemory = Source(AudioClip.Create("memory", samples, 2, Rate), loop: true, pitch: 1.5f);
        inMemory.Play();
        // At pitch 1.5, twice the clip's length in output frames makes three passes, so the voice
        // also has to read ahead across the loop point.
        var expected = MixFrames(frames * 2);
        inMemory.Stop();

        Source(streamed, loop: true, pitch: 1.5f).Play();
        var sys = AudioSystem.For(_engine);
        var got = new float[expected.Length];
        var buf = new float[1024 * 2];
        // Does by hand what MixFrames does, because it must wait between buffers. Each wait gives
        // up after 10 s, so a reader that never answers makes the test fail and not hang.
        for (int done = 0; done < frames * 2; done += 1024)
        {
            int n = Math.Min(1024, frames * 2 - done);
            sys.Mix(buf, n);
            buf.AsSpan(0, n * 2).CopyTo(got.AsSpan(done * 2));
            // A device asks again only after playing the buffer out: by then the reader has answered.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (stream.BlocksOnTheirWay > 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        }
        // The mix never had to wait for a block itself.
        Assert.Equal(0, stream.BlockingReads);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void SeekingAStreamedClipPlaysFromTheNewPlaceAndReportsItAsBefore()
    {
        int frames = StreamedPcm.BlockFrames * 4;
        var samples = Signal(frames, 2);
        var path = WriteWav("seek", samples, 2);
        var inMemory = AudioClip.Create("memory", samples, 2, Rate);
        var streamed = Streamed(path, frames, 2);

        (float[] After, float SeekTime, float LaterTime) PlayAndSeek(AudioClip clip, float seconds)
        {
            var s = Source(clip, loop: true);
            s.Play();
            // Some frames are played first, so the seek moves a voice that is already running.
            MixFrames(2000);
            s.Time = seconds;
            // Read before the next mix: the new position has to show at once.
            float seekTime = s.Time;
            var after = MixFrames(3000);
            float later = s.Time;
            // Without this the voice would still sound in the next clip's output.
            s.Stop();
            return (after, seekTime, later);
        }

        // Far ahead into a block nobody asked for, back into the first block, and past the end (held at the last frame).
        float far = 2.9f * StreamedPcm.BlockFrames / Rate;
        foreach (var seconds in new[] { far, 0.1f, 100f })
        {
            var expected = PlayAndSeek(inMemory, seconds);
            var got = PlayAndSeek(streamed, seconds);
            Assert.Equal(expected.After, got.After);
            Assert.Equal(expected.SeekTime, got.SeekTime);
            Assert.Equal(expected.LaterTime, got.LaterTime);
            // For 100 s the expected position is the last frame, (frames - 1) / Rate; one frame of
            // error is allowed for.
            Assert.Equal(Math.Min(seconds, (frames - 1f) / Rate), got.SeekTime, 1f / Rate);
        }
        int at = (int)(2.9f * StreamedPcm.BlockFrames);
        var direct = new float[20];
        // Reads straight from the clip with no voice involved. The position is in frames, so the
        // first float is the left channel of that frame.
        streamed.Read(at, direct);
        Assert.Equal(WavFile.FromPcm16(WavFile.ToPcm16(samples[at * 2])), direct[0]);
    }

    [Fact]
    public void AFileThatDoesNotFitTheClipIsRefusedAndTheClipStaysPending()
    {
        var stereo = WriteWav("stereo", Signal(5000, 2), 2);
        var junk = Path.Combine(_dir, "junk.wav");
        File.WriteAllText(junk, "RIFF but not really a wave file");
        var cases = new (string Path, int Frames, int Channels)[]
        {
            (stereo, 5000, 1),           // wrong channel count
            (stereo, 4999, 2),           // wrong length
            (junk, 5000, 2),             // not a WAV
            (Path.Combine(_dir, "missing.wav"), 5000, 2),
            (_dir, 5000, 2),             // a folder
        };
        // Each bad file has to give false and not an exception, even a missing one or a folder,
        // and the path in the message tells which case failed.
        foreach (var (p, f, c) in cases)
        {
            var clip = AudioClip.CreatePending("x", f, c, Rate);
            Assert.False(clip.SetStream(p), p);
            Assert.False(clip.IsReady);
            clip.SetSamples(new float[f * c]); // still takes its samples the other way
            Assert.True(clip.IsReady);
        }
    }

    [Fact]
    public void AStreamedFileCutShortWhilePlayingPlaysSilenceWhereItIsGone()
    {
        int frames = StreamedPcm.BlockFrames * 3;
        var samples = Signal(frames, 2);
        // Moves the signal to between 0.23 and 0.77, so no real sample can be taken for silence.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f + 0.3f * samples[i];
        var path = WriteWav("cut", samples, 2);
        var clip = Streamed(path, frames, 2);
        // Cuts the file after the clip has accepted it. What stays is the 44-byte header, one
        // block of stereo 16-bit frames at 4 bytes each, and 400 bytes, which are 100 more frames.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) f.SetLength(44 + StreamedPcm.BlockFrames * 2 * 2 + 400);
        Source(clip, loop: false).Play();
        var got = MixFrames(frames);
        // The whole first block must sound, and from 100 frames into the second all must be
        // silent. The frames in between are left unchecked.
        Assert.All(got.AsSpan(0, StreamedPcm.BlockFrames * 2).ToArray(), v => Assert.True(v > 0.1f));
        Assert.All(got.AsSpan((StreamedPcm.BlockFrames + 100) * 2).ToArray(), v => Assert.Equal(0f, v));
    }
}
