/*
 * Checks how much of a cached canvas UiSystem draws again after a change, and which areas and
 * layers it can leave out. Hud sets up a few widgets far apart and lets them settle; Next then
 * runs a frame, records the canvas and asks Plan for Nothing, Part with a rectangle, or Whole.
 * That order matters, because Plan judges the latest recording. UI rectangles have y up while the
 * planned ones are window pixels with y down, so Hud.Px converts a widget's rectangle before the
 * two are compared.
 */
using System.Numerics;
using StuntCycle.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;
using UiColor = StuntCycle.Engine.Color;

namespace StuntCycle.Engine.Tests.UI;

/// <summary>How little of a cached canvas is drawn again, and laid over the world, after a change.</summary>
public class CanvasDamageTests
{
    private const int W = 1920, H = 1080;

    /// <summary>A small HUD: a countdown top centre, a button low left, a bar low right, nothing in the middle.</summary>
    private sealed class Hud : IDisposable
    {
        public readonly UiFixture F = new(W, H);
        public readonly UiSystem Ui;
        public readonly Text Clock;
        public readonly Image Pill, Bar;
        public readonly Button Button;

        public Hud()
        {
            Ui = F.Engine.GetSystem<UiSystem>()!;
            var pillRt = UiBuilder.Element(F.Root, "Pill", new Vector2(300, 104));
            pillRt.Place(new Vector2(0.5f, 1f), new Vector2(300, 104), new Vector2(0, -28));
            Pill = pillRt.SceneObject.AddComponent<Image>();
            // The radius is half the height of 104, which makes the ends full half circles.
            Pill.CornerRadius = 52f; Pill.Color = new UiColor(0.05f, 0.07f, 0.15f, 0.7f);
            Clock = UiBuilder.Label(pillRt.SceneObject, "Clock", "01:59", 64f, bold: true);
            Clock.RectTransform.Stretch();
            Clock.ShadowColor = new UiColor(0f, 0f, 0f, 0.4f);
            Button = UiBuilder.Button(F.Root, "Go", "Go", size: new Vector2(240, 120));
            Button.RectTransform.Place(Vector2.Zero, new Vector2(240, 120), new Vector2(40, 40));
            Bar = UiBuilder.FillBar(F.Root, "Bar", 0.5f, new Vector2(400, 40));
            // Bar is the fill inside the widget that FillBar builds, so the parent is what gets
            // placed, at the lower right.
            Bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(400, 40), new Vector2(-40, 40));
            // The window's centre holds no widget, so nothing is hovered during the tests.
            F.Input.SetPointer(0, new Vector2(960, 540), false);
            // Lets button fades and first layouts finish, and records each frame so that the first
            // Next compares with a settled picture.
            for (int i = 0; i < 120; i++) { F.Frame(); Ui.Record(F.Canvas, W, H); }
        }

        public UiSystem.Update Next(out Rectangle part)
        {
            F.Frame();
            Ui.Record(F.Canvas, W, H);
            return Ui.Plan(F.Canvas, out part);
        }

        /// <summary>An element's rectangle in window pixels (y down).</summary>
        public static Rectangle Px(Graphic g)
        {
            // Flips y: the top in window pixels is the window height minus the upper edge. A
            // rectangle from y = 40 to y = 160 gets its top at 1080 - 160 = 920. This holds while
            // one canvas unit is one pixel, as it is at W by H.
            var r = g.RectTransform.WorldRect;
            return new Rectangle(r.XMin, H - r.YMax, r.Width, r.Height);
        }

