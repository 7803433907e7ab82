using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public sealed class FrameCounterTests
{
    [Theory]
    [InlineData(1f / 60f, "60 fps")]
    [InlineData(1f / 30f, "30 fps")]
    [InlineData(1f / 144f, "144 fps")]
    public void TheCounterShowsTheFramesOfTheLastHalfSecondOfRealTime(float frameSeconds, string expected)
    {
        using var host = new HeadlessHost();
        var counter = host.Engine.GetSystem<FrameCounterSystem>()!;
        host.Step(frameSeconds);
        Assert.Equal("", counter.Text); // nothing counted yet
        host.StepSeconds(1f, frameSeconds);
        Assert.Equal(expected, counter.Text);
        // the game's time scale does not slow it: a paused game still draws its frames
        Time.TimeScale = 0f;
        host.StepSeconds(1f, 1f / 20f);
        Assert.Equal("20 fps", counter.Text);
    }
}
