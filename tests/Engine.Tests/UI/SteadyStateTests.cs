/*
 * Builds a panel with buttons, a filled scroll view, a slider and two tweens, moves a pointer over
 * it and requires 300 frames to allocate not one managed byte. Run is called once before the count
 * starts, since first use may allocate, and the count covers the calling thread only.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

[Collection(ProcessWide.Name)]
public class SteadyStateTests
{
    [Fact]
    public void LayoutHitTestingAndTweensAllocateNothingPerFrame()
    {
        using var f = new UiFixture();
        var panel = UiBuilder.Panel(f.Root, "Panel", new Vector2(900, 700));
        for (int i = 0; i < 5; i++)
        {
            var b = UiBuilder.Button(panel.SceneObject, $"B{i}", $"Button {i}");
            b.RectTransform.AnchoredPosition = new Vector2(0, -250 + i * 120);
        }
        var list = UiBuilder.ScrollView(panel.SceneObject, "List", new Vector2(300, 300));
        for (int i = 0; i < 8; i++) UiBuilder.Element(list.Content!, $"Row{i}", new Vector2(0, 60)).SceneObject.AddComponent<Image>();
        UiBuilder.Slider(panel.SceneObject, "S", 0, 1, 0.5f);
        // Both tweens loop without end; a single pass would be over within the 3.2 seconds of
        // warm-up and leave nothing to measure.
        Tween.ShakeScale(panel.RectTransform.Transform.GetChild(0), 1f, 0.1f, 10, 45f).SetLoops(-1);
        Tween.LocalMoveY(panel, 100f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetSnapping();

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The pointer sweeps x from 700 to 1090 and y from 400 to 580, and its state flips
                // every 20 frames.
                f.Input.SetPointer(0, new Vector2(700 + (i % 40) * 10, 400 + (i % 7) * 30), (i / 20) % 2 == 0);
                f.Frame(0.016f);
            }
        }
        Run(200); // warm up: first-use lists, pointer states, waypoint buffers
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 300 steady frames");
    }
}
