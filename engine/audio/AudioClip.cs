namespace StuntCycle.Engine.Audio;

/// <summary>
/// PCM sound: interleaved float samples in -1..1. A clip can be declared before its samples exist
/// (music synthesised in the background): it has its final length at once, plays silence until
/// <see cref="SetSamples"/> publishes the data, and every play state meanwhile is the same as for a
/// ready clip.
/// </summary>
public sealed class AudioClip
{
    private volatile float[] _samples;
    private volatile bool _ready;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleRate > 0 ? (float)Frames / SampleRate : 0f;
    /// <summary>Interleaved samples; empty until the clip is ready.</summary>
    public float[] Samples => _samples;
    public bool IsReady => _ready;

    private AudioClip(string name, float[] samples, int channels, int sampleRate, int frames, bool ready)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; _samples = samples; Channels = channels; SampleRate = sampleRate; Frames = frames; _ready = ready;
    }

    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate, samples.Length / channels, true);
    }

    /// <summary>A clip of known shape whose samples arrive later through <see cref="SetSamples"/>.</summary>
    public static AudioClip CreatePending(string name, int frames, int channels, int sampleRate) =>
        new(name, Array.Empty<float>(), channels, sampleRate, Math.Max(0, frames), false);

    /// <summary>Publishes the samples of a pending clip (any thread). The length must match the declared one.</summary>
    public void SetSamples(float[] samples)
    {
        if (_ready) throw new InvalidOperationException($"clip '{Name}' already has its samples");
        if (samples.Length != Frames * Channels)
            throw new ArgumentException($"clip '{Name}': expected {Frames * Channels} samples, got {samples.Length}");
        _samples = samples;
        _ready = true;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz{(IsReady ? "" : ", pending")})";
}
