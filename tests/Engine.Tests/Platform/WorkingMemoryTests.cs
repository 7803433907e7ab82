/*
 * Checks when MemoryKeeper gives memory back and which mappings WorkingMemory picks for it. The
 * timing test steps a headless host by hand and reads the GiveBacks counter around each scene
 * load. The mapping test feeds made-up smaps text to CompilerMappings, so it needs no real process
 * state.
 */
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
        host.Engine.Scenes.Register("A", () => _ = new SceneObject("a"));
        var keeper = host.Engine.GetSystem<MemoryKeeper>()!;
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(0, keeper.GiveBacks); // nothing loaded yet

        host.LoadScene("A");
        // Stops 0.1 s short of the settling time; the next 0.2 s carry it past. The further two
        // seconds show that one load leads to one give-back.
        host.StepSeconds(MemoryKeeper.SettleSeconds - 0.1f, 0.05f);
        Assert.Equal(0, keeper.GiveBacks);
        host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(1, keeper.GiveBacks);
        host.StepSeconds(2f, 0.05f);
        Assert.Equal(1, keeper.GiveBacks);

        // However long the loading frame took, the new scene gets its few frames first.
        host.LoadScene("A");
        // Starting at 1 gives SettleFrames - 1 steps. Each lasts a full second, yet the count
        // stays at 1 until the short step below supplies the last frame.
        for (int i = 1; i < MemoryKeeper.SettleFrames; i++) host.Step(1f);
        Assert.Equal(1, keeper.GiveBacks);
        host.Step(0.01f);
        Assert.Equal(2, keeper.GiveBacks);
    }

    [Fact]
    public void OnlyTheShaderCompilersUnchangedPagesAreLetGo()
    {
        // Builds one smaps entry in which only the header, the privately changed pages and the
        // swapped pages vary.
        static string[] Map(string header, int privateDirtyKb, int swapKb = 0) =>
        [
            header,
            "Size:               1024 kB",
            "Rss:                 512 kB",
            $"Private_Dirty:       {privateDirtyKb} kB",
            "Referenced:          512 kB",
            $"Swap:                {swapKb} kB",
            "VmFlags: rd ex mr mw me",
        ];
        string[] smaps =
        [
            .. Map("7f1000000000-7f1000400000 r-xp 00000000 08:01 1234                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0),
            .. Map("7f1000400000-7f1000401000 ---p 00400000 08:01 1234                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0),
            // relocated at start-up: the patched pages must stay
            .. Map("7f1000401000-7f1000500000 r--p 00400000 08:01 1234                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 8292),
            .. Map("7f1000500000-7f1000510000 rw-p 00500000 08:01 1234                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0),
            .. Map("7f1000510000-7f1000520000 r--p 00510000 08:01 1234                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, swapKb: 4),
            .. Map("7f1003000000-7f1003001000 r--s 00000000 08:01 1234                     /usr/lib/libLLVM-shared.so", 0),
            // the rasteriser itself draws every frame
            .. Map("7f1004000000-7f1004200000 r-xp 00000000 08:01 5678                     /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 0),
            .. Map("7f1005000000-7f1005100000 r-xp 00000000 00:00 0 ", 0),
            "garbage line",
        ];
        var got = WorkingMemory.CompilerMappings(smaps).ToList();
        // Each pair is a start address and a length: 7f1000400000 - 7f1000000000 gives 0x400000.
        // The entries with changed pages (8292 kB), write permission, swapped pages (4 kB), a
        // shared mapping, another library or no file name are left out, and the garbage line is
        // passed over.
        Assert.Equal([(0x7f1000000000UL, 0x400000UL), (0x7f1000400000UL, 0x1000UL)], got);
    }

    [Fact]
    public void TestHostsLeaveCollectionsToTheTests()
    {
        // The default options add no keeper; the timing test above has to switch it on with
        // GiveBackMemoryAfterLoads.
        using var host = new HeadlessHost();
        Assert.Null(host.Engine.GetSystem<MemoryKeeper>());
    }
}
