namespace StuntCycle.Engine.Audio;

/// <summary>One sounding clip of a source. Its position is in frames of its clip.</summary>
internal sealed class Voice
{
    // Set again when a stopped voice is reused for its next sound.
    public AudioSource Source;
    public AudioClip Clip;
    public bool OneShot;
    public float Scale;
    public int StartFrame;
    public double Position;
    public bool Loop;
    public float Pitch = 1f;
    public float Gain;
    public float MixedGain;          // gain reached by the mixer, ramped toward Gain
    public volatile bool Paused;
    public volatile bool Finished;

    public Voice(AudioSource source, AudioClip clip, bool oneShot, float scale, int startFrame)
    {
        Source = source; Clip = clip; OneShot = oneShot; Scale = scale; StartFrame = startFrame;
    }

    /// <summary>Moves the position on by that many clip frames; false once a non-looping voice has ended.</summary>
    public bool Advance(double frames)
    {
        Position += frames;
        int n = Clip.Frames;
        if (Position < n) return true;
        if (Loop && n > 0) { Position %= n; return true; }
        Position = n;
        Finished = true;
        return false;
    }
}

/// <summary>
/// Keeps every voice of every source. The voices' state (playing, position, end of one-shots) is
/// the same with or without a sound device: with a device, the device's mixing thread advances the
/// positions as it consumes sound; without one, the end of each frame advances them by the real
/// (unscaled) frame time, so a paused game keeps its music going either way.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private RaylibAudioBackend? _device;

    /// <summary>The output rate the device mixes at.</summary>
    public const int OutputRate = 44100;

    public AudioSystem(Engine engine) { _engine = engine; }

    /// <summary>Late in the frame, after every component has made its calls.</summary>
    public int Order => 100;

    /// <summary>True when a sound device plays the voices; false for the silent backend.</summary>
    public bool HasDevice => _device != null;

    private long _framesMixed;

    /// <summary>Output frames the device has taken so far (a health figure: it grows at the output rate while sound runs).</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    public string BackendName => _device != null ? "raylib" : "silent";

    /// <summary>
    /// Installs the audio system. With useDevice it opens the sound device; when there is none (or
    /// it fails to open) the silent backend is used and the log says so.
    /// </summary>
    public static AudioSystem Install(Engine engine, bool useDevice)
    {
        var sys = engine.GetOrAddSystem(() => new AudioSystem(engine));
        if (useDevice && sys._device == null)
        {
            var dev = RaylibAudioBackend.TryOpen(sys);
            if (dev != null) lock (sys._gate) sys._device = dev;
        }
        Log.Info($"Audio: {sys.BackendName} backend");
        return sys;
    }

    /// <summary>The engine's audio system; a silent one is added on first use when none was installed.</summary>
    // Looked up before making the factory: a lambda capturing the engine would be allocated on every
    // call, and sources ask for the system on every play, stop and query.
    public static AudioSystem For(Engine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem(engine));

    public int PlayingVoiceCount
    {
        get { lock (_gate) return _voices.Count(v => !v.Finished); }
    }

    internal Voice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float scale)
    {
        int startFrame = _engine.InFrame ? _engine.Clock.FrameCount : -1;
        bool loop = !oneShot && source.Loop;
        float pitch = source.Pitch;
        float gain = source.EffectiveVolume * scale;
        lock (_gate)
        {
            Voice v;
            if (_spareVoices.Count > 0)
            {
                v = _spareVoices.Pop();
                v.Source = source; v.Clip = clip; v.OneShot = oneShot; v.Scale = scale; v.StartFrame = startFrame;
                v.Position = 0; v.Paused = false; v.Finished = false;
            }
            else v = new Voice(source, clip, oneShot, scale, startFrame);
            v.Loop = loop;
            v.Pitch = pitch;
            v.Gain = v.MixedGain = gain;
            _voices.Add(v);
            return v;
        }
    }

    // Voices their source stopped: nothing holds them any more (the source let go of its main
    // voice first), so the next sound reuses one; a skid sound started and stopped every other
    // frame would otherwise make a voice each time.
    private readonly Stack<Voice> _spareVoices = new();
    private const int MaxSpareVoices = 32;

    private void Spare(Voice v)
    {
        if (_spareVoices.Count < MaxSpareVoices) _spareVoices.Push(v);
    }

    internal void StopVoice(Voice v)
    {
        lock (_gate) { v.Finished = true; if (_voices.Remove(v)) Spare(v); }
    }

    internal void StopVoices(AudioSource source)
    {
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Source != source) continue;
                v.Finished = true;
                _voices.RemoveAt(i);
                Spare(v);
            }
        }
    }

    internal void Seek(Voice v, float seconds)
    {
        lock (_gate)
        {
            v.Position = Math.Clamp(seconds * (double)v.Clip.SampleRate, 0, Math.Max(0, v.Clip.Frames - 1));
            // A device reads the new place within milliseconds: have its blocks on their way now.
            if (_device != null) v.Clip.Stream?.Prefetch(v.Position, (double)v.Clip.SampleRate / OutputRate * v.Pitch, v.Loop);
        }
    }

    internal bool AnyVoice(AudioSource source)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Source == source && !v.Finished && !v.Paused) return true;
        }
        return false;
    }

    internal int VoiceCount(AudioSource source)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Source == source && !v.Finished) n++;
        }
        return n;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        float dt = _engine.Clock.UnscaledDeltaTime;
        int frame = _engine.Clock.FrameCount;
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.Finished)
                {
                    // Live settings of the source follow into its voices (volume slider, mixer level, pitch).
                    v.Gain = v.Source.EffectiveVolume * v.Scale;
                    v.Pitch = v.Source.Pitch;
                    if (!v.OneShot) v.Loop = v.Source.Loop;
                    if (_device == null && !v.Paused && v.StartFrame != frame)
                        v.Advance(dt * v.Clip.SampleRate * v.Pitch);
                }
                if (v.Finished)
                {
                    _voices.RemoveAt(i);
                    if (v.Source.MainVoice == v) v.Source.MainVoice = null;
                }
            }
        }
    }

    /// <summary>
    /// Mixes the voices into an interleaved stereo buffer at <see cref="OutputRate"/> and advances
    /// them by what was mixed. Called on the device's thread.
    /// </summary>
    internal void Mix(Span<float> stereo, int frames)
    {
        Interlocked.Add(ref _framesMixed, frames);
        stereo[..(frames * 2)].Clear();
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.Finished || v.Paused) continue;
                MixVoice(v, stereo, frames);
            }
        }
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static void MixVoice(Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip;
        double step = (double)clip.SampleRate / OutputRate * v.Pitch;
        int n = clip.Frames;
        if (!clip.IsReady || n == 0)
        {
            // Not made yet: keep time so the voice is where it would be had it been sounding.
            v.Advance(step * frames);
            v.MixedGain = v.Gain;
            return;
        }
        float g0 = v.MixedGain, g1 = v.Gain;
        float gStep = (g1 - g0) / frames;
        int ch = clip.Channels;
        bool stereo = ch == 2;
        double pos = v.Position;
        // The stored run of frames the voice reads now: the whole clip, or one block of a streamed one.
        short[] s = Array.Empty<short>();
        int first = 0, end = 0;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (v.Loop) pos %= n;
                else { v.Position = n; v.Finished = true; v.MixedGain = g1; return; }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = v.Loop ? 0 : i0;
            if (i0 < first || i0 >= end) clip.GetBlock(i0, out s, out first, out end);
            int k0 = (i0 - first) * ch;
            // The next frame is nearly always in the same run; at a block's edge or the loop's start it is fetched.
            short[] s1 = s;
            int k1;
            if (i1 >= first && i1 < end) k1 = (i1 - first) * ch;
            else { clip.GetBlock(i1, out s1, out int first1, out _); k1 = (i1 - first1) * ch; }
            float g = g0 + gStep * i;
            if (stereo)
            {
                float a = WavFile.FromPcm16(s[k0]), b = WavFile.FromPcm16(s1[k1]);
                float c = WavFile.FromPcm16(s[k0 + 1]), d = WavFile.FromPcm16(s1[k1 + 1]);
                float l = a + (b - a) * frac;
                float r = c + (d - c) * frac;
                output[i * 2] += l * g;
                output[i * 2 + 1] += r * g;
            }
            else
            {
                float a = WavFile.FromPcm16(s[k0]), b = WavFile.FromPcm16(s1[k1]);
                float m = (a + (b - a) * frac) * g;
                output[i * 2] += m;
                output[i * 2 + 1] += m;
            }
            pos += step;
        }
        v.Position = pos;
        v.MixedGain = g1;
        if (pos >= n) v.Advance(0);
        if (!v.Finished) clip.Stream?.Prefetch(v.Position, step, v.Loop);
    }

    public void Shutdown()
    {
        RaylibAudioBackend? dev;
        lock (_gate) { dev = _device; _device = null; }
        dev?.Dispose();
    }
}
