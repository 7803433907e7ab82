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
        catcher.Color = Color.Clear;
        f.Frame();
        var ui = f.Engine.GetSystem<UiSystem>()!;
        Assert.True(ui.ScreenCovered);
        Assert.Equal(catcher, ui.Raycast(new Vector2(500, 500)));
        cover.SceneObject.SetActive(false);
        f.Frame();
        Assert.False(ui.ScreenCovered);
        Assert.Equal(under, ui.Raycast(new Vector2(500, 500)));
    }
}
