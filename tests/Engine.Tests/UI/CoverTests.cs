/*
 * Checks how a canvas or element that covers the screen affects hit testing and drawing. Each test
 * builds a scene on UiFixture, runs a frame so that UiSystem takes in the change, and then reads
 * ScreenCovered, Raycast or CanvasesToDraw. The cover is then hidden and the same questions are
 * asked again, to show that its effect ends with it.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public class CoverTests
{
    [Fact]
    public void ACoveringCanvasHidesWhatIsUnderItAndStillTakesThePointer()
    {
        using var f = new UiFixture();
        var underRt = UiBuilder.Element(f.Root, "Under", new Vector2(200, 200));
        underRt.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(400, 400));
        var under = underRt.SceneObject.AddComponent<Image>();
        var cover = Canvas.Create("Cover", sortOrder: 50);
        cover.CoversScreen = true;
        var catcher = UiBuilder.Element(cover.SceneObject, "All").Stretch().SceneObject.AddComponent<Image>();
        // A fully transparent image still counts as a raycast target, so the cover catches the
        // pointer without showing anything.
        catcher.Color = Color.Clear;
        f.Frame();
        var ui = f.Engine.GetSystem<UiSystem>()!;
        Assert.True(ui.ScreenCovered);
        Assert.Equal(catcher, ui.Raycast(new Vector2(500, 500)));
        cover.SceneObject.SetActive(false);
        // ScreenCovered is read after a frame has run, here as after the cover was set up.
        f.Frame();
        Assert.False(ui.ScreenCovered);
        Assert.Equal(under, ui.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void AnOpaqueScreenCoverHidesTheWorldOnlyWhileItIsShown()
    {
        using var f = new UiFixture();
        var ui = f.Engine.GetSystem<UiSystem>()!;
        var below = Canvas.Create("Below", sortOrder: -5);
        UiBuilder.Label(below.SceneObject, "Far", "under everything");
        var panel = UiBuilder.Element(f.Root, "Loading").Stretch().SceneObject;
        // Deactivated before the cover is added, so the first check sees a cover that exists but
        // is not shown.
        panel.SetActive(false);
        panel.AddComponent<Image>().Color = Color.FromHex("#141c36");
        panel.AddComponent<ScreenCover>();
        f.Frame();
        Assert.False(ui.ScreenCovered);
        Assert.Contains(below, ui.CanvasesToDraw(1920, 1080));
        panel.SetActive(true);
        f.Frame();
        Assert.True(ui.ScreenCovered);
        Assert.DoesNotContain(below, ui.CanvasesToDraw(1920, 1080));
        panel.SetActive(false);
        f.Frame();
        Assert.False(ui.ScreenCovered);
        Assert.Contains(below, ui.CanvasesToDraw(1920, 1080));
    }
}
