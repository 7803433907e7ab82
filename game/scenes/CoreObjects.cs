using StuntCycle.Ads;
using StuntCycle.Content.Audio;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;

namespace StuntCycle.Scenes;

/// <summary>
/// The objects of the first scene that live for the whole run: the game state and the sound
/// manager with its four sources and the mixer, and the ads object. Both register and turn persistent when the scene
/// starts; building them again in a later scene is harmless (the copies remove themselves).
/// </summary>
public static class CoreObjects
{
    public const float MusicSourceVolume = 0.7f;

    public static void Create()
    {
        var audio = GameAudio.Shared;

        var gameManager = new SceneObject("GameManager");
        gameManager.AddComponent<GameManager>();

        var mixer = new AudioMixer("GameMixer");
        var musicGroup = mixer.AddGroup("Music", "musicVolume");
        var effectsGroup = mixer.AddGroup("Effects", "gameSound");

        var root = new SceneObject("SoundManager");
        var menuLoop = Source(root, "MainBackgroundLoop", audio.MenuMusic, musicGroup, loop: true, active: false, MusicSourceVolume);
        var playLoop = Source(root, "GamePlayLoop", audio.GameplayMusic, musicGroup, loop: true, active: false, MusicSourceVolume);
        var fire = Source(root, "FireSound", audio.Fireworks, effectsGroup, loop: true, active: false, 0.9f);
        var effects = Source(root, "SoundEffects", null, effectsGroup, loop: false, active: true, 1f);

        var sm = root.AddComponent<SoundManager>();
        sm.MainBackgroundLoop = menuLoop;
        sm.GamePlayLoop = playLoop;
        sm.FireSound = fire;
        sm.SoundEffects = effects;
        sm.ButtonClick = audio.ButtonClick;
        sm.DieClip = audio.Crash;
        sm.SuccessClip = audio.Success;
        sm.GameSound = effectsGroup;
        sm.MusicVolume = musicGroup;

        AdsObject.Create();
    }

    private static AudioSource Source(SceneObject parent, string name, AudioClip? clip, AudioMixerGroup group, bool loop, bool active, float volume)
    {
        var o = new SceneObject(name, parent);
        if (!active) o.SetActive(false); // before the source exists, so it cannot start early
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnEnable = clip != null;
        s.OutputGroup = group;
        s.Volume = volume;
        return s;
    }
}