        public void Dispose() => F.Dispose();
    }

    private static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap;
    /// neighbouring cover pieces rely on that.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void NothingIsRedrawnWhileNothingChanges()
    {
        using var hud = new Hud();
        for (int i = 0; i < 90; i++) Assert.Equal(UiSystem.Update.Nothing, hud.Next(out _));
    }

    public static TheoryData<string> LocalChanges => new() { "countdown", "longer text", "bar fill", "pill colour", "hidden bar", "new label" };

    [Theory]
    [MemberData(nameof(LocalChanges))]
    public void AChangeOnOneWidgetRedrawsOnlyTheBoxAroundIt(string change)
    {
        using var hud = new Hud();
        // The clock stands for the first two cases; the others name the widget they touch.
        Graphic changed = hud.Clock;
        switch (change)
        {
            case "countdown": hud.Clock.Value = "01:58"; break;
            case "longer text": hud.Clock.Value = "10:00:00"; break;
            case "bar fill": hud.Bar.FillAmount = 0.9f; changed = hud.Bar; break;
            case "pill colour": hud.Pill.Color = new UiColor(0.6f, 0.1f, 0.1f, 0.7f); changed = hud.Pill; break;
            // Hides the parent, so the whole widget disappears. The area to redraw is then where
            // the bar used to be.
            case "hidden bar": hud.Bar.Transform.Parent!.SceneObject.SetActive(false); changed = hud.Bar; break;
            case "new label":
                // a caret or a badge appearing next to the clock: calls come between unchanged ones
                var badge = UiBuilder.Label(hud.Pill.SceneObject, "Badge", "+5", 40f);
                // Hangs the badge on the pill's lower edge, next to the clock.
                badge.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(80, 50), new Vector2(0, -10));
                changed = badge;
                break;
        }
        // The frame inside Next has to run before Px below, so that a new or resized element has
        // its final rectangle.
        Assert.Equal(UiSystem.Update.Part, hud.Next(out var part));
        var box = Hud.Px(changed);
        // the box holds the changed widget and keeps to it (the longer text overflows its pill)
        Assert.True(Overlap(box, part), $"{change}: {part.X},{part.Y} {part.Width}x{part.Height} misses the widget");
        // Allows 24 pixels of slack on each side, hence 48 on the width and on the height.
        var near = new Rectangle(box.X - 24, box.Y - 24, box.Width + 48, box.Height + 48);
        if (change != "longer text") Assert.True(Inside(part, near), $"{change}: {part.X},{part.Y} {part.Width}x{part.Height} spreads past the widget");
        Assert.False(Overlap(Hud.Px(hud.Button.GetComponent<Image>()!), part), $"{change}: the untouched button is redrawn");
        if (changed != hud.Bar) Assert.False(Overlap(Hud.Px(hud.Bar), part), $"{change}: the untouched bar is redrawn");
        // The clock is checked for the bar cases alone, since it lies on the pill and beside the
        // badge, where a redraw may rightly include it.
        if (changed == hud.Bar) Assert.False(Overlap(Hud.Px(hud.Clock), part), $"{change}: the untouched clock is redrawn");
        // Five per cent of the window is 103,680 pixels. The pill with its slack, 348 by 152,
        // takes 52,896, so a tight box passes with room to spare.
        Assert.True(part.Width * part.Height < 0.05f * W * H, $"{change}: {part.Width}x{part.Height} is most of the window");
        // and once drawn, it stays
        Assert.Equal(UiSystem.Update.Nothing, hud.Next(out _));
    }

    public static TheoryData<string> WholeChanges => new() { "backdrop over everything", "resize" };

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void AChangeOverMostOfTheWindowOrANewWindowSizeRedrawsTheWholePicture(string change)
    {
        using var hud = new Hud();
        switch (change)
        {
            case "backdrop over everything": UiBuilder.Backdrop(hud.F.Root); break;
            // Sets the input's screen size here and passes the same size to Record below, so
            // layout and picture agree.
            case "resize": hud.F.Input.ScreenWidth = 1280; hud.F.Input.ScreenHeight = 720; break;
        }
        // Next always records at W by H, so the steps are written out here to pass the new size.
        hud.F.Frame();
        int w = change == "resize" ? 1280 : W, h = change == "resize" ? 720 : H;
        Assert.True(hud.Ui.Record(hud.F.Canvas, w, h));
        Assert.Equal(UiSystem.Update.Whole, hud.Ui.Plan(hud.F.Canvas, out _));
    }

    [Fact]
    public void ThePictureIsLaidOverTheWorldOnlyWhereItHasSomething()
    {
        using var hud = new Hud();
        var pieces = hud.Ui.CoverOf(hud.F.Canvas);
        // The pieces are shown not to overlap, so the sum of their areas is the true number of
        // pixels covered.
        float area = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            area += pieces[i].Width * pieces[i].Height;
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(Overlap(pieces[i], pieces[j]), "pieces overlap: the picture would be laid twice there");
        }
        foreach (Graphic g in new Graphic[] { hud.Pill, hud.Clock, hud.Button.GetComponent<Image>()!, hud.Bar })
        {
            // Samples pixel centres 8 pixels apart: the 240 by 120 button gives 30 by 15 points,
            // each of which must fall in a piece.
            var box = Hud.Px(g);
            // every pixel of every widget lies in some piece
            for (float y = box.Y + 0.5f; y < box.Y + box.Height; y += 8f)
                for (float x = box.X + 0.5f; x < box.X + box.Width; x += 8f)
                    Assert.Contains(pieces, p => x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + p.Height);
        }
        // The window's centre has no widget, so no piece may cover it; one box around all the
        // widgets would.
        Assert.DoesNotContain(pieces, p => 960 >= p.X && 960 < p.X + p.Width && 540 >= p.Y && 540 < p.Y + p.Height);
        // The limit is 311,040 pixels, while pill, button and bar together take about 76,000. That
        // leaves room for margins but not for a full-window layer.
        Assert.True(area < 0.15f * W * H, $"{area} pixels laid over the world for a few widgets");
    }

    /// <summary>
    /// The flag tells whether the panel hides what lies beneath it. Each false row breaks one
    /// condition: opaque colour, square corners, reaching all edges, or full group opacity.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque, square", true },
        { "opaque gradient", true },
        { "see-through", false },
        { "rounded corners inside the window", false },
        { "short of one edge", false },
        { "faded by its group", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void LayersUnderAnOpaqueFullWindowPanelAreNotDrawn(string panel, bool hides)
    {
        using var hud = new Hud();
        // The negative sort order puts this canvas beneath the HUD's, so it tests hiding across
        // canvases; the call count below tests it within one.
        var below = Canvas.Create("Below", sortOrder: -5);
        UiBuilder.Label(below.SceneObject, "Far", "under everything");
        // Added to the root after the HUD's widgets, so the panel is drawn over them.
        var rt = UiBuilder.Element(hud.F.Root, "Loading").Stretch();
        var cover = rt.SceneObject.AddComponent<Image>();
        cover.Color = UiColor.FromHex("#141c36");
        // The opaque, square row has no case, because the panel as built above is already that.
        switch (panel)
        {
            case "opaque gradient": cover.GradientBottom = UiColor.FromHex("#0a0f22"); break;
            case "see-through": cover.Color = new UiColor(0f, 0f, 0f, 0.6f); break;
            case "rounded corners inside the window": cover.CornerRadius = 40f; break;
            // A margin of 4 leaves a thin strip where the layers below still show.
            case "short of one edge": rt.Stretch(4f); break;
            // The image's own colour stays opaque, so the group's alpha has to be taken into
            // account as well.
            case "faded by its group": rt.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f; break;
        }
        // Read before the next frame, so it still gives the count recorded in Hud's constructor,
        // without the panel.
        int hudCalls = hud.Ui.RecordedCalls(hud.F.Canvas);
        UiBuilder.Label(rt.SceneObject, "Title", "Loading");
        hud.F.Frame();
        var drawn = hud.Ui.CanvasesToDraw(W, H);
        Assert.Equal(!hides, drawn.Contains(below));
        Assert.Contains(hud.F.Canvas, drawn);
        // the panel and its title are drawn either way; the HUD under the panel only when it shows through
        int calls = hud.Ui.RecordedCalls(hud.F.Canvas);
        if (hides) Assert.Equal(2, calls);
        else Assert.True(calls > hudCalls, $"{panel}: {calls} calls, the HUD alone made {hudCalls}");
    }
}
