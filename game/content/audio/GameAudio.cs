using System.Diagnostics;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Content.Audio;

/// <summary>
/// Every sound of the game, synthesised by our own code. The clips exist at once with their final
/// lengths and fill in from background threads (short effects first), so nothing waits for the
/// music. Made clips are kept as WAV files in the cache folder and read back on later launches;
/// the two music loops play straight from their files there.
/// </summary>
public sealed class GameAudio
{
    /// <summary>Bump when any sound changes, so stale cache files are not used.</summary>
    public const int CacheVersion = 1;

    private static readonly object SharedGate = new();
    // The set of every engine that has no data folder (tests, a run that cannot write): the clips are
    // the same for all and never change once made, so they are made once per process.
    private static GameAudio? _inMemory;
    private readonly List<(string Name, double Milliseconds, bool FromCache)> _timings = new();
    private int _cacheWriteFailed;

    /// <summary>One engine's data folder and the set made for it.</summary>
    private sealed class EngineSounds
    {
        public string? DataDirectory;
        public GameAudio? Set;
    }

    /// <summary>The running engine's data folder; the cache is its "cache/audio".</summary>
    public static string? DataDirectory => EngineState<EngineSounds>.Current.DataDirectory;

    /// <summary>Gives that engine's sounds a cache in the data folder; the host calls it before the first scene is built.</summary>
    public static void UseDataDirectory(Engine.Engine engine, string? dataDirectory)
    {
        var sounds = engine.State<EngineSounds>();
        lock (SharedGate) (sounds.DataDirectory, sounds.Set) = (dataDirectory, null);
    }

    public AudioClip MenuMusic { get; }
    public AudioClip GameplayMusic { get; }
    public AudioClip Fireworks { get; }
    public AudioClip ButtonClick { get; }
    public AudioClip Crash { get; }
    public AudioClip Skid { get; }
    /// <summary>Seamless rolling loop (freewheel ratchet and tyre rumble) for a moving bicycle.</summary>
    public AudioClip Freewheel { get; }
    public AudioClip Success { get; }
    /// <summary>Passing a checkpoint gate.</summary>
    public AudioClip Checkpoint { get; }

    /// <summary>Finishes when every clip has its samples.</summary>
    public Task Completion { get; private set; }
    /// <summary>Wall time from the start of loading until the last clip was ready.</summary>
    public double TotalMilliseconds { get; private set; }
    public string? CacheFolder { get; }

    public IReadOnlyList<(string Name, double Milliseconds, bool FromCache)> Timings
    {
        get { lock (_timings) return _timings.ToArray(); }
    }

    /// <summary>The running engine's set, started on first use (cache under <see cref="DataDirectory"/> when set).</summary>
    public static GameAudio Shared
    {
        get
        {
            var sounds = EngineState<EngineSounds>.Current;
            lock (SharedGate)
            {
                if (sounds.Set != null) return sounds.Set;
                return sounds.Set = sounds.DataDirectory == null
                    ? _inMemory ??= Start(null)
                    : Start(Path.Combine(sounds.DataDirectory, "cache", "audio"));
            }
        }
    }

    private GameAudio(string? cacheFolder)
    {
        CacheFolder = cacheFolder;
        int rate = Synth.Rate;
        static int Fr(double s) => (int)Math.Round(s * Synth.Rate);
        ButtonClick = AudioClip.CreatePending("button_click", Fr(Effects.ClickSeconds), 1, rate);
        Crash = AudioClip.CreatePending("crash", Fr(Effects.CrashSeconds), 1, rate);
        Skid = AudioClip.CreatePending("skid", Fr(Effects.SkidSeconds), 1, rate);
        Freewheel = AudioClip.CreatePending("freewheel", Fr(Effects.FreewheelSeconds), 1, rate);
        Success = AudioClip.CreatePending("success", Fr(Effects.SuccessSeconds), 1, rate);
        Checkpoint = AudioClip.CreatePending("checkpoint", Fr(Effects.CheckpointSeconds), 1, rate);
        Fireworks = AudioClip.CreatePending("fireworks", Fr(Effects.FireworksSeconds), 2, rate);
        MenuMusic = AudioClip.CreatePending("menu_music", Music.MenuFrames, 2, rate);
        GameplayMusic = AudioClip.CreatePending("gameplay_music", Music.PlayFrames, 2, rate);
        Completion = Task.CompletedTask;
    }

