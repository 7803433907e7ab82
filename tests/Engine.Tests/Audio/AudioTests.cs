/*
 * Checks how mixer groups, sources and clips behave, first with no audio device and then through
 * the device mix. The mixer tests work on plain objects, while the playback tests make an engine
 * current, put sources on scene objects and step frames by hand, so a voice's position follows the
 * stepped time and not the wall clock. The last test pulls buffers from the mix itself, which
 * moves the voices on without a frame. Position checks allow about one 0.02 s step of error.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;

namespace StuntCycle.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// The pairs follow gain = 10^(dB / 20): -6.0206 / 20 is -0.30103, and ten to that power is
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0.0001f)]
    [InlineData(6.0206f, 2f)]
    public void SourceVolumeIsScaledByItsGroupsDecibelLevel(float dB, float gain)
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music", "musicVolume");
        var other = mixer.AddGroup("Effects", "gameSound");
        var source = new AudioSource { Volume = 0.5f, OutputGroup = music };

        Assert.True(mixer.SetFloat("musicVolume", dB));
        // The tolerance grows with the gain, so the -80 dB case is held as strictly, in
        // proportion, as the +6 dB one.
        Assert.Equal(gain, music.LinearVolume, gain * 1e-4f);
        Assert.Equal(0.5f * gain, source.EffectiveVolume, gain * 1e-4f);
        // The parameter drives one group only, so the other stays at 0 dB, a gain of 1.
        Assert.Equal(1f, other.LinearVolume);
        Assert.True(mixer.GetFloat("musicVolume", out var back));
        Assert.Equal(dB, back);
    }

    [Fact]
    public void AParameterThatDoesNotExistIsIgnored()
    {
        var mixer = new AudioMixer();
        var g = mixer.AddGroup("Music", "musicVolume", -10f);
        Assert.False(mixer.SetFloat("MusicVolume", -40f)); // names are exact
        // NaN is refused as well, and the last assertion shows that neither refused call moved the
        // level from -10 dB.
        Assert.False(mixer.SetFloat("musicVolume", float.NaN));
        Assert.False(mixer.GetFloat("nothing", out _));
        Assert.Equal(-10f, g.VolumeDb);
    }
}

[Collection(ProcessWide.Name)]
public sealed class SilentBackendTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, so clip lengths given in seconds come
    /// out as whole frame counts.
    /// </summary>
    private const int Rate = 1000;
    private readonly StuntCycle.Engine.Engine _engine = new StuntCycle.Engine.Engine().MakeCurrent();

    private static AudioClip Clip(float seconds, float value = 0.5f, int channels = 1) =>
        AudioClip.Create("c", Enumerable.Repeat(value, (int)(seconds * Rate) * channels).ToArray(), channels, Rate);

    /// <summary>
    /// The fields are set after the component is attached. On an active object that is after its
    /// first enable, so playOnEnable only takes effect at a later switch-on; pass active: false to
    /// see it work.
    /// </summary>
    private AudioSource Source(AudioClip? clip, bool loop = false, bool active = true, bool playOnEnable = false)
    {
        var o = new SceneObject("src");
        if (!active) o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.PlayOnEnable = playOnEnable;
        return s;
    }

    /// <summary>
    /// The small margin keeps rounding in the summed floats from adding a frame: 0.5 s in steps of
    /// 0.02 s is 25 frames.
    /// </summary>
    private void Run(float seconds, float step = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _engine.Frame(step);
    }

    [Fact]
    public void APlayedClipEndsAfterItsLengthAndAPositionAdvancesWithRealTime()
    {
        var s = Source(Clip(1f));
        Assert.False(AudioSystem.For(_engine).HasDevice);
        s.Play();
        Assert.True(s.IsPlaying);
        _engine.Clock.TimeScale = 0f; // pausing the game does not pause the sound
        Run(0.5f);
        Assert.Equal(0.5f, s.Time, 0.021f);
        Assert.True(s.IsPlaying);
        // This brings the total to 0.98 s, just short of the 1 s clip; the two frames after it
        // reach 1.02 s and end the voice.
        Run(0.48f);
        Assert.True(s.IsPlaying);
        Run(0.04f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.For(_engine).PlayingVoiceCount);
    }

    [Fact]
    public void ALoopKeepsPlayingAndWrapsAround()
    {
        var s = Source(Clip(1f), loop: true);
        s.Play();
        // Two full passes and 0.3 s of the third.
        Run(2.3f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 0.021f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Run(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndEachEndsAfterItsLengthOverPitch()
    {
        // A one-shot brings its own clip, so the source needs none.
        var s = Source(null);
        s.Pitch = 2f;
        var shot = Clip(0.4f);
        s.PlayOneShot(shot);
        Run(0.1f);
        s.PlayOneShot(shot);
        Assert.Equal(2, s.VoiceCount);
        Run(0.12f);                 // first: 0.22 s > 0.4 / 2
        Assert.Equal(1, s.VoiceCount);
        Run(0.1f);                  // second: 0.22 s
        Assert.Equal(0, s.VoiceCount);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnEnableStartsWithTheObjectAndSwitchingOffStops()
    {
        var s = Source(Clip(5f), loop: true, active: false, playOnEnable: true);
        Run(0.1f);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Run(1f);
        Assert.Equal(1f, s.Time, 0.021f);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time); // switched on again: from the top
        SceneObject.DestroyImmediate(s.SceneObject);
        Assert.Equal(0, AudioSystem.For(_engine).PlayingVoiceCount);
    }

    [Fact]
    public void PlayRestartsTheMainVoiceButLeavesOneShots()
    {
        var s = Source(Clip(2f));
        // At 0.5 s both voices still sound. The second Play rewinds the main voice instead of
        // adding one, so the count stays at 2, and Stop then ends the one-shot too.
        s.PlayOneShot(Clip(1f));
        s.Play();
        Run(0.5f);
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(2, s.VoiceCount);
        s.Stop();
        Assert.Equal(0, s.VoiceCount);
    }

    [Fact]
    public void StartingAndStoppingASourceOverAndOverAllocatesNothing()
    {
        var s = Source(Clip(2f));
        s.PlayOneShot(Clip(1f));
        // A few rounds first, so that one-time allocations are over before the count begins.
        for (int i = 0; i < 4; i++) { s.Play(); _engine.Frame(0.02f); s.Stop(); _engine.Frame(0.02f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These rounds last 8 s of stepped time, so the 1 s one-shot also ends while allocations
        // are counted, and only the main voice is left to find afterwards.
        for (int i = 0; i < 200; i++) { s.Play(); _engine.Frame(0.02f); s.Stop(); _engine.Frame(0.02f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(1, s.VoiceCount);
    }

    [Fact]
    public void AClipStillBeingMadeKeepsTheSameStateAsAReadyOne()
    {
        var pending = AudioClip.CreatePending("later", 3 * Rate, 2, Rate);
        var s = Source(pending, loop: true);
        s.Play();
        Run(1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 0.021f);
        // The samples arrive while the voice is running and must not move it: 1 s plus 2.5 s in a
        // 3 s loop gives 0.5 s.
        pending.SetSamples(new float[3 * Rate * 2]);
        Run(2.5f);
        Assert.Equal(0.5f, s.Time, 0.03f);
        Assert.Throws<ArgumentException>(() => AudioClip.CreatePending("x", 10, 1, Rate).SetSamples(new float[9]));
    }

    [Fact]
    public void TheDeviceMixAppliesGroupLevelsAndAdvancesVoicesLikeTheSilentBackend()
    {
        var sys = AudioSystem.For(_engine);
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Effects", "gameSound");
        mixer.SetFloat("gameSound", -6.0206f);
        var s = Source(null);
        s.Volume = 0.5f;
        s.OutputGroup = group;
        // A clip at the output rate: 0.1 s of a constant 0.8, so the mix should settle at 0.8 * 0.5 * 0.5.
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.8f, AudioSystem.OutputRate / 10).ToArray(), 1, AudioSystem.OutputRate);
        s.PlayOneShot(clip);
        s.PlayOneShot(clip);
        // Two floats a frame, left then right, so index 2000 is the left side of frame 1000.
        var buf = new float[1024 * 2];
        sys.Mix(buf, 1024);
        Assert.Equal(0.4f, buf[2000], 1e-4f); // two overlapping voices add up
        Assert.Equal(buf[2000], buf[2001]);   // mono to both sides
        for (int i = 0; i < 4; i++) sys.Mix(buf, 1024); // 5 × 1024 > 4410 frames: both ended
        Assert.False(s.IsPlaying);
    }
}
