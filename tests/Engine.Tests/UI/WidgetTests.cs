/*
 * Exercises the ready-made widgets: slider, scroll view, text input and toggle. Each test builds
 * its widget with UiBuilder, places it at known canvas coordinates, then works it both through its
 * properties and through pointer, wheel or keyboard input from UiFixture. Pointer and typed input
 * take effect when a frame runs, while slider values set from code report their change at once.
 * The cases lean on the limits: ends of a range, zero sizes, content that shrinks and a full text
 * field.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void SliderReportsEveryChangeFromCodeClickAndDrag()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider(f.Root, "Volume", -80, 0, -80, new Vector2(800, 60));
        s.RectTransform.Place(Vector2.Zero, new Vector2(800, 60), new Vector2(100, 100));
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = -40;
        s.Value = -40;          // no change, no event
        s.Value = 25;           // clamped to the maximum
        // The repeated −40 adds no entry, and 25 arrives as 0, the upper end of the range.
        Assert.Equal(new[] { -40f, 0f }, seen);

        seen.Clear();
        // The slider spans x 100 to 900, so 300 is a quarter of it: −80 + 0.25 × 80 = −60. In the
        // same way 700 gives −20, and 5000 is held at the end, 0.
        f.Pointer(new Vector2(300, 130), true);                  // a quarter of the way
        Assert.Equal(-60f, s.Value, 3);
        f.Pointer(new Vector2(700, 130), true);                  // drag to three quarters
        f.Pointer(new Vector2(5000, 130), true);                 // past the end
        f.Pointer(new Vector2(5000, 130), false);
        // The release at an unchanged position adds no fourth event. Rounding removes float noise
        // before the comparison.
        Assert.Equal(new[] { -60f, -20f, 0f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, s.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void ZeroWidthSliderRangeIsSafe()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider(f.Root, "Flat", 5, 5, 5);
        s.RectTransform.Place(Vector2.Zero, new Vector2(400, 60), new Vector2(100, 100));
        // With minimum and maximum both 5 there is no span to divide by, and the normalized value
        // reads 0.
        Assert.Equal(0f, s.NormalizedValue);
        s.NormalizedValue = 0.7f;
        Assert.Equal(5f, s.Value);
        f.Pointer(new Vector2(250, 130), true);
        f.Pointer(new Vector2(350, 130), true);
        f.Pointer(new Vector2(350, 130), false);
        Assert.Equal(5f, s.Value);
        // The handle's anchor must not turn into NaN or infinity, which would spread into layout.
        Assert.True(float.IsFinite(s.HandleRect!.AnchorMin.X));
        // a zero-width rectangle is safe too
        s.MaxValue = 10;
        // The range is now 5 to 10, but with no width the pointer position has no meaning as a
        // fraction, and the value stays at 5.
        s.RectTransform.SizeDelta = new Vector2(0, 60);
        f.Pointer(new Vector2(100, 130), true);
        f.Pointer(new Vector2(100, 130), false);
        Assert.Equal(5f, s.Value);
    }

    [Fact]
    public void ScrollViewClampsToItsContent()
    {
        using var f = new UiFixture();
        var sv = UiBuilder.ScrollView(f.Root, "List", new Vector2(400, 300));
        sv.RectTransform.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        for (int i = 0; i < 6; i++) UiBuilder.Element(sv.Content!, $"Row{i}", new Vector2(0, 100));
        f.Frame();
        // Rows, gaps and padding make 600 + 60 + 24 = 684, and the view shows 300 of that, so 384
        // units can be scrolled.
        float content = 6 * 100 + 5 * 12 + 24;
        Assert.Equal(content - 300, sv.MaxScroll, 1);

        // Puts the pointer over the list, which covers (100, 100) to (500, 400), so that the wheel
        // has a target.
        f.Input.SetPointer(0, new Vector2(300, 250), false);
        f.Input.ScrollDelta = new Vector2(0, -2); // wheel towards the user: down the list
        f.Frame();
        Assert.Equal(2 * sv.WheelStep, sv.ScrollPosition, 1);
        // Far more than the list can scroll; the position stops at MaxScroll, and the opposite
        // overshoot below stops at 0.
        f.Input.ScrollDelta = new Vector2(0, -50);
        f.Frame();
        Assert.Equal(sv.MaxScroll, sv.ScrollPosition, 1);
        f.Input.ScrollDelta = new Vector2(0, 80);
        f.Frame();
        Assert.Equal(0, sv.ScrollPosition);

        // dragging up moves down the list; removing rows clamps back
        sv.Inertia = false;
        // The pointer rises 100 units and the list scrolls by the same 100. Inertia is off, so
        // nothing is added after the release.
        f.Pointer(new Vector2(300, 150), true);
        f.Pointer(new Vector2(300, 250), true);
        f.Pointer(new Vector2(300, 250), false);
        Assert.Equal(100 - 0f, sv.ScrollPosition, 0);
        sv.ScrollPosition = sv.MaxScroll;
        // One row of 100 plus padding is shorter than the view of 300, so there is nothing left to
        // scroll and the old position has to return to 0.
        for (int i = 0; i < 5; i++) sv.Content!.Transform.GetChild(i).SceneObject.SetActive(false);
        f.Frame(); f.Frame();
        Assert.Equal(0, sv.MaxScroll);
        Assert.Equal(0, sv.ScrollPosition);
    }

    [Fact]
    public void TextInputEditsScrollsAndEnds()
    {
        using var f = new UiFixture();
        var input = UiBuilder.TextInput(f.Root, "Name", "Your name", new Vector2(300, 80));
        input.RectTransform.Place(Vector2.Zero, new Vector2(300, 80), new Vector2(100, 100));
        input.CharacterLimit = 40;
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        Assert.True(input.Placeholder!.Enabled);

        // Typed before the field has focus, so the text is dropped and does not turn up after the
        // tap.
        f.Input.Type("ignored");
        f.Frame();
        Assert.Equal("", input.Value);

        f.Tap(new Vector2(200, 140));
        Assert.True(input.IsFocused);
        f.Input.Type("Ann\te");
        f.Frame();
        // The tab is filtered out and the letters on both sides of it are kept.
        Assert.Equal("Anne", input.Value);
        Assert.False(input.Placeholder.Enabled);
        // Press and release each get a frame, and the pair deletes exactly one character.
        f.Input.SetKey(KeyCode.Backspace, true); f.Frame();
        f.Input.SetKey(KeyCode.Backspace, false); f.Frame();
        Assert.Equal("Ann", input.Value);
        Assert.Equal(0f, input.ScrollOffset);

        // With the 3 letters already there this would make 63, so the limit of 40 cuts it. That
        // text is wider than the field, which makes it scroll.
        f.Input.Type(new string('W', 60));
        f.Frame();
        Assert.Equal(40, input.Value.Length);
        Assert.True(input.ScrollOffset > 0f);

        // a press elsewhere ends the editing
        f.Tap(new Vector2(1500, 900));
        Assert.False(input.IsFocused);
        // OnEndEdit has fired once, when the focus was lost, and not for the edits before.
        Assert.Single(ended);
        f.Input.Type("x"); f.Frame();
        Assert.Equal(40, input.Value.Length);
    }

    [Fact]
    public void ToggleFlipsAndGroupsExclude()
    {
        using var f = new UiFixture();
        var g = new ToggleGroup();
        // A covers y 0 to 60 and B y 200 to 260, so the taps at (100, 230) reach B.
        var a = UiBuilder.Toggle(f.Root, "A", "A", true); a.RectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(0, 0));
        var b = UiBuilder.Toggle(f.Root, "B", "B", false); b.RectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(0, 200));
        g.Add(a); g.Add(b);
        f.Tap(new Vector2(100, 230));
        Assert.True(b.IsOn);
        // A was not touched; the group switched it off when B came on, and its checkmark followed.
        Assert.False(a.IsOn);
        Assert.False(a.Checkmark!.Enabled);
        // Tapping the toggle that is already on would switch it off if it stood alone.
        f.Tap(new Vector2(100, 230));
        Assert.True(b.IsOn); // the group keeps one on
    }
}