    /// <summary>Starts making the clips in the background; cacheFolder null keeps them in memory only.</summary>
    public static GameAudio Start(string? cacheFolder)
    {
        var set = new GameAudio(cacheFolder);
        var clock = Stopwatch.StartNew();
        var effects = Task.Run(() =>
        {
            set.Fill(set.ButtonClick, Effects.Click);
            set.Fill(set.Crash, Effects.Crash);
            set.Fill(set.Skid, Effects.Skid);
            set.Fill(set.Freewheel, Effects.Freewheel);
            set.Fill(set.Success, Effects.Success);
            set.Fill(set.Checkpoint, Effects.Checkpoint);
            set.Fill(set.Fireworks, Effects.Fireworks);
        });
        var menu = Task.Run(() => set.Fill(set.MenuMusic, Music.RenderMenu, stream: true));
        var play = Task.Run(() => set.Fill(set.GameplayMusic, Music.RenderPlay, stream: true));
        var all = Task.WhenAll(effects, menu, play).ContinueWith(t =>
        {
            set.TotalMilliseconds = clock.Elapsed.TotalMilliseconds;
            Log.Info($"Audio: all sounds ready in {set.TotalMilliseconds:0} ms ({string.Join(", ", set.Timings.Select(x => $"{x.Name} {x.Milliseconds:0} ms{(x.FromCache ? " cached" : "")}"))})");
            GiveBackWorkingMemory();
        }, TaskScheduler.Default);
        set.Completion = all;
        return set;
    }

    /// <summary>
    /// Making the music passes through large scratch buffers (and reading the cache through file
    /// images); once every clip holds its samples they are garbage, but the heap keeps the pages
    /// they grew it to. One compacting collection hands them back to the system.
    /// </summary>
    private static void GiveBackWorkingMemory()
    {
        long given = WorkingMemory.GiveBack();
        Log.Info($"Audio: scratch memory given back ({given / (1024.0 * 1024.0):0} MB)");
    }

    /// <summary>
    /// Gives the clip its samples: from the cache when it holds this clip, else made and written
    /// there. A streamed clip (the long music) plays from its cache file and keeps only a few
    /// blocks in memory; without a cache file it is held whole like the others.
    /// </summary>
    private void Fill(AudioClip clip, Func<float[]> render, bool stream = false)
    {
        var sw = Stopwatch.StartNew();
        bool cached = false;
        try
        {
            string? path = CacheFolder == null ? null : Path.Combine(CacheFolder, $"{clip.Name}.v{CacheVersion}.wav");
            if (path != null) SafeFile.RemoveStaleTemporaries(path);
            if (path != null && (File.Exists(path) || SafeFile.IsLink(path)))
            {
                cached = stream ? clip.SetStream(path) : ReadBack(path, clip) is { } pcm && Publish(clip, pcm);
                if (!cached) Log.Warning($"Audio: cache file {path} does not read back; making it again");
            }
            if (!cached)
            {
                var samples = render();
                bool written = false;
                if (path != null)
                {
                    try { WavFile.Write(path, samples, clip.Channels, clip.SampleRate); written = true; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Once per set: a folder that cannot take one file cannot take the others either.
                        if (Interlocked.Exchange(ref _cacheWriteFailed, 1) == 0)
                            Log.Warning($"Audio: cannot write the sound cache {path} ({e.Message}); sounds missing from it are made again next time");
                    }
                }
                if (!(stream && written && clip.SetStream(path!))) clip.SetSamples(samples);
            }
        }
        catch (Exception e)
        {
            // A sound that fails to build stays silent; the game goes on.
            Log.Error($"Audio: making '{clip.Name}' failed: {e}");
        }
        lock (_timings) _timings.Add((clip.Name, sw.Elapsed.TotalMilliseconds, cached));
    }

    private static bool Publish(AudioClip clip, short[] pcm)
    {
        clip.SetSamples(pcm);
        return true;
    }

    /// <summary>The cached samples when the file is a clip of exactly this shape; null for anything else, so it is made again.</summary>
    private static short[]? ReadBack(string path, AudioClip clip)
    {
        try
        {
            return WavFile.ReadPcm16(path) is { } w && w.Channels == clip.Channels && w.SampleRate == clip.SampleRate && w.Samples.Length == clip.Frames * clip.Channels
                ? w.Samples : null;
        }
        catch (Exception e)
        {
            Log.Warning($"Audio: reading {path} failed ({e.Message})");
            return null;
        }
    }
}
