namespace StuntCycle.Engine.Audio;

/// <summary>
/// Plays clips on its scene object: one main voice (Play, Stop, Pause, looping) and any number of
/// overlapping one-shots. With <see cref="PlayOnEnable"/> it starts when its object is switched on;
/// it always falls silent when switched off or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    [NotCloned] internal Voice? MainVoice;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnEnable;
    public AudioMixerGroup? OutputGroup;

    /// <summary>0..1, multiplied by the output group's level.</summary>
    public float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate: 2 plays an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) _pitch = Math.Clamp(value, 0f, 10f); }
    }

    /// <summary>The gain a voice of this source gets before its own one-shot scale.</summary>
    public float EffectiveVolume => _volume * (OutputGroup?.LinearVolume ?? 1f);

    /// <summary>True while the main voice or any one-shot of this source sounds (or would, for a clip still being made).</summary>
    public bool IsPlaying => System?.AnyVoice(this) ?? false;

    public bool IsPaused => MainVoice is { Finished: false, Paused: true };

    /// <summary>Number of voices of this source sounding now (the main one and overlapping one-shots).</summary>
    public int VoiceCount => System?.VoiceCount(this) ?? 0;

    /// <summary>Playback position of the main voice in seconds of the clip.</summary>
    public float Time
    {
        get => MainVoice is { Finished: false } v && v.Clip.SampleRate > 0 ? (float)(v.Position / v.Clip.SampleRate) : 0f;
        set { if (MainVoice is { Finished: false } v && float.IsFinite(value)) System?.Seek(v, value); }
    }

    private AudioSystem? System => OwnerObject?.Engine is { } e ? AudioSystem.For(e) : Engine.Current is { } c ? AudioSystem.For(c) : null;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice, replacing what it played.</summary>
    public void Play()
    {
        var sys = System;
        if (sys == null || Clip == null) return;
        if (!IsActiveAndEnabled) { Log.Debug($"{this}: Play ignored, the source is switched off"); return; }
        if (MainVoice != null) sys.StopVoice(MainVoice);
        MainVoice = sys.StartVoice(this, Clip, oneShot: false, scale: 1f);
    }

    /// <summary>Silences the main voice and the one-shots.</summary>
    public void Stop()
    {
        MainVoice = null;
        System?.StopVoices(this);
    }

    public void Pause()
    {
        if (MainVoice is { Finished: false } v) v.Paused = true;
    }

    public void UnPause()
    {
        if (MainVoice is { Finished: false } v) v.Paused = false;
    }

    /// <summary>Plays a clip once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var sys = System;
        if (sys == null || clip == null) return;
        if (!IsActiveAndEnabled) { Log.Debug($"{this}: PlayOneShot ignored, the source is switched off"); return; }
        sys.StartVoice(this, clip, oneShot: true, scale: float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
