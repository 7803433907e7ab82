namespace StuntCycle.Engine.Audio;

/// <summary>
/// PCM sound, interleaved, kept as 16-bit samples (the precision of the sound cache; half the memory
/// of floats) or, for long clips, read from their WAV file as they play. A clip can be declared
/// before its samples exist (music synthesised in the background): it has its final length at once,
/// plays silence until <see cref="SetSamples(float[])"/> or <see cref="SetStream"/> publishes the
/// data, and every play state meanwhile is the same as for a ready clip.
/// </summary>
public sealed class AudioClip
{
    private volatile short[] _pcm;
    private volatile StreamedPcm? _stream;
    private volatile bool _ready;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleRate > 0 ? (float)Frames / SampleRate : 0f;
    public bool IsReady => _ready;
    /// <summary>True when the samples are read from a file as the clip plays rather than held in memory.</summary>
    public bool IsStreamed => _stream != null;

    /// <summary>Bytes of sample data this clip holds in memory.</summary>
    public long ResidentBytes => _stream is { } s ? s.ResidentBytes : _pcm.Length * 2L;

    internal StreamedPcm? Stream => _stream;

    private AudioClip(string name, short[] pcm, int channels, int sampleRate, int frames, bool ready)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name; _pcm = pcm; Channels = channels; SampleRate = sampleRate; Frames = frames; _ready = ready;
    }

    /// <summary>A clip of these samples in -1..1 (kept at 16-bit precision).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, ToPcm16(samples), channels, sampleRate, samples.Length / channels, true);
    }

    /// <summary>A clip of 16-bit samples, kept as they are (the array is the clip's from now on).</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate, samples.Length / channels, true);
    }

    /// <summary>A clip of known shape whose samples arrive later through <see cref="SetSamples(float[])"/> or <see cref="SetStream"/>.</summary>
    public static AudioClip CreatePending(string name, int frames, int channels, int sampleRate) =>
        new(name, Array.Empty<short>(), channels, sampleRate, Math.Max(0, frames), false);

    /// <summary>Publishes the samples (-1..1) of a pending clip (any thread). The length must match the declared one.</summary>
    public void SetSamples(float[] samples)
    {
        CheckPending(samples.Length);
        Publish(ToPcm16(samples));
    }

    /// <summary>Publishes 16-bit samples of a pending clip (any thread); the array is the clip's from now on.</summary>
    public void SetSamples(short[] samples)
    {
        CheckPending(samples.Length);
        Publish(samples);
    }

    /// <summary>
    /// Publishes a pending clip's samples as a WAV file to read while playing (any thread). False, and
    /// the clip stays pending, when the file is not a 16-bit WAV of exactly this clip's shape.
    /// </summary>
    public bool SetStream(string wavPath)
    {
        if (_ready) throw new InvalidOperationException($"clip '{Name}' already has its samples");
        var file = WavFile.Open(wavPath);
        if (file == null) return false;
        if (file.Channels != Channels || file.SampleRate != SampleRate || file.Frames != Frames) { file.Dispose(); return false; }
        try { _stream = new StreamedPcm(file, Name); }
        catch { file.Dispose(); throw; }
        _ready = true;
        return true;
    }

    private void CheckPending(int sampleCount)
    {
        if (_ready) throw new InvalidOperationException($"clip '{Name}' already has its samples");
        if (sampleCount != Frames * Channels)
            throw new ArgumentException($"clip '{Name}': expected {Frames * Channels} samples, got {sampleCount}");
    }

    private void Publish(short[] pcm)
    {
        _pcm = pcm;
        _ready = true;
    }

    /// <summary>
    /// Copies samples from that frame on into the destination as -1..1 (interleaved, as many as fit
    /// or as the clip has); returns the frames copied. Zero for a clip still pending.
    /// </summary>
    public int Read(int firstFrame, Span<float> destination)
    {
        if (!_ready || firstFrame < 0 || firstFrame >= Frames) return 0;
        int frames = Math.Min(Frames - firstFrame, destination.Length / Channels);
        var dst = destination[..(frames * Channels)];
        if (_stream is { } s)
        {
            // Straight from the file, leaving the playing voices' blocks alone.
            Span<short> chunk = stackalloc short[4096];
            for (int done = 0; done < dst.Length; done += chunk.Length)
            {
                var part = chunk[..Math.Min(chunk.Length, dst.Length - done)];
                s.ReadDirect(firstFrame * Channels + done, part);
                for (int i = 0; i < part.Length; i++) dst[done + i] = WavFile.FromPcm16(part[i]);
            }
        }
        else
        {
            var pcm = _pcm.AsSpan(firstFrame * Channels, dst.Length);
            for (int i = 0; i < dst.Length; i++) dst[i] = WavFile.FromPcm16(pcm[i]);
        }
        return frames;
    }

    /// <summary>
    /// The stored samples around a frame: data holds the frames [first, end) interleaved from index 0.
    /// Mixer side (under the audio system's lock) for a streamed clip.
    /// </summary>
    internal void GetBlock(int frame, out short[] data, out int first, out int end)
    {
        var s = _stream;
        if (s == null) { data = _pcm; first = 0; end = Frames; return; }
        int block = frame / StreamedPcm.BlockFrames;
        (first, end) = s.RangeOf(block);
        data = s.Block(block);
    }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = WavFile.ToPcm16(samples[i]);
        return pcm;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz{(IsReady ? "" : ", pending")}{(IsStreamed ? ", streamed" : "")})";
}
