namespace StuntCycle.Engine.Audio;

/// <summary>
/// Groups that sources output to, each attenuated by a level in decibels (0 = full). Levels are set
/// through named exposed parameters; a name the mixer does not expose is ignored.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>The quietest level the game's volume settings use: practically silent (a gain of 1/10000).</summary>
    public const float FloorDb = -80f;

    public string Name { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public AudioMixer(string name = "Mixer") { Name = name; }

    /// <summary>Adds a group; when exposedVolumeParameter is given, that parameter sets the group's level.</summary>
    public AudioMixerGroup AddGroup(string name, string? exposedVolumeParameter = null, float initialDb = 0f)
    {
        var g = new AudioMixerGroup(this, name) { VolumeDb = initialDb };
        _groups.Add(g);
        if (exposedVolumeParameter != null) _exposed[exposedVolumeParameter] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Sets an exposed level in dB. False (and nothing changes) for an unknown name or a non-number.</summary>
    public bool SetFloat(string exposedParameter, float dB)
    {
        if (!_exposed.TryGetValue(exposedParameter, out var g) || !float.IsFinite(dB)) return false;
        g.VolumeDb = dB;
        return true;
    }

    public bool GetFloat(string exposedParameter, out float dB)
    {
        if (_exposed.TryGetValue(exposedParameter, out var g)) { dB = g.VolumeDb; return true; }
        dB = 0f;
        return false;
    }

    /// <summary>Linear gain of a level: 10^(dB/20).</summary>
    public static float DbToLinear(float dB) => MathF.Pow(10f, dB / 20f);
}

public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixer Mixer { get; }
    /// <summary>Attenuation in decibels; 0 = full level.</summary>
    public float VolumeDb { get; internal set; }
    /// <summary>The gain applied to every source routed here.</summary>
    public float LinearVolume => AudioMixer.DbToLinear(VolumeDb);

    internal AudioMixerGroup(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public override string ToString() => $"AudioMixerGroup '{Name}' ({VolumeDb:0.#} dB)";
}
