using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Hosting;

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
    public void Stepping_advances_frames_and_fixed_steps_by_the_chosen_frame_time()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<QuitProbe>();
        int frames = host.StepSeconds(1f, 0.01f);
        Assert.Equal(100, frames);
        Assert.Equal(100, probe.Updates);
        Assert.Equal(50, probe.Fixed);
        Assert.Equal(1f, Time.Now, 3);
        Assert.False(host.Engine.HasWindow);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void An_injected_key_reaches_components_and_quit_runs_the_quit_callbacks_once()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<QuitProbe>();
        host.Step();
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(probe.EscapeSeen);
        Assert.True(host.Engine.QuitRequested);
        host.Quit();
        host.Quit();
        Assert.Equal(1, probe.Quits);
    }

    [Fact]
    public void A_new_host_starts_from_clean_input_and_its_temporary_folder_goes_away()
    {
        string dir;
        using (var first = new HeadlessHost())
        {
            first.PressKey(KeyCode.Space);
            first.PointerDown(3, new Vector2(5, 5));
            first.Step();
            Assert.True(Input.GetKey(KeyCode.Space));
            dir = first.DataPath;
            Assert.True(Directory.Exists(dir));
        }
        Assert.False(Directory.Exists(dir));
        using var second = new HeadlessHost();
        second.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal(1, Input.PointerCount);
    }
}
