using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.UI;
using StuntCycle.Scenes;

namespace Game.Tests.Scenes;

public class TestGroundKeysTests
{
    [Fact]
    public void DevelopmentKeysToggleOverlayPadsAndGallery()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(host.Engine.Scenes);
        host.LoadScene(TestGround.SceneName);
        host.StepFrames(3);

        var overlay = SceneObject.FindFirstOfType<BikeOverlay>()!;
        Assert.False(overlay.Visible);
        host.Tap(KeyCode.F1);
        host.StepFrames(2);
        Assert.True(overlay.Visible);
        Assert.Contains(overlay.Lines(), l => l.StartsWith("bikeSpeed"));

        var keyboard = SceneObject.FindFirstOfType<keyboardControls>()!;
        Assert.NotNull(SceneObject.FindFirstOfType<TouchControlsRig>());
        Assert.Null(SceneObject.FindFirstOfType<mobileControls>());
        host.Tap(KeyCode.F4);
        host.StepFrames(2);
        Assert.NotNull(SceneObject.FindFirstOfType<mobileControls>());
        Assert.Null(SceneObject.FindFirstOfType<TouchControlsRig>());
        Assert.False(keyboard.Enabled);   // the pads drive the hub now
        host.Tap(KeyCode.F4);
        host.StepFrames(2);
        Assert.True(keyboard.Enabled);

        host.Tap(KeyCode.F3);
        host.StepFrames(2);
        Assert.NotNull(SceneObject.Find(UiGallery.ObjectName));
    }
}
