using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Platform;

public sealed class WorkingMemoryTests
{
    [Fact]
    public void MemoryIsGivenBackOnceAfterEachLoadWhenTheSceneHasSettled()
    {
        using var host = new HeadlessHost(HostOptions.ForTests with { GiveBackMemoryAfterLoads = true });
        host.Engine.Scenes.Register("A", () => new SceneObject("a"));
        var keeper = host.Engine.GetSystem<MemoryKeeper>()!;
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(0, keeper.GiveBacks); // nothing loaded yet

        host.LoadScene("A");
        host.StepSeconds(MemoryKeeper.SettleSeconds - 0.1f, 0.05f);
        Assert.Equal(0, keeper.GiveBacks);
        host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(1, keeper.GiveBacks);
        host.StepSeconds(2f, 0.05f);
        Assert.Equal(1, keeper.GiveBacks);

        // However long the loading frame took, the new scene gets its few frames first.
        host.LoadScene("A");
        for (int i = 1; i < MemoryKeeper.SettleFrames; i++) host.Step(1f);
        Assert.Equal(1, keeper.GiveBacks);
        host.Step(0.01f);
        Assert.Equal(2, keeper.GiveBacks);
    }

    [Fact]
    public void TestHostsLeaveCollectionsToTheTests()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.Engine.GetSystem<MemoryKeeper>());
    }
}
