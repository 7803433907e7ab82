/*
 * Drives the on-screen controls with simulated fingers and keys and checks what reaches the hub,
 * the axes and the game actions. ControlsFixture sets up an engine, a 1920×1080 screen and a hub;
 * its pointer helpers write to the platform input and then run a frame, so the result can be read
 * straight after. PadTests covers the two analogue pads, which write to the hub. RigTests covers
 * the button, wheel and tilt schemes, the stored preferences that choose them, and the reverse
 * button. QuickClickTests covers a press and release that both happen between two frames.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Tests.Controls;

/// <summary>A headless engine at 1920×1080 fed through the platform input, with the hub object.</summary>
public sealed class ControlsFixture : IDisposable
{
    public readonly Engine.Engine Engine;
    public readonly controlHub Hub;

    public ControlsFixture()
    {
        // The UI is pointed at the platform input, which is where the helpers below put their
        // pointer events.
        UiInput.Source = PlatformUiInput.Instance;
        // The engine is made current before the input system is installed and the hub object is
        // created.
        Engine = new Engine.Engine().MakeCurrent();
        Screen.SetSize(1920, 1080);
        InputSystem.Install(Engine);
        Hub = new SceneObject("gameScenario").AddComponent<controlHub>();
    }

    public void Frame() => Engine.Frame(1f / 60f);

    /// <summary>
    /// Positions are window pixels with y growing upwards. The id tells fingers apart, so a move or
    /// release must repeat the id of its press.
    /// </summary>
    public void Down(Vector2 p, int id = 1) { Input.State.PointerDown(id, p); Frame(); }
    public void Move(Vector2 p, int id = 1) { Input.State.PointerMove(id, p); Frame(); }
    public void Up(Vector2 p, int id = 1) { Input.State.PointerUp(id, p); Frame(); }

    public void Dispose()
    {
        // The full name is needed because the field named Engine hides the namespace here.
        StuntCycle.Engine.Engine.ClearCurrent(Engine);
    }
}

public class PadTests
{
    // Right pad: lower-right pivot at (1860, 60), 380 square: x 1480..1860, y 60..440, centre (1670, 250).
    // Left pad: lower-right pivot at (280, 12), 260×150: x 20..280, y 12..162, centre (150, 87).
    private static (ControlsFixture, mobileControls) Setup()
    {
        var f = new ControlsFixture();
        var pads = TouchControls.CreatePads(f.Hub);
        f.Frame();
        return (f, pads);
    }

    [Fact]
    public void TheHalfScreenLineUpdatesNeitherPad()
    {
        var (f, pads) = Setup();
        using var _ = f;
        f.Down(new Vector2(1670, 250));          // press on the right pad's middle: a drag there, vector 0
        Assert.Equal(Vector3.Zero, pads.inputVector);
        f.Move(new Vector2(960, 250));           // exactly half the width: neither pad
        Assert.Equal(Vector3.Zero, pads.inputVector);
        Assert.Equal(Vector3.Zero, pads.inputVectorLeft);
        Assert.Equal(0f, f.Hub.Horizontal);
        // The drag lies (961 - 1670) / 190 = -3.7 pad radii from the centre and is cut to -1. Its
        // height is the centre's, so there is no throttle part.
        f.Move(new Vector2(961, 250));           // one pixel right of it: the right pad, pushed full left
        Assert.Equal(-1f, pads.inputVector.X, 4);
        Assert.Equal(-1f, f.Hub.Horizontal, 4);
        Assert.Equal(Vector3.Zero, pads.inputVectorLeft);
    }

    [Fact]
    public void TheLeftPadAnswersOnlyBelow170Pixels()
    {
        var (f, pads) = Setup();
        using var _ = f;
        f.Down(new Vector2(150, 87));
        Assert.Equal(Vector3.Zero, pads.inputVectorLeft);
        f.Move(new Vector2(150, 170));
        // At exactly 170 the drag is ignored and the vector keeps the zero it got from the press.
        Assert.Equal(Vector3.Zero, pads.inputVectorLeft);
        Assert.Equal(0f, f.Hub.VerticalMassShift);
        // (169 - 87) / 75 is about 1.09, which is cut back to 1.
        f.Move(new Vector2(150, 169));           // above the pad's top: forward weight, clamped to the circle
        Assert.Equal(new Vector3(0, 0, 1), pads.inputVectorLeft);
        Assert.Equal(1f, f.Hub.VerticalMassShift);
        Assert.Equal(0f, f.Hub.HorizontalMassShift);
        Assert.Equal(0f, f.Hub.Vertical);        // the right pad fails the half-screen test
    }

    [Theory]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    public void TheLeftPadLineScalesWithTheWindow(int width, int height)
    {
        var (f, pads) = Setup();
        using var _ = f;
        Screen.SetSize(width, height);
        // The pads were laid out for the first window size, so a frame must pass before scaled
        // positions can hit them.
        f.Frame();
        float k = height / 1080f;
        f.Down(new Vector2(150, 87) * k);
        // At 2560×1440 the scale is 4/3 and this height is 200 window pixels, so a limit fixed at
        // 170 would refuse it. In pad units it is (150 - 87) / 75 = 0.84.
        f.Move(new Vector2(150, 150) * k);       // high on the pad, above 170 window pixels
        Assert.True(pads.inputVectorLeft.Z > 0.5f, $"{pads.inputVectorLeft}");
        Assert.True(f.Hub.VerticalMassShift > 0.5f);
        // If this move were accepted, X would become (40 - 150) / 130 = -0.85, so staying above
        // -0.5 proves it was ignored.
        f.Move(new Vector2(40, 171) * k);        // past the line, in the pad's own units: no change
        Assert.True(pads.inputVectorLeft.X > -0.5f);
    }

    [Fact]
    public void ACornerDragIsNormalisedAndTheKnobRestsOnTheCircle()
    {
        var (f, pads) = Setup();
        using var _ = f;
        f.Down(new Vector2(1670, 250));
        f.Move(new Vector2(1480, 440));           // upper-left corner: u = -1, w = 1
        // The corner vector (-1, 1) has length √2, so each part shrinks to about 0.707.
        float k = MathF.Sqrt(0.5f);
        Assert.Equal(1f, pads.inputVector.Length(), 4);
        Assert.Equal(-k, pads.inputVector.X, 4);
        Assert.Equal(k, pads.inputVector.Z, 4);
        Assert.Equal(0f, pads.inputVector.Y);
        // The knob moves by the normalised vector times the pad's half width of 190, about 134
        // pixels each way.
        Assert.Equal(new Vector2(-k * 190, k * 190), pads.joystickImg!.RectTransform.AnchoredPosition);
        Assert.Equal(k, f.Hub.Vertical, 4);
        Assert.Equal(-k, f.Hub.Horizontal, 4);
    }

    [Fact]
    public void NamedButtonsHoldUntilReleaseAndAnyReleaseResetsEverything()
    {
        var (f, pads) = Setup();
        using var _ = f;
        // The button centres are read from the laid-out rectangles, so this must follow the frame
        // that Setup runs.
        var rf = SceneObject.Find("Button_Rf")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var r = SceneObject.Find("Button_R")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var x = SceneObject.Find("Button_X")!.GetComponent<RectTransform>()!.ScreenRect.Center;

        // Each finger has its own id and none is lifted until the end, so five controls are held
        // together.
        f.Down(new Vector2(1670, 250), id: 1);
        f.Move(new Vector2(1860, 440), id: 1);     // throttle and right
        f.Down(new Vector2(150, 87), id: 2);
        f.Move(new Vector2(280, 87), id: 2);       // weight right
        f.Down(r, id: 3);
        Assert.True(f.Hub.restartBike);
        f.Down(rf, id: 4);
        f.Down(x, id: 5);
        Assert.True(f.Hub.fullRestartBike && f.Hub.rearBrakeOn);
        Assert.True(f.Hub.Vertical > 0.5f && f.Hub.HorizontalMassShift > 0.5f);

        f.Up(x, id: 5);                            // one finger lifts, four still rest
        // Finger 5 was on Button_X alone, yet its release also clears the restart flags and both
        // pads, though their fingers never moved.
        Assert.False(f.Hub.rearBrakeOn || f.Hub.restartBike || f.Hub.fullRestartBike);
        Assert.Equal((0f, 0f, 0f, 0f), (f.Hub.Vertical, f.Hub.Horizontal, f.Hub.VerticalMassShift, f.Hub.HorizontalMassShift));
        Assert.Equal(Vector3.Zero, pads.inputVector);
        Assert.Equal(Vector3.Zero, pads.inputVectorLeft);
        Assert.Equal(Vector2.Zero, pads.joystickImg!.RectTransform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, pads.joystickImgLeft!.RectTransform.AnchoredPosition);
    }
}

public class RigTests
{
    /// <summary>
    /// Gives the middle of a named control in window pixels. Call it after a frame has followed the
    /// rig's creation; a name that is not found throws.
    /// </summary>
    private static Vector2 Centre(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData("Stunt_Hop", GameAction.Hop)]
    [InlineData("Stunt_Flip", GameAction.BackFlip)]
    [InlineData("Stunt_Turn", GameAction.Turn180)]
    [InlineData("Stunt_Sidehop", GameAction.SideHop)]
    [InlineData("Stunt_Hold", GameAction.Hold)]
    [InlineData("Stunt_Manual", GameAction.HardPedal)]
    public void AnOnScreenStuntButtonIsSeenAsItsAction(string button, GameAction action)
    {
        using var f = new ControlsFixture();
        // Rebound away from its key: the button still presses the action, not a key.
        var key = Bindings.Current.Get(action, Bindings.KeySlot);
        Bindings.Current.Set(action, Bindings.KeySlot, KeyCode.J);
        TouchControls.Create(scheme: TouchScheme.Arrows);
        f.Frame();
        var p = Centre(button);
        f.Down(p);                                 // pressed in the frame's pointer dispatch: seen in that frame
        Assert.True(Actions.Pressed(action));
        Assert.True(Actions.Held(action));
        Assert.False(Input.GetKey(key));
        f.Frame();
        Assert.False(Actions.Pressed(action));     // a press is seen in one frame only
        Assert.True(Actions.Held(action));
        f.Up(p);
        f.Frame();
        Assert.False(Actions.Held(action));
    }

    [Fact]
    public void ButtonsFeedTheAxesAndLetGo()
    {
        using var f = new ControlsFixture();
        var rig = TouchControls.Create();            // nothing stored: arrows
        Assert.Equal(TouchScheme.Arrows, rig.Scheme);
        f.Frame();
        f.Down(Centre("Pedal"), id: 1);
        f.Down(Centre("Left"), id: 2);
        // Both fingers are already down here; one more frame runs before the axes are read.
        f.Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        f.Up(Centre("Left"), id: 2);
        f.Up(Centre("Pedal"), id: 1);
        f.Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        // the hardware keys work again once the screen lets go
        Input.State.KeyDown(KeyCode.UpArrow);
        f.Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void TheSteeringWheelTurnsByDragAndSpringsBack()
    {
        using var f = new ControlsFixture();
        var rig = TouchControls.Create(scheme: TouchScheme.SteeringWheel);
        f.Frame();
        var c = Centre("SteeringWheel");
        // The drag goes round the wheel in two 45 degree steps. The middle point uses 106 because
        // 150 × 0.707 is about 106, which keeps the finger on the same circle.
        f.Down(c + new Vector2(0, 150));             // top of the wheel
        f.Move(c + new Vector2(106, 106));           // 45° clockwise
        f.Move(c + new Vector2(150, 0));             // 90° clockwise
        f.Frame();
        Assert.Equal(90f, rig.Wheel!.Angle, 1);
        // The axis is the share of the wheel's full turn, so 90 degrees does not give 1 unless
        // MaxAngle is 90.
        Assert.Equal(90f / rig.Wheel.MaxAngle, Input.GetAxisRaw("Horizontal"), 3);
        f.Up(c + new Vector2(150, 0));
        // Half a second is enough for the spring to bring the wheel to exactly 0, not merely near
        // it.
        for (int i = 0; i < 30; i++) f.Frame();
        Assert.Equal(0f, rig.Wheel.Angle);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(1920f, 1f)]
    [InlineData(960f, 0f)]
    [InlineData(1000f, 0f)]      // inside the dead zone
    [InlineData(1440f, 0.45652f)] // three quarters across: (0.5 - 0.08) / 0.92
    public void TiltSteersByThePointersPlaceAcrossTheWindow(float x, float expected)
    {
        // The offset from the middle is measured in half widths: 1000 gives 40 / 960 = 0.04, under
        // the 0.08 dead zone, so the result is 0. Beyond the zone the rest is stretched so that
        // the window's edge still gives 1.
        Assert.Equal(expected, TouchControlsRig.TiltValue(x, 1920, 0.08f), 3);
    }

    [Fact]
    public void TiltSteersOnlyWhileThePanelIsShown()
    {
        using var f = new ControlsFixture();
        var rig = TouchControls.Create(scheme: TouchScheme.Tilt);
        // No button is pressed: moving the pointer is enough for this scheme. At 1919 the value is
        // about 0.999, hence the two decimals below.
        Input.State.PointerMove(0, new Vector2(1919, 900));
        f.Frame(); f.Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"), 2);
        // A scale of zero counts as hidden even though the object stays active, and the axis must
        // then drop to 0 with the pointer still at the edge.
        rig.Transform.LocalScale = Vector3.Zero;   // the play screen pops the controls down
        f.Frame(); f.Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// With no flag set the rig falls back to arrows, the same result as the arrows flag itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, TouchScheme.Arrows)]
    [InlineData(1, 0, 0, TouchScheme.SteeringWheel)]
    [InlineData(0, 1, 0, TouchScheme.Arrows)]
    [InlineData(0, 0, 1, TouchScheme.Tilt)]
    public void TheStoredSchemeChoosesTheRig(int steering, int arrows, int tilt, TouchScheme expected)
    {
        using var f = new ControlsFixture();
        // The flags are written before Create, which reads them to pick the scheme.
        Prefs.SetInt(GameUtils.STEERING_CONTROL, steering);
        Prefs.SetInt(GameUtils.ARROWS_CONTROL, arrows);
        Prefs.SetInt(GameUtils.TILT_CONTROL, tilt);
        Assert.Equal(expected, TouchControls.Create().Scheme);
    }

    [Theory]
    [InlineData(null, TouchControlsShown.Automatic)]
    [InlineData(0, TouchControlsShown.Automatic)]
    [InlineData(1, TouchControlsShown.Always)]
    [InlineData(2, TouchControlsShown.Never)]
    [InlineData(7, TouchControlsShown.Automatic)] // an unknown value: the default
    public void TheStoredChoiceSaysWhenTheRigAndThePadsShow(int? stored, TouchControlsShown expected)
    {
        using var f = new ControlsFixture();
        // A null case writes nothing, so it tests a preference that was never stored.
        if (stored is int v) Prefs.SetInt(GameUtils.ONSCREEN_CONTROLS, v);
        var rig = TouchControls.Create();
        var pads = TouchControls.CreatePads(f.Hub);
        f.Frame();
        // A key press is the event that hides the controls in automatic mode, which separates that
        // mode from "always".
        Input.State.KeyDown(KeyCode.W);
        f.Frame();
        foreach (var display in new[] { rig.GetComponent<TouchControlsDisplay>()!, pads.GetComponent<TouchControlsDisplay>()! })
        {
            Assert.Equal(expected, display.Mode);
            // After a key only "always" keeps them on screen.
            Assert.Equal(expected == TouchControlsShown.Always, display.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void TheReverseButtonDrivesTheBicycle()
    {
        using var f = new ControlsFixture();
        var bike = new SceneObject("rigid_bike");
        var code = new bicycle_code();
        // a bare bicycle component is enough: the button only writes its reverse flag
        bike.SetActive(false);
        // The object is already inactive when the component is attached, and the rig is handed the
        // component itself, so the button can write to a bicycle that is not running.
        bike.AddComponent(code);
        TouchControls.Create(scheme: TouchScheme.Arrows, hub: f.Hub, bike: code);
        f.Frame();
        var lines = new List<string>();
        Log.Message += (_, m) => lines.Add(m);
        f.Down(Centre("Reverse"));
        Assert.True(code.isReverseOn && f.Hub.rearBrakeOn);
        Assert.Equal(1f, f.Hub.Vertical);
        f.Up(Centre("Reverse"));
        Assert.False(code.isReverseOn || f.Hub.rearBrakeOn);
        // Release clears the reverse flag and the rear brake, while the hub's Vertical stays at 1.
        Assert.Equal(1f, f.Hub.Vertical);
        Assert.Contains("Reverse", lines);
        Assert.Contains("NotReverse", lines);
    }
}

public class QuickClickProbe : Behaviour
{
    public int Downs;
    /// <summary>
    /// Counts the frames in which the hop is reported as pressed, so a press seen in two frames
    /// would count twice and a missed one not at all.
    /// </summary>
    protected override void OnUpdate() { if (Actions.Pressed(GameAction.Hop)) Downs++; }
}

public class QuickClickTests
{
    [Fact]
    public void AQuickClickOnAStuntButtonIsSeenLikeAQuickKeyPress()
    {
        using var f = new ControlsFixture();
        TouchControls.Create(scheme: TouchScheme.Arrows);
        var probe = new SceneObject("probe").AddComponent<QuickClickProbe>();
        f.Frame();
        var p = SceneObject.Find("Stunt_Hop")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Written directly to the input state because the fixture's helpers would run a frame
        // between press and release.
        Input.State.PointerDown(0, p);
        Input.State.PointerUp(0, p);
        for (int i = 0; i < 4; i++) f.Frame();
        // Exactly one over four frames: the click is neither lost nor repeated.
        Assert.Equal(1, probe.Downs);
        Input.State.KeyDown(KeyCode.Space);
        Input.State.KeyUp(KeyCode.Space);
        for (int i = 0; i < 4; i++) f.Frame();
        // The count runs on from the click above, so the key press adds one more.
        Assert.Equal(2, probe.Downs);
    }
}
