/*
 * Exercises the test ground in a headless host, first through its development keys and then with
 * the autopilot riding. After a key press a few frames are stepped before the scene is inspected,
 * so the change has taken effect.
 */
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.UI;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Scenes;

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
        // drawn as canvas text, hidden again by a second press
        var shown = overlay.SceneObject.GetComponentInChildren<Text>()!;
        Assert.StartsWith("bikeSpeed", shown.Value);
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        host.Tap(KeyCode.F1);
        host.StepFrames(2);
        Assert.False(shown.SceneObject.ActiveInHierarchy);

        var keyboard = SceneObject.FindFirstOfType<keyboardControls>()!;
        // Keyboard and pads are alternatives: before F4 the touch rig exists without
        // mobileControls, after it the reverse, and a second press gives the keyboard back.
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

public class TestGroundAutopilotTests
{
    [Fact]
    public void AutopilotRidesTheLaneAndStartsOverNearItsEnd()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(host.Engine.Scenes);
        host.LoadScene(TestGround.SceneName);
        TestGroundAutopilot.Create(turnBackZ: 60f);
        var bike = SceneObject.Find("rigid_bike")!.Transform;
        var code = bike.SceneObject.GetComponent<bicycle_code>()!;

        float maxZ = float.MinValue, maxOffLane = 0f, maxSpeed = 0f;
        bool cameBack = false;
        // At 60 frames a second this is 40 seconds of riding, which has to cover the way out and
        // the restart.
        for (int i = 0; i < 60 * 40; i++)
        {
            host.Step();
            var p = bike.Position;
            if (p.Z > maxZ) maxZ = p.Z;
            // Having been past 50 is remembered in maxZ, so a position below zero counts as a
            // return just after the ride out, not at the start.
            if (maxZ > 50f && p.Z < 0f) cameBack = true;
            maxOffLane = MathF.Max(maxOffLane, MathF.Abs(p.X));
            maxSpeed = MathF.Max(maxSpeed, code.bikeSpeed);
            // Checked in each frame because a NaN would slip through the comparisons above, which
            // are false for it.
            Assert.True(MathX.IsFinite(p));
        }
        Assert.True(maxSpeed > 15f, $"top speed {maxSpeed} km/h");
        // The turn is set at 60, so 55 leaves some room below it.
        Assert.True(maxZ > 55f, $"got only to z = {maxZ}");
        Assert.True(cameBack, "the full restart should have put it back at the start");
        Assert.True(maxOffLane < 2.5f, $"strayed {maxOffLane} m off the centre line");
        Assert.False(code.crashed);
    }
}
