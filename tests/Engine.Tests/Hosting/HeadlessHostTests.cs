/*
 * Checks HeadlessHost, which runs an engine without a window: stepping, injected input, quitting,
 * clean-up, separation between live engines, and the options for links and network. Probe
 * components copy what they see during a frame into public fields, which the tests read
 * afterwards. Making a host also makes its engine current for the test code, so new scene objects
 * and static settings go to the latest host, while a stepped host runs its frame against its own
 * state.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Hosting;

/// <summary>
/// Counts its callbacks and asks to quit from inside a frame, as a game would, once Escape goes
/// down.
/// </summary>
internal sealed class QuitProbe : Behaviour
{
    public int Updates, Fixed, Quits;
    public bool EscapeSeen;
    protected internal override void OnUpdate()
    {
        Updates++;
        if (Input.GetKeyDown(KeyCode.Escape)) { EscapeSeen = true; Application.Quit(); }
    }
    protected internal override void OnFixedUpdate() => Fixed++;
    protected internal override void OnApplicationQuit() => Quits++;
}

public sealed class HeadlessHostTests
{
    [Fact]
    public void SteppingAdvancesFramesAndFixedStepsByTheChosenFrameTime()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<QuitProbe>();
        int frames = host.StepSeconds(1f, 0.01f);
        Assert.Equal(100, frames);
        Assert.Equal(100, probe.Updates);
        // Fixed steps keep their own length of 0.02 s whatever the frame time, so one second of
        // 0.01 s frames gives 100 updates but 50 fixed steps.
        Assert.Equal(50, probe.Fixed);
        // Adding 0.01f a hundred times does not give exactly 1, hence the rounding to three
        // decimals.
        Assert.Equal(1f, Time.Now, 3);
        Assert.False(host.Engine.HasWindow);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void AnInjectedKeyReachesComponentsAndQuitRunsTheQuitCallbacksOnce()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<QuitProbe>();
        host.Step();
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(probe.EscapeSeen);
        Assert.True(host.Engine.QuitRequested);
        host.Quit();
        // A second Quit must not run the callbacks again, so the count below stays at 1.
        host.Quit();
        Assert.Equal(1, probe.Quits);
    }

    [Fact]
    public void ANewHostStartsFromCleanInputAndItsTemporaryFolderGoesAway()
    {
        string dir;
        using (var first = new HeadlessHost())
        {
            first.PressKey(KeyCode.Space);
            first.PointerDown(3, new Vector2(5, 5));
            first.Step();
            Assert.True(Input.GetKey(KeyCode.Space));
            // The path is taken while the host is alive, because leaving the using block deletes
            // the folder.
            dir = first.DataPath;
            Assert.True(Directory.Exists(dir));
        }
        Assert.False(Directory.Exists(dir));
        using var second = new HeadlessHost();
        second.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        // A fresh host reports one pointer; pointer 3, pressed on the first host, is not carried
        // over.
        Assert.Equal(1, Input.PointerCount);
    }

    /// <summary>Reads what the engine it runs in sees, during that engine's frame.</summary>
    private sealed class StateProbe : Behaviour
    {
        public bool Space;
        public int Width;
        public float FogEnd;
        public int Quality;
        public string? Stored;
        /// <summary>
        /// The static classes answer for the engine whose frame is running, so the values are
        /// copied here. Read from the test body, they would belong to whichever engine is current
        /// there.
        /// </summary>
        protected internal override void OnUpdate()
        {
            Space = Input.GetKey(KeyCode.Space);
            Width = Screen.Width;
            FogEnd = StuntCycle.Engine.Render.RenderSettings.FogEnd;
            Quality = QualitySettings.Level;
            Stored = StuntCycle.Engine.Platform.Prefs.GetString("k", "none");
        }
    }

    [Fact]
    public void TwoLiveEnginesKeepTheirOwnInputScreenLightingQualityAndStore()
    {
        using var a = new HeadlessHost(HostOptions.ForTests with { Quality = 0 });
        var pa = new SceneObject("a").AddComponent<StateProbe>();
        a.PressKey(KeyCode.Space);
        a.SetScreenSize(800, 600);
        // This and the stored string are set before the second host is made, while the first one's
        // engine is current, so they belong to the first.
        StuntCycle.Engine.Render.RenderSettings.FogEnd = 90f;
        StuntCycle.Engine.Platform.Prefs.SetString("k", "a");

        using var b = new HeadlessHost();
        var pb = new SceneObject("b").AddComponent<StateProbe>();
        // The first host is stepped after the second was made, so its frame must switch back to
        // its own state.
        a.Step();
        b.Step();

        Assert.Equal((true, 800, 90f, 0, "a"), (pa.Space, pa.Width, pa.FogEnd, pa.Quality, pa.Stored));
        // None of the first host's changes show here: the second sees the defaults, and "none" is
        // the fallback the probe passes for a key that is not stored.
        Assert.Equal((false, Screen.DefaultWidth, 400f, QualitySettings.DefaultLevel, "none"), (pb.Space, pb.Width, pb.FogEnd, pb.Quality, pb.Stored));
    }

    [Fact]
    public void EnginesSteppedOnTwoThreadsAtOnceEachSeeTheirOwnFrame()
    {
        using var a = new HeadlessHost();
        var pa = new SceneObject("a").AddComponent<StateProbe>();
        using var b = new HeadlessHost();
        var pb = new SceneObject("b").AddComponent<StateProbe>();
        a.PressKey(KeyCode.Space);
        b.SetScreenSize(640, 480);
        // The barrier holds each thread until both are ready, so that their 200 frames overlap.
        using var go = new Barrier(2);
        void Run(HeadlessHost h) { go.SignalAndWait(); for (int i = 0; i < 200; i++) h.Engine.Frame(1f / 60f); }
        var ta = new Thread(() => Run(a));
        var tb = new Thread(() => Run(b));
        // Both joins come before the probes are read, so the threads have finished and their
        // writes are visible here.
        ta.Start(); tb.Start(); ta.Join(); tb.Join();

        Assert.Equal((true, Screen.DefaultWidth), (pa.Space, pa.Width));
        Assert.Equal((false, 640), (pb.Space, pb.Width));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheHostOptionsDecideHowLinksOpenAndWhetherTheNetworkIsUp(bool? network, bool expectReachable)
    {
        var opened = new List<string>();
        // The opener notes the link and returns false, a result that can be told apart from the
        // true of a run without an opener.
        var options = HostOptions.ForTests with { NetworkReachable = network, UrlOpener = network == null ? null : u => { opened.Add(u); return false; } };
        using var host = new HeadlessHost(options);
        bool result = Application.OpenUrl("https://example.com/x");
        if (network == null)
        {
            // A headless run has no desktop: the link is kept, not launched.
            Assert.True(result);
            Assert.Equal(["https://example.com/x"], host.OpenedLinks);
        }
        else
        {
            // OpenUrl passes on the opener's answer, and a false does not make the host keep the
            // link itself.
            Assert.False(result);
            Assert.Equal(["https://example.com/x"], opened);
            Assert.Empty(host.OpenedLinks);
            Assert.Equal(expectReachable, Application.InternetReachable);
        }
    }
}
