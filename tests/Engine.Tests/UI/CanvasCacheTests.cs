/*
 * Checks when UiSystem.Record reports that a canvas has to be drawn again. Scene builds a panel
 * with a label, a bar and a button, then runs frames until the picture is still. A test changes
 * something, runs F.Frame() so that input, tweens and layout take effect, and only then calls
 * Redraws. Each Redraws call also becomes the state the next one is compared with, so an extra
 * call would swallow a change.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

/// <summary>A canvas shows its cached picture only while nothing on it would draw differently.</summary>
[Collection(ProcessWide.Name)]
public class CanvasCacheTests
{
    private sealed class Scene : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly UiSystem Ui;
        public readonly Image Panel, Bar;
        public readonly Text Label;
        public readonly Button Button;
        public readonly CanvasGroup Group;
        public int Width = 1920, Height = 1080;

        public Scene()
        {
            Ui = F.Engine.GetSystem<UiSystem>()!;
            Panel = UiBuilder.Panel(F.Root, "Panel", new Vector2(900, 700));
            Group = Panel.SceneObject.AddComponent<CanvasGroup>();
            Button = UiBuilder.Button(Panel.SceneObject, "Go", "Go");
            Button.RectTransform.AnchoredPosition = new Vector2(0, -200);
            Label = UiBuilder.Element(Panel.SceneObject, "Label", new Vector2(400, 80)).SceneObject.AddComponent<Text>();
            Label.Value = "10";
            Bar = UiBuilder.Element(Panel.SceneObject, "Bar", new Vector2(600, 40)).SceneObject.AddComponent<Image>();
            Bar.RectTransform.AnchoredPosition = new Vector2(0, 200);
            Bar.FillAmount = 0.5f;
            // Keeps the pointer off the button, so the hover and press cases start from its normal
            // look.
            F.Input.SetPointer(0, new Vector2(10, 10), false);
            Settle();
        }

        /// <summary>
        /// Reads Width and Height on each call, which lets the resize case work by changing the two
        /// fields alone.
        /// </summary>
        public bool Redraws() => Ui.Record(F.Canvas, Width, Height);

        /// <summary>Runs frames until the picture stops changing (button fades and the like).</summary>
        public void Settle()
        {
            for (int i = 0; i < 120; i++) { F.Frame(); Redraws(); }
            F.Frame();
            // Fails here, in the constructor, if something is still moving; otherwise the redraw a
            // test waits for could come from a leftover animation.
            Assert.False(Redraws(), "the picture should be still before the change");
        }

        public Vector2 ButtonPoint => Button.RectTransform.WorldRect.Center;
        public void Dispose() => F.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "colour", "fill", "position", "scale tween", "hover", "press", "hidden child", "group alpha", "resize", "interactable",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeAPlayerCouldSeeRedraws(string change)
    {
        using var s = new Scene();
        switch (change)
        {
            case "text": s.Label.Value = "9"; break;
            case "colour": s.Panel.Color = new Color(0.2f, 0.5f, 0.9f, 1f); break;
            case "fill": s.Bar.FillAmount = 0.3f; break;
            case "position": s.Bar.RectTransform.AnchoredPosition += new Vector2(4, 0); break;
            case "scale tween": Tween.LocalScale(s.Button, 1.3f, 0.5f); break;
            case "hover": s.F.Input.SetPointer(0, s.ButtonPoint, false); break;
            // The hover is run and recorded first, so the pointer goes down on a button it is
            // already over.
            case "press": s.F.Input.SetPointer(0, s.ButtonPoint, false); s.F.Frame(); s.Redraws(); s.F.Input.SetPointer(0, s.ButtonPoint, true); break;
            case "hidden child": s.Label.SceneObject.SetActive(false); break;
            case "group alpha": s.Group.Alpha = 0.5f; break;
            case "resize": s.Width = 1280; s.Height = 720; break;
            case "interactable": s.Button.Interactable = false; break;
        }
        s.F.Frame();
        Assert.True(s.Redraws(), $"{change}: the cached picture would be stale");
        // These changes are complete in one frame. The remaining cases may still be fading or
        // tweening in the next one, so a second redraw is legitimate there.
        if (change is "text" or "colour" or "fill" or "position" or "hidden child" or "group alpha" or "resize")
        {
            s.F.Frame();
            Assert.False(s.Redraws(), $"{change}: one change should redraw once");
        }
    }

    [Fact]
    public void ANewStringWithTheSameTextKeepsThePicture()
    {
        using var s = new Scene();
        // Builds a separate string object with equal characters, so comparing references would
        // wrongly report a change.
        s.Label.Value = new string("10".AsSpan());
        s.F.Frame();
        Assert.False(s.Redraws());
    }

    [Fact]
    public void RecordingAndComparingAStillCanvasAllocatesNothing()
    {
        using var s = new Scene();
        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Scene has already run over a hundred frames, which leaves first-use allocations outside
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { s.F.Frame(); Assert.False(s.Redraws()); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ACountdownRedrawsOnceASecond()
    {
        using var s = new Scene();
        int redraws = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            // The text becomes 9, 8 and 7 at frames 0, 60 and 120. The label starts at 10, so the
            // first assignment counts too and the total is three.
            if (frame % 60 == 0) s.Label.Value = (9 - frame / 60).ToString();
            s.F.Frame();
            if (s.Redraws()) redraws++;
        }
        Assert.Equal(3, redraws);
    }
}
