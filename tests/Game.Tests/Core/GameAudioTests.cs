/*
 * Checks the synthesised sound set from first making to reuse from its cache folder. One fixture
 * makes the set in a temporary folder and waits for completion before any test runs, so the tests
 * share finished clips and finished files. The first test measures the clips and starts a second
 * set on the same folder. The next two damage copies of that folder, leaving the shared one
 * intact, and check which sounds are made again. The last one starts where no folder can be
 * created.
 */
using StuntCycle.Content.Audio;
using StuntCycle.Engine.Audio;

namespace StuntCycle.Tests.Core;

/// <summary>Makes the whole set once (into a cache folder) for every test of the class.</summary>
public sealed class GeneratedAudio : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps parallel runs apart. Tests add a suffix to this path for their own
    /// folders, which therefore lie beside it and must be deleted by the test that made them.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "sc-audio-" + Guid.NewGuid().ToString("N"));
    public GameAudio Set = null!;

    public async Task InitializeAsync()
    {
        Set = GameAudio.Start(Dir);
        // Declared at once with their final lengths, before any sample exists.
        Assert.True(Set.MenuMusic.Length >= 60f && Set.GameplayMusic.Length >= 60f);
        // Later tests copy the cache files, so the making must be over first. A stall throws after
        // three minutes instead of hanging the run.
        await Set.Completion.WaitAsync(TimeSpan.FromMinutes(3));
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}

public sealed class GameAudioTests(GeneratedAudio generated) : IClassFixture<GeneratedAudio>
{
    /// <summary>
    /// Returns interleaved samples: channel k of frame i is at i * Channels + k. Read counts
    /// frames, not floats, so a short read fails here.
    /// </summary>
    private static float[] Samples(AudioClip c)
    {
        var all = new float[c.Frames * c.Channels];
        Assert.Equal(c.Frames, c.Read(0, all));
        return all;
    }

    /// <summary>
    /// Both from and count are array elements, not frames. The sum is a double because a minute of
    /// music adds millions of small squares, which a float would round away.
    /// </summary>
    private static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    [Fact]
    public async Task EverySoundIsMadeAudibleUnclippedAndLoopsJoinWithoutAGap()
    {
        var set = generated.Set;
        var clips = new[] { set.MenuMusic, set.GameplayMusic, set.Fireworks, set.ButtonClick, set.Crash, set.Skid, set.Freewheel, set.Success };
        foreach (var c in clips)
        {
            Assert.True(c.IsReady, c.Name);
            var s = Samples(c);
            Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            Assert.True(Rms(s, 0, s.Length) > 0.03f, $"{c.Name} is too quiet");
        }
        Assert.NotEqual(Rms(Samples(set.MenuMusic), 0, 44100 * 10), Rms(Samples(set.GameplayMusic), 0, 44100 * 10));

        foreach (var loop in new[] { set.MenuMusic, set.GameplayMusic, set.Fireworks, set.Freewheel })
        {
            var s = Samples(loop);
            // A twentieth of a second in elements: at 44100 Hz in stereo, 2205 frames * 2 = 4410.
            // Multiplying by the channels last keeps the edge on a frame boundary.
            int ch = loop.Channels, n = loop.Frames, edge = loop.SampleRate / 20 * ch;
            float maxStep = 0;
            // The largest jump between neighbouring frames of the first channel is the yardstick:
            // going from the last frame back to the first may not jump further.
            for (int i = 1; i < n; i++) maxStep = Math.Max(maxStep, MathF.Abs(s[i * ch] - s[(i - 1) * ch]));
            Assert.True(MathF.Abs(s[0] - s[(n - 1) * ch]) <= maxStep, $"{loop.Name} clicks at the loop point");
            float whole = Rms(s, 0, s.Length);
            // A loop faded to silence at both ends would pass the step check, so each edge must
            // also keep over a quarter of the overall level.
            Assert.True(Rms(s, 0, edge) > 0.25f * whole && Rms(s, s.Length - edge, edge) > 0.25f * whole, $"{loop.Name} dips at the loop point");
        }

        // A second start reads the cache and gets the same sounds (16-bit rounding aside).
        var again = GameAudio.Start(generated.Dir);
        await again.Completion.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.All(again.Timings, t => Assert.True(t.FromCache, t.Name));
        // Held at the cache's precision from the start, so the first launch sounds exactly like the later ones.
        foreach (var (made, read) in new[] { (set.Crash, again.Crash), (set.GameplayMusic, again.GameplayMusic) })
            Assert.Equal(Samples(made), Samples(read));
        // The music plays from its cache file, keeping a few blocks of a minute's worth in memory.
        foreach (var music in new[] { set.MenuMusic, again.MenuMusic, again.GameplayMusic })
        {
            Assert.True(music.IsStreamed, music.Name);
            // Two bytes per 16-bit sample: 2,646,000 stereo frames take 10,584,000 bytes, so under
            // 1,058,400 may stay in memory.
            Assert.True(music.ResidentBytes * 10 < music.Frames * music.Channels * 2L, music.Name);
        }
        Assert.False(again.Crash.IsStreamed);
        Assert.Contains(Directory.GetFiles(generated.Dir), p => p.EndsWith($"menu_music.v{GameAudio.CacheVersion}.wav"));
    }

