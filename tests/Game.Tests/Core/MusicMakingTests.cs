using StuntCycle.Content.Audio;

namespace StuntCycle.Tests.Core;

[Collection(ProcessWide.Name)]
public sealed class MusicMakingTests
{
    [Fact]
    public void BothPiecesAreMadeInTwoBusesOfTheLongerOne()
    {
        int longest = Math.Max(Music.MenuFrames, Music.PlayFrames);
        long bus = longest * 2L * sizeof(float);
        var scratch = new MusicScratch(longest);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var menu = Music.RenderMenu(scratch);
        float menuPeak = Peak(menu);
        var play = Music.RenderPlay(scratch);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two buses and a little more: neither a third bus, nor a second piece's, nor a copy of the mix.
        Assert.InRange(allocated, 2 * bus, 2 * bus + bus / 10);
        Assert.Equal(Music.MenuFrames, menu.Frames);
        Assert.Equal(Music.PlayFrames, play.Frames);
        // Each is a whole mix normalised to its peak, the second in the first one's memory.
        Assert.Equal(0.85f, menuPeak, 3);
        Assert.Equal(0.85f, Peak(play), 3);
        Assert.Same(menu.L, play.L);
    }

    private static float Peak(Bus b)
    {
        float m = 0;
        for (int i = 0; i < b.Frames; i++) m = Math.Max(m, Math.Max(MathF.Abs(b.L[i]), MathF.Abs(b.R[i])));
        return m;
    }
}
