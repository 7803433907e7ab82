using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Core;

/// <summary>
/// Music loops, fireworks, one-shot effects and the two mixer levels. Loops are started and stopped
/// by switching their objects on and off (their sources loop and play when switched on). Slider
/// values are mixer levels in decibels and go to the mixer unchanged.
/// </summary>
public sealed class SoundManager : Behaviour
{

    public bool isTesting;
    public AudioSource MainBackgroundLoop = null!;
    public AudioSource GamePlayLoop = null!;
    public AudioSource FireSound = null!;
    public AudioSource SoundEffects = null!;
    public AudioClip? ButtonClick;
    public AudioClip? DieClip;
    public AudioClip? SuccessClip;
    public AudioMixerGroup GameSound = null!;
    public AudioMixerGroup MusicVolume = null!;
    public bool showDebugLogs;

    /// <summary>
    /// The registered SoundManager; when none is registered, the first one in the loaded scenes is
    /// registered and made persistent. Null only when none exists at all.
    /// </summary>
    public static SoundManager Instance => PersistentSingleton.Get<SoundManager>()!;

    protected override void OnCreate() => PersistentSingleton.Register(this);

    protected override void OnStart() => SetDefaults();

    protected override void OnDestroy()
    {
        PersistentSingleton.Unregister(this);
    }

    /// <summary>Puts the stored levels into the mixer (0 dB when nothing is stored).</summary>
    public void SetDefaults()
    {
        SetMixer(MusicVolume, "musicVolume", StoredLevel(GameUtils.BG_MUSIC_VOLUME));
        SetMixer(GameSound, "gameSound", StoredLevel(GameUtils.SOUND_VOLUME));
    }

    /// <summary>
    /// A stored level, kept between the mixer's floor and full level: the file may hold anything,
    /// and +200 dB would be a gain of ten billion.
    /// </summary>
    public static float StoredLevel(string key, float defaultValue = 0f)
    {
        // The default is the caller's to choose; only what the file holds is checked.
        float dB = Prefs.GetFloat(key, defaultValue);
        if (!Prefs.HasKey(key) || dB == defaultValue) return dB;
        float kept = Math.Clamp(dB, AudioMixer.FloorDb, 0f);
        if (kept != dB) Log.Warning($"SoundManager: stored {key} = {dB} dB is out of range; using {kept} dB");
        return kept;
    }

    /// <summary>Drops unsaved slider previews by re-applying the stored levels.</summary>
    public void SetPreviuosValues() => SetDefaults();

    public void ChangeMusicVolume(float value) => SetMixer(MusicVolume, "musicVolume", value);

    public void ChangeSoundVolume(float value) => SetMixer(GameSound, "gameSound", value);

    /// <summary>Stores the music level; the mixer and the file are left alone.</summary>
    public void SetBackgroundMusicVolume(float value) => Prefs.SetFloat(GameUtils.BG_MUSIC_VOLUME, value);

    public void SetSoundVolume(float value) => Prefs.SetFloat(GameUtils.SOUND_VOLUME, value);

    public void SetBackgroundMusicPitch(float value)
    {
        if (MainBackgroundLoop != null) MainBackgroundLoop.Pitch = value;
    }

    public void StartMainMenuLoop() => SetSourceActive(MainBackgroundLoop, true);
    public void StopMainMenuLoop() => SetSourceActive(MainBackgroundLoop, false);
    public void StartGamePlayLoop() => SetSourceActive(GamePlayLoop, true);
    public void StopGamePlayLoop() => SetSourceActive(GamePlayLoop, false);

    public void PlayButtonClickSound()
    {
        if (ButtonClick != null && SoundEffects != null) SoundEffects.PlayOneShot(ButtonClick);
    }

    public void PlayDie()
    {
        if (DieClip != null && SoundEffects != null) SoundEffects.PlayOneShot(DieClip);
    }

    public void PlaySuccess() => SetSourceActive(FireSound, true);
    public void StopSuccess() => SetSourceActive(FireSound, false);

    // The mixer ignores names it does not expose; so do we, quietly.
    private static void SetMixer(AudioMixerGroup? group, string parameter, float dB) => group?.Mixer.SetFloat(parameter, dB);

    private static void SetSourceActive(AudioSource? source, bool active)
    {
        if (source != null && !source.IsDestroyed) source.SceneObject.SetActive(active);
    }
}