    [Fact]
    public async Task AWrongCacheFileIsMadeAgain()
    {
        var dir = generated.Dir + "-copy";
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(generated.Dir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var clickPath = Path.Combine(dir, $"button_click.v{GameAudio.CacheVersion}.wav");
            // This file parses but has the wrong length, while the next is no WAV at all: two
            // separate grounds for rejection.
            WavFile.Write(clickPath, new float[10], 1, 44100); // wrong length
            File.WriteAllText(Path.Combine(dir, $"crash.v{GameAudio.CacheVersion}.wav"), "not a wav");
            var set = GameAudio.Start(dir);
            await set.Completion.WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(set.ButtonClick.IsReady && set.Crash.IsReady);
            // Also proves that the undamaged copies were read from the cache. Sorting makes the
            // order of making irrelevant.
            Assert.Equal(new[] { "button_click", "crash" }, set.Timings.Where(t => !t.FromCache).Select(t => t.Name).OrderBy(x => x));
            Assert.Equal(set.ButtonClick.Frames, WavFile.Read(clickPath)!.Value.Samples.Length);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task CacheFilesWhoseHeadersLieAreMadeAgainAndReplaced()
    {
        var dir = generated.Dir + "-lying";
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(generated.Dir))
            {
                var bytes = File.ReadAllBytes(f);
                // The samples stay intact; only the size is false, at 2,147,483,632 bytes, still
                // positive as an int but far past the end of the file.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 0x7FFFFFF0); // data size
                File.WriteAllBytes(Path.Combine(dir, Path.GetFileName(f)), bytes);
            }
            var set = GameAudio.Start(dir);
            // Both music loops are made again, one after the other: as long as the shared set's making.
            await set.Completion.WaitAsync(TimeSpan.FromMinutes(3));
            // Assert.All passes on an empty list, so the count must be checked first.
            Assert.Equal(9, set.Timings.Count); // every sound of the game, the checkpoint chime included
            Assert.All(set.Timings, t => Assert.False(t.FromCache, t.Name));
            Assert.All(new[] { set.MenuMusic, set.ButtonClick, set.Crash }, c => Assert.True(c.IsReady && Samples(c).Any(v => v != 0f), c.Name));
            Assert.All(Directory.GetFiles(dir), f => Assert.NotNull(WavFile.Read(f)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task ACacheThatCannotBeWrittenIsSaidOnceAndTheSoundsAreMadeAnyway()
    {
        // A regular file in the path stops folder creation even for a superuser, whom permissions
        // would not stop.
        var blocker = generated.Dir + "-file";
        File.WriteAllText(blocker, "a file where the cache folder's parent should be");
        var warnings = new List<string>();
        // Messages can arrive from several threads, hence the lock.
        void Sink(StuntCycle.Engine.LogLevel l, string m) { if (l == StuntCycle.Engine.LogLevel.Warning) lock (warnings) warnings.Add(m); }
        StuntCycle.Engine.Log.Message += Sink;
        try
        {
            var set = GameAudio.Start(Path.Combine(blocker, "audio"));
            await set.Completion.WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(set.MenuMusic.IsReady && set.Crash.IsReady);
            Assert.False(set.MenuMusic.IsStreamed); // no file to play from: held in memory
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            StuntCycle.Engine.Log.Message -= Sink;
            File.Delete(blocker);
        }
        // Fails on none as well as on two; unrelated warnings are ignored.
        Assert.Single(warnings, w => w.Contains("cannot write the sound cache"));
    }
}
