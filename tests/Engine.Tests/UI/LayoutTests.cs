/*
 * Checks where elements end up: canvas scaling, anchors and pivots, reaction to window resizes,
 * the skipping of unneeded layout work and the wrapping of text. Tests set anchors, sizes or text
 * through UiBuilder and RectTransform, then compare WorldRect in canvas units or ScreenRect in
 * pixels. Some results are read without running a frame, others after one, where a window or
 * transform change has to be picked up first.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For 3840 by 1080 the ratios to 1920 by 1080 are 2 and 1, and the square root of 2 × 1 is
    /// 1.41421. For 1280 by 1440 they are 0.6667 and 1.3333, whose product has the root 0.94281.
    /// </summary>
    [Theory]
    // match 0.5 blends the width and height ratios geometrically
    [InlineData(1920, 1080, 1f)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(3840, 1080, 1.41421f)]
    [InlineData(1280, 1440, 0.94281f)]
    public void CanvasScaleFollowsTheWindow(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        f.Canvas.UpdateLayout();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The second window has another aspect ratio: its scale is about 0.7698, so the canvas
    /// measures about 1662.8 by 1247.1 units and fixed coordinates would miss.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 960)]
    public void AnchorsAndPivotsLandWhereTheyShould(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var canvasSize = f.Canvas.Size;
        float s = f.Canvas.ScaleFactor;
        Assert.Equal(w, canvasSize.X * s, 2);
        Assert.Equal(h, canvasSize.Y * s, 2);

        // top-right corner, pivot top-right, 200x100, 20 in from each edge
        var corner = UiBuilder.Element(f.Root, "Corner", new Vector2(200, 100));
        corner.Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        var r = corner.WorldRect;
        Assert.Equal(canvasSize.X - 20, r.XMax, 2);
        Assert.Equal(canvasSize.Y - 20, r.YMax, 2);
        Assert.Equal(200, r.Width, 2);
        Assert.Equal(100, r.Height, 2);

        // stretched with a margin, child centred inside, scaled by its parent
        var panel = UiBuilder.Element(f.Root, "Panel").Stretch(50);
        // The panel shrinks about its centre pivot, so its size halves while its centre stays at
        // the middle of the canvas.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiBuilder.Element(panel, "Child", new Vector2(100, 40));
        child.Pivot = new Vector2(0, 0);
        // Measured from the panel's centre in the panel's own units. The parent's scale of 0.5
        // turns the offset of 10 into 5 and the width of 100 into 50.
        child.AnchoredPosition = new Vector2(10, 0);
        var pr = panel.WorldRect;
        Assert.Equal((canvasSize.X - 100) * 0.5f, pr.Width, 2);
        Assert.Equal(canvasSize / 2, pr.Center);
        var cr = child.WorldRect;
        Assert.Equal(canvasSize.X / 2 + 5, cr.XMin, 2);
        Assert.Equal(canvasSize.Y / 2, cr.YMin, 2);
        Assert.Equal(50, cr.Width, 2);

        // screen rectangle of the corner element in pixels
        var sr = corner.ScreenRect;
        // The margin of 20 canvas units becomes 20 × s pixels on screen.
        Assert.Equal(w - 20 * s, sr.XMax, 1);
    }

    [Fact]
    public void ResizeMovesAnchoredElementsAndLocalPositionWritesAreAdopted()
    {
        using var f = new UiFixture(1920, 1080);
        var bottom = UiBuilder.Element(f.Root, "Bottom", new Vector2(300, 80));
        bottom.Place(new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 40));
        Assert.Equal(new Vector2(960, 40), new Vector2(bottom.WorldRect.Center.X, bottom.WorldRect.YMin));

        // The ratios 0.5208 and 0.9259 give a scale of 0.6944 and a canvas of 1440 by 1440, so the
        // centre moves from 960 to 720 while the bottom margin stays 40.
        f.Input.ScreenWidth = 1000; f.Input.ScreenHeight = 1000;
        f.Frame();
        var size = f.Canvas.Size;
        Assert.Equal(size.X / 2, bottom.WorldRect.Center.X, 2);
        Assert.Equal(40, bottom.WorldRect.YMin, 2);

        // a write to the transform's local position (as tweens do) moves the anchored position
        var lp = bottom.LocalPosition;
        bottom.Transform.LocalPosition = lp + new Vector3(0, 100, 0);
        f.Frame();
        // The offset of 100 is added to the anchored 40, so layout keeps the written position
        // instead of overwriting it.
        Assert.Equal(new Vector2(0, 140), bottom.AnchoredPosition);
        Assert.Equal(140, bottom.WorldRect.YMin, 2);
    }

    [Fact]
    public void LayoutDoesNoWorkWhenNothingChanged()
    {
        using var f = new UiFixture();
        var a = UiBuilder.Element(f.Root, "A", new Vector2(100, 100));
        var b = UiBuilder.Element(a, "B", new Vector2(10, 10));
        f.Frame();
        int va = a.ResultVersion, vb = b.ResultVersion;
        f.Frame(); f.Frame();
        // An unchanged version number shows that the idle frames did not recompute the rectangle.
        Assert.Equal(va, a.ResultVersion);
        Assert.Equal(vb, b.ResultVersion);
        // Only the parent is resized, but the child's result depends on the parent's rectangle, so
        // both versions must move.
        a.SizeDelta = new Vector2(120, 100);
        f.Frame();
        Assert.NotEqual(va, a.ResultVersion);
        Assert.NotEqual(vb, b.ResultVersion);
    }

    [Fact]
    public void TextWrapsIntoSeveralLines()
    {
        using var f = new UiFixture();
        var t = UiBuilder.Label(f.Root, "L", "one two three four five six seven", 40);
        t.RectTransform.SizeDelta = new Vector2(260, 200);
        Assert.Equal(1, t.LineCount);
        t.Wrap = true;
        Assert.True(t.LineCount >= 3);
        // A line may exceed the width of 260 if it holds a single word, because wrapping breaks at
        // spaces.
        for (int i = 0; i < t.LineCount; i++) Assert.True(t.Font.Measure(t.GetLine(i), 40) <= 260 || !t.GetLine(i).Contains(' '));
        t.Value = "a\nb\nc";
        Assert.Equal(3, t.LineCount);
        Assert.Equal("b", t.GetLine(1));
    }
}
