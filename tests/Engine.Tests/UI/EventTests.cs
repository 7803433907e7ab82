/*
 * Drives pointer input through the UI and checks who receives it: hit testing, clicks, button
 * states, event bubbling, several pointers at once and drags in a list. Most tests place elements
 * at known canvas coordinates with Box or Place, feed pointer states through UiFixture frame by
 * frame, and compare counters, recorded events or Raycast results. At the fixture's default 1920
 * by 1080 window the canvas scale is 1, so canvas units and screen pixels are the same numbers.
 * PlatformInputTests does without the fixture and feeds the platform input state instead.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public class EventTests
{
    /// <summary>Records what a handler object receives.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        /// <summary>
        /// Kept in arrival order, since the tests compare whole sequences as well as counts.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down:{e.PressedName}");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
    }

    /// <summary>
    /// Places a raycastable image by its centre. Place with a zero anchor measures from the
    /// parent's lower-left corner to the box's own, so half the size is taken off: centre (300,
    /// 300) with size (200, 200) covers 200 to 400 on both axes.
    /// </summary>
    private static Image Box(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = UiBuilder.Element(parent, name, size);
        rt.Place(Vector2.Zero, size, centre - size / 2);
        return rt.SceneObject.AddComponent<Image>();
    }

    [Fact]
    public void HitTestPicksTheTopmostTargetAndSkipsScaleZeroAndNonTargets()
    {
        using var f = new UiFixture();
        var back = Box(f.Root, "Back", new Vector2(500, 500), new Vector2(400, 400));
        var front = Box(f.Root, "Front", new Vector2(500, 500), new Vector2(100, 100));
        var ui = f.Engine.GetSystem<UiSystem>()!;
        // Front covers 450 to 550 and lies over Back, which covers 300 to 700. The later sibling
        // wins where both are hit, and (350, 350) reaches Back alone.
        Assert.Equal(front, ui.Raycast(new Vector2(500, 500)));
        Assert.Equal(back, ui.Raycast(new Vector2(350, 350)));
        Assert.Null(ui.Raycast(new Vector2(1500, 900)));

        front.RaycastTarget = false;
        Assert.Equal(back, ui.Raycast(new Vector2(500, 500)));
        front.RaycastTarget = true;

        // a panel popped down to scale 0 neither draws nor takes the pointer, nor do its children
        var popup = Box(f.Root, "Popup", new Vector2(500, 500), new Vector2(300, 300));
        // The centre is relative to the popup, whose lower-left corner is at (350, 350), so the
        // child is centred on (500, 500) and lies over its parent there.
        Box(popup.SceneObject, "PopupChild", new Vector2(150, 150), new Vector2(50, 50));
        Assert.Equal("PopupChild", ui.Raycast(new Vector2(500, 500))!.Name);
        popup.Transform.LocalScale = Vector3.Zero;
        // No frame has run since the scale was written; Raycast already answers from the new
        // state.
        Assert.Equal(front, ui.Raycast(new Vector2(500, 500)));

        // inactive objects do not take the pointer either; a higher canvas wins over a lower one
        front.SceneObject.SetActive(false);
        Assert.Equal(back, ui.Raycast(new Vector2(500, 500)));
        // Over is just 10 units wide, but its canvas has the higher sort order, and that decides
        // before the order of elements within a canvas.
        var top = Canvas.Create("Top", sortOrder: 5);
        var over = Box(top.SceneObject, "Over", new Vector2(500, 500), new Vector2(10, 10));
        Assert.Equal(over, ui.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameTarget()
    {
        using var f = new UiFixture();
        // A covers x 100 to 300 and B x 600 to 800, both y 100 to 200, so (200, 150) and (700,
        // 150) are their centres.
        var a = UiBuilder.Button(f.Root, "A", "A"); a.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        var b = UiBuilder.Button(f.Root, "B", "B"); b.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(600, 100));
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);

        f.Tap(new Vector2(200, 150));
        Assert.Equal(1, clicksA);

        // press on A, release on B: nobody clicks
        f.Pointer(new Vector2(200, 150), true);
        // The pointer slides to B while still held, so the press keeps belonging to A and the
        // release over B matches neither button.
        f.Pointer(new Vector2(700, 150), true);
        f.Pointer(new Vector2(700, 150), false);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // the label child is not a target, so pressing on it still clicks the button
        f.Tap(new Vector2(700, 150));
        Assert.Equal(1, clicksB);

        // not interactable: no click; listeners can be removed at run time
        a.Interactable = false;
        f.Tap(new Vector2(200, 150));
        Assert.Equal(1, clicksA);
        a.Interactable = true;
        // Held in a variable because RemoveListener needs the same delegate that was added; a
        // second lambda with the same body would be a different one.
        Action extra = () => clicksA += 10;
        a.OnClick.AddListener(extra);
        f.Tap(new Vector2(200, 150));
        a.OnClick.RemoveListener(extra);
        f.Tap(new Vector2(200, 150));
        // One click from the first tap, none while disabled, 1 + 10 with the extra listener
        // attached and 1 after its removal make 13.
        Assert.Equal(13, clicksA);
    }

    [Fact]
    public void ButtonLookFollowsHoverPressAndDisabled()
    {
        using var f = new UiFixture();
        var b = UiBuilder.Button(f.Root, "B", "B");
        b.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        var img = b.GetComponent<Image>()!;
        // Parks the pointer outside the button, which covers (0, 0) to (200, 100), so the first
        // state read is free of hover.
        f.Pointer(new Vector2(900, 900), false);
        Assert.Equal(SelectionState.Normal, b.State);
        // In the normal state the look leaves the image's own colour unchanged; the later checks
        // compare against that same colour.
        Assert.Equal(img.Color, img.LookColor(img.Color));
        f.Pointer(new Vector2(100, 50), false);
        Assert.Equal(SelectionState.Highlighted, b.State);
        f.Pointer(new Vector2(100, 50), true);
        Assert.Equal(SelectionState.Pressed, b.State);
        // The press tint darkens what is drawn while img.Color itself keeps its value.
        Assert.True(img.LookColor(img.Color).R < img.Color.R);
        // Released over the button first and moved away in a later frame, so the state has to
        // leave Pressed and then Highlighted before it reads Normal.
        f.Pointer(new Vector2(100, 50), false);
        f.Pointer(new Vector2(900, 900), false);
        Assert.Equal(SelectionState.Normal, b.State);
        b.Interactable = false;
        // Disabled shows at once, without a frame in between.
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.NotEqual(img.Color, img.LookColor(img.Color));
    }

    [Fact]
    public void ACanvasInsideACanvasIsPartOfTheOuterOne()
    {
        using var f = new UiFixture();
        var inner = new SceneObject("Inner", f.Root);
        var innerRt = inner.AddComponent<RectTransform>();
        innerRt.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(100, 100));
        inner.AddComponent<Canvas>();
        var box = Box(inner, "Box", new Vector2(50, 50), new Vector2(100, 100));
        f.Frame();
        // The inner canvas keeps its placed corner at (100, 100) instead of filling the screen.
        // Box starts at its local (0, 0) with size 100, which gives 100 to 200 on both axes.
        Assert.Equal(new UiRect(100, 100, 200, 200), box.RectTransform.WorldRect);
        Assert.Equal(box, f.Engine.GetSystem<UiSystem>()!.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerWithThePressedName()
    {
        using var f = new UiFixture();
        var host = UiBuilder.Element(f.Root, "Pads").Stretch();
        // The recorder sits on the parent and Stick has no handler of its own, so whatever is
        // recorded has travelled up from the element that was hit.
        var rec = host.SceneObject.AddComponent<Recorder>();
        var stick = Box(host.SceneObject, "Stick", new Vector2(300, 300), new Vector2(200, 200));
        f.Pointer(new Vector2(300, 300), true);
        // Moving 40 units while held makes a drag, yet the pointer stays inside Stick (200 to
        // 400), so the release still counts as a click.
        f.Pointer(new Vector2(340, 300), true);
        f.Pointer(new Vector2(340, 300), false);
        Assert.Equal(new[] { "down:Stick", "drag", "up", "click" }, rec.Events);

        // the local point conversion: pivot-relative, own units
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(stick.RectTransform, new Vector2(300, 300), out var local));
        // Stick's lower-left corner is at (200, 200), so screen point (300, 300) lies 100 units in
        // on both axes.
        Assert.Equal(new Vector2(100, 100), local); // pivot at the lower-left corner
    }

    [Fact]
    public void SeveralPointersAndPointersOutsideTheWindowAreSafe()
    {
        using var f = new UiFixture();
        var host = UiBuilder.Element(f.Root, "Pads").Stretch();
        var rec = host.SceneObject.AddComponent<Recorder>();
        Box(host.SceneObject, "Left", new Vector2(300, 300), new Vector2(200, 200));
        Box(host.SceneObject, "Right", new Vector2(1600, 300), new Vector2(200, 200));
        // Both touches are set before one frame runs, so that frame must handle two presses, and
        // they are reported in pointer order.
        f.Input.SetPointer(1, new Vector2(300, 300), true);
        f.Input.SetPointer(2, new Vector2(1600, 300), true);
        f.Frame();
        Assert.Equal(new[] { "down:Left", "down:Right" }, rec.Events);
        // one finger leaves the window while held, then both lift; a wild position is tolerated
        f.Input.SetPointer(1, new Vector2(-500, 99999), true);
        f.Input.SetPointer(2, new Vector2(float.NaN, 10), true);
        f.Frame();
        // The touches end where they last were, far outside or at a NaN position, so each press
        // gets its up event but no click.
        f.Input.EndTouch(1);
        f.Input.EndTouch(2);
        f.Frame();
        f.Frame();
        // Counted instead of compared as a sequence, because moves of held pointers may add drag
        // events in between.
        Assert.Equal(2, rec.Events.Count(e => e == "up"));
        Assert.DoesNotContain("click", rec.Events);
        // a pointer that vanishes without a release still ends its press
        rec.Events.Clear();
        f.Input.SetPointer(3, new Vector2(300, 300), true);
        f.Frame();
        // An empty source knows nothing of pointer 3, which looks to the UI as if the pointer had
        // disappeared while held.
        var fresh = new UiInputState { ScreenWidth = 1920, ScreenHeight = 1080 };
        UiInput.Source = fresh;
        // Runs the engine directly, since f.Frame would also call EndFrame on the fixture's input,
        // which is not the source of this frame.
        f.Engine.Frame(0.016f);
        UiInput.Source = f.Input;
        Assert.Equal(new[] { "down:Left", "up" }, rec.Events);
    }

    [Fact]
    public void DraggingAListCancelsTheClickOfTheRowUnderThePointer()
    {
        using var f = new UiFixture();
        var list = UiBuilder.ScrollView(f.Root, "List", new Vector2(400, 300));
        list.RectTransform.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = UiBuilder.Button(list.Content!.SceneObject, $"Row{i}", $"Row {i}", size: new Vector2(300, 80));
            row.OnClick.AddListener(() => clicks++);
        }
        // Lets layout run over the new rows before the content size is read: 800 for rows, 108 for
        // gaps and 24 for padding give 932.
        f.Frame();
        // content grows with its rows: 10 × 80 + 9 × 12 spacing + padding
        Assert.Equal(10 * 80 + 9 * 12 + 24, list.Content!.Size.Y, 1);
        // The pointer goes 30 units up and back to where it started, so press and release fall on
        // the same spot. Without the drag cancelling it, this would count as a click on the row.
        f.Pointer(new Vector2(300, 350), true);
        f.Pointer(new Vector2(300, 380), true);
        f.Pointer(new Vector2(300, 350), true);
        f.Pointer(new Vector2(300, 350), false);
        Assert.Equal(0, clicks);
        // A tap without movement at the same place does click, so the cancellation ends with the
        // drag that caused it.
        f.Tap(new Vector2(300, 350));
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Checks that the default input source carries mouse and touch from the platform layer to a
/// button, with no fixture in between.
/// </summary>
public class PlatformInputTests
{
    [Fact]
    public void ButtonsAnswerThePlatformPointerFeed()
    {
        // Holds as long as whoever replaced the static source has put it back, as UiFixture does
        // in Dispose.
        Assert.Same(PlatformUiInput.Instance, UiInput.Source);
        var e = new StuntCycle.Engine.Engine().MakeCurrent();
        StuntCycle.Engine.Platform.InputSystem.Install(e);
        var input = StuntCycle.Engine.Platform.Input.State;
        // The current engine is static state, so it is cleared in the finally block even when an
        // assertion throws.
        try
        {
            var c = Canvas.Create();
            var b = UiBuilder.Button(c.SceneObject, "Play", "Play");
            b.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            // The window size is not fixed here, so the button's centre (100, 50) in canvas units
            // is multiplied by the canvas scale to get the pixels the platform reports.
            float s = Canvas.ComputeScale(StuntCycle.Engine.Platform.Screen.Width, StuntCycle.Engine.Platform.Screen.Height, Canvas.DefaultReferenceResolution, 0.5f);
            var inside = new Vector2(100, 50) * s;
            // Down and up go into separate frames, so the UI sees a held pointer before it sees
            // the release.
            input.PointerDown(0, inside); e.Frame(0.016f);
            input.PointerUp(0, inside); e.Frame(0.016f);
            // a touch (pointer 1) taps it too
            input.PointerDown(1, inside); e.Frame(0.016f);
            input.PointerUp(1, inside); e.Frame(0.016f);
            e.Frame(0.016f);
            Assert.Equal(2, clicks);
        }
        finally { StuntCycle.Engine.Engine.ClearCurrent(e); }
    }
}
