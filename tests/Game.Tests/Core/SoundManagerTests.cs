/*
 * Checks the sound manager from the stored decibel levels through the mixer to the volume of its
 * audio sources, and the starting and stopping of its loops and single sounds. A preview changes
 * only the mixer, while saving changes the store, and the tests follow the two separately. Time
 * passes only through f.Frame, at 50 frames to the second, so lengths of sounds are checked by
 * counting frames.
 */
using StuntCycle.Core;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Core;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Reads the level back from the mixer in decibels. Every name other than "musicVolume" is
    /// looked up through the effects group, and a name the mixer does not expose fails the test
    /// here.
    /// </summary>
    private static float Mixer(SoundManager sm, string parameter)
    {
        var group = parameter == "musicVolume" ? sm.MusicVolume : sm.GameSound;
        Assert.True(group.Mixer.GetFloat(parameter, out var dB));
        return dB;
    }

    [Fact]
    public void StoredLevelsReachTheMixerAtStartAndMissingOnesAreFullLevel()
    {
        var fresh = new CoreFixture();
        Assert.Equal(0f, Mixer(fresh.Sound, "musicVolume"));
        Assert.Equal(0f, Mixer(fresh.Sound, "gameSound"));

        var stored = new CoreFixture(CoreFixture.StoreWith("_bgMusicVolume=-10f, _soundVolume=-20f"));
        Assert.Equal(-10f, Mixer(stored.Sound, "musicVolume"));
        Assert.Equal(-20f, Mixer(stored.Sound, "gameSound"));
        // Decibels become a factor by 10^(dB/20), so -20 dB gives 0.1.
        Assert.Equal(0.1f, stored.Sound.SoundEffects.EffectiveVolume, 1e-4f);
    }

    [Fact]
    public void ASliderPreviewIsUndoneWhenTheSettingsCloseWithoutSaving()
    {
        var f = new CoreFixture(CoreFixture.StoreWith("_bgMusicVolume=-10f"));
        var sm = f.Sound;
        sm.StartMainMenuLoop();
        float before = sm.MainBackgroundLoop.EffectiveVolume;

        sm.ChangeMusicVolume(-40f);
        Assert.Equal(-40f, Mixer(sm, "musicVolume"));
        // From -10 to -40 dB is a drop of 30 dB, a factor of about 31.6, so the volume must be
        // below a tenth.
        Assert.True(sm.MainBackgroundLoop.EffectiveVolume < before / 10f); // heard at once
        Assert.Equal(-10f, f.Store.GetFloat("_bgMusicVolume", 0f));

        // The store still holds -10 because the preview did not write to it, and that is the level
        // the undo has to bring back.
        sm.SetPreviuosValues();
        Assert.Equal(-10f, Mixer(sm, "musicVolume"));
        Assert.Equal(-10f, f.Store.GetFloat("_bgMusicVolume", 0f));
        Assert.Equal(before, sm.MainBackgroundLoop.EffectiveVolume);
    }

    [Fact]
    public void ASavedEffectsLevelHoldsOnTheNextLaunch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-sm-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            var first = new CoreFixture(PreferenceStore.Open(path));
            // Ties the store to this engine's quit; without it, the Quit below would not write the
            // levels to the file.
            first.Store.SaveOnQuit(first.Engine);
            first.Sound.ChangeSoundVolume(-80f);
            first.Sound.SetSoundVolume(-80f);
            // The music level is only stored here, with no preview before it, and must still be in
            // the mixer at the next launch.
            first.Sound.SetBackgroundMusicVolume(-15f);
            Assert.Equal(-80f, Mixer(first.Sound, "gameSound"));
            first.Engine.Quit(); // normal end: the store is saved

            var second = new CoreFixture(PreferenceStore.Open(path));
            Assert.Equal(-80f, Mixer(second.Sound, "gameSound"));
            Assert.Equal(-15f, Mixer(second.Sound, "musicVolume"));
            // The floor of -80 dB is a factor of 10^-4: very quiet, but not zero.
            Assert.Equal(1e-4f, second.Sound.SoundEffects.EffectiveVolume, 1e-6f);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ClicksOverlapAndMissingClipsDoNothing()
    {
        var f = new CoreFixture();
        var sm = f.Sound;
        sm.PlayButtonClickSound();
        // One frame is far shorter than the click, so the first voice is still sounding when the
        // second starts. A count of 2 shows that a new click neither cuts off nor restarts the old
        // one.
        f.Frame();
        sm.PlayButtonClickSound();
        Assert.Equal(2, sm.SoundEffects.VoiceCount);
        sm.PlayDie();
        Assert.Equal(3, sm.SoundEffects.VoiceCount);
        f.Frame(100); // two seconds: click and crash are over
        Assert.False(sm.SoundEffects.IsPlaying);

        // Clips may be null. Playing one must neither throw nor leave a voice behind.
        sm.ButtonClick = null;
        sm.DieClip = null;
        sm.PlayButtonClickSound();
        sm.PlayDie();
        Assert.Equal(0, sm.SoundEffects.VoiceCount);
    }

    [Fact]
    public void LoopsFollowTheirObjectsAndKeepPlayingAcrossSceneLoads()
    {
        var f = new CoreFixture();
        var sm = f.Sound;
        Assert.False(sm.MainBackgroundLoop.IsPlaying);
        Assert.False(sm.GamePlayLoop.IsPlaying);
        Assert.False(sm.FireSound.IsPlaying);

        sm.StartMainMenuLoop();
        Assert.True(sm.MainBackgroundLoop.IsPlaying);
        f.Engine.Scenes.LoadScene("MainMenu");
        f.Frame(50);
        Assert.True(sm.MainBackgroundLoop.IsPlaying);
        // 50 frames are one second, so a position near 1 shows that the scene load did not restart
        // the loop.
        Assert.Equal(1f, sm.MainBackgroundLoop.Time, 0.05f);

        sm.StopMainMenuLoop();
        sm.StartGamePlayLoop();
        Assert.False(sm.MainBackgroundLoop.IsPlaying);
        Assert.True(sm.GamePlayLoop.IsPlaying);
        // The group decides which slider a source obeys: the loops follow the music level, the
        // fireworks the effects level.
        Assert.Same(sm.MusicVolume, sm.GamePlayLoop.OutputGroup);
        Assert.Same(sm.GameSound, sm.FireSound.OutputGroup);

        sm.StopSuccess(); // not playing: nothing happens
        Assert.False(sm.FireSound.IsPlaying);
        Assert.False(sm.FireSound.SceneObject.ActiveSelf);
        sm.PlaySuccess();
        // Ten seconds, to tell a loop from a sound that merely has not ended yet.
        f.Frame(500); // the fireworks loop until stopped
        Assert.True(sm.FireSound.IsPlaying);
        sm.StopSuccess();
        Assert.False(sm.FireSound.IsPlaying);
        sm.StopSuccess();
        Assert.False(sm.FireSound.IsPlaying);
    }

    [Fact]
    public void TheMixerIgnoresParametersItDoesNotExpose()
    {
        var f = new CoreFixture();
        var mixer = f.Sound.MusicVolume.Mixer;
        // An unknown name is reported by the return value and not by an exception, so callers must
        // check it to notice a misspelt parameter.
        Assert.False(mixer.SetFloat("masterVolume", -30f));
        Assert.Equal(new[] { "gameSound", "musicVolume" }, mixer.ExposedParameters.OrderBy(p => p, StringComparer.Ordinal));
    }
}
