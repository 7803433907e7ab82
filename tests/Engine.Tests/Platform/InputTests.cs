/*
 * Checks how key, pointer, text and gamepad events become the per-frame state read through Input.
 * A test feeds events to a headless host and steps it; the step takes in what came since the last
 * one, updates the state and runs the component updates. InputProbe counts what a component sees
 * during the frame, while direct Input calls show the state left after it. Virtual keys and axes
 * are set on Input itself and merge with the real devices. Smoothed axes move at three units per
 * second, so the step length decides the expected numbers.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Platform;

/// <summary>Records, each frame, what a component sees of one key and the axes.</summary>
internal sealed class InputProbe : Behaviour
{
    public KeyCode Key = KeyCode.Space;
    public int Downs, Ups, HeldFrames, Frames;
    public readonly List<float> Horizontal = new();

    /// <summary>
    /// Runs once per stepped frame. The three key checks are independent, because a press and
    /// release inside one frame must count in all three.
    /// </summary>
    protected internal override void OnUpdate()
    {
        Frames++;
        if (Input.GetKeyDown(Key)) Downs++;
        if (Input.GetKeyUp(Key)) Ups++;
        if (Input.GetKey(Key)) HeldFrames++;
        // Kept for each frame, so a test can compare it with the value read after the step.
        Horizontal.Add(Input.GetAxis("Horizontal"));
    }
}

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputProbe _probe;

    public InputTests()
    {
        // The field initialiser has already built the host, whose steps drive this component.
        _probe = new SceneObject("probe").AddComponent<InputProbe>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A step of 0.1 s moves the axis by at most 0.3, which gives the round numbers in the axis
    /// tests.
    /// </summary>
    private float StepAxis(float dt = 0.1f)
    {
        _host.Step(dt);
        return Input.GetAxis("Horizontal");
    }

    [Fact]
    public void AxisMovesTowardTheHeldDirectionAtThreeUnitsPerSecondAndBackToRest()
    {
        _host.PressKey(KeyCode.RightArrow);
        var rising = new[] { StepAxis(), StepAxis(), StepAxis(), StepAxis(), StepAxis() };
        // The fourth step would reach 1.2 and is held at 1. Rounding hides the float error of
        // adding up 0.3.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, rising.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(rising, _probe.Horizontal); // components see the same value in their frame callbacks

        _host.ReleaseKey(KeyCode.RightArrow);
        // The smoothed axis falls by 0.3 a step, from 1 to 0.7 to 0.4, while the raw one is at 0
        // from the first step after the release.
        Assert.Equal(0.7f, StepAxis(), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.4f, StepAxis(), 4);
    }

    [Fact]
    public void ReversingDirectionSnapsThroughZero()
    {
        _host.PressKey(KeyCode.D);
        for (int i = 0; i < 4; i++) StepAxis();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        _host.ReleaseKey(KeyCode.D);
        _host.PressKey(KeyCode.A);
        // Without the snap the axis would have fallen from 1 to 0.7; starting again from 0 gives
        // -0.3.
        Assert.Equal(-0.3f, StepAxis(), 4);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void AxisSmoothingRunsOnRealTimeWhileTheGameIsPaused()
    {
        // Game time stands still at scale 0, so the 0.3 below must come from the real 0.1 s passed
        // to the step.
        Time.TimeScale = 0f;
        _host.PressKey(KeyCode.UpArrow);
        _host.Step(0.1f);
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 4);
    }

    /// <summary>
    /// Beyond the dead zone the stick value passes unscaled: 0.5 stays 0.5. The raw axis is
    /// compared so that smoothing over one short step plays no part.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]      // inside the dead zone
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(-0.8f, 0f, -0.8f)]
    [InlineData(-0.8f, 1f, 1f)]     // the stronger of stick and keys wins
    [InlineData(0.4f, -1f, -1f)]
    public void GamepadStickMergesWithTheKeys(float stick, float keys, float expectedRaw)
    {
        _host.SetGamepadAxis(GamepadAxis.LeftX, stick);
        if (keys > 0) _host.PressKey(KeyCode.RightArrow);
        if (keys < 0) _host.PressKey(KeyCode.LeftArrow);
        _host.Step();
        Assert.Equal(expectedRaw, Input.GetAxisRaw("Horizontal"), 4);
    }

    [Theory]
    [InlineData(0f, false, true, 0f, 1f)]        // D-pad right: the stick pushed all the way
    [InlineData(0f, true, false, 0f, -1f)]
    [InlineData(0.3f, true, true, 0f, 0.3f)]     // both or neither: the stick as it is
    [InlineData(0.9f, true, false, 0f, -1f)]     // a pressed button beats the stick
    [InlineData(0f, false, false, 1f, 1f)]       // a released pad leaves a held arrow key alone
    public void TheGamepadPadMovesTheHorizontalAxisLikeTheArrows(float stick, bool left, bool right, float keys, float expectedRaw)
    {
        if (keys > 0) _host.PressKey(KeyCode.RightArrow);
        // WithPad folds the D-pad into the stick value before the input state sees it, so the pad
        // reaches the axis by the same way as the stick.
        _host.SetGamepadAxis(GamepadAxis.LeftX, WindowInput.WithPad(stick, left, right));
        _host.Step();
        Assert.Equal(expectedRaw, Input.GetAxisRaw("Horizontal"), 4);
        // The pad moves the axis without posing as a key: code that asks for the arrow key must
        // get the keyboard's answer.
        Assert.Equal(keys > 0, Input.GetKey(KeyCode.RightArrow));
    }

    [Fact]
    public void VirtualAxisFeedsTheSameAxisAndClears()
    {
        Input.SetVirtualAxis("Horizontal", -0.6f);
        Assert.Equal(-0.6f, Input.GetAxisRaw("Horizontal"), 4);
        // A third of a second allows a full unit of travel, so the smoothed axis reaches -0.6 and
        // stops there. The raw axis had changed without any step, and clearing it works at once
        // too.
        _host.Step(1f / 3f);
        Assert.Equal(-0.6f, Input.GetAxis("Horizontal"), 4);
        Input.ClearVirtualAxis("Horizontal");
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void AHeldKeyIsPressedOnceAndReleasedOnce()
    {
        _host.PressKey(KeyCode.Space);
        _host.StepFrames(3);
        Assert.Equal((1, 0, 3), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
        _host.ReleaseKey(KeyCode.Space);
        _host.StepFrames(2);
        // The release shows in the first of the two frames and the second adds nothing. The held
        // count stays at 3, so the frame that reports the release does not count as held.
        Assert.Equal((1, 1, 3), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
    }

    [Fact]
    public void ATapBetweenTwoFramesShowsAsOnePressAndOneReleaseInOneFrame()
    {
        _host.Tap(KeyCode.Space);
        _host.Step();
        // The key is already up when the frame starts, yet the frame reports it as pressed, held
        // and released. Reading just the final key state would lose a quick tap.
        Assert.Equal((1, 1, 1), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
        _host.StepFrames(2);
        Assert.Equal((1, 1, 1), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
    }

    [Fact]
    public void AVirtualKeyHeldForSeveralFramesIsSeenDownOnce()
    {
        // Setting the key to true again in each frame states that it is held; it is not a new
        // press, so the down count stays at 1.
        for (int i = 0; i < 4; i++) { Input.SetVirtualKey(KeyCode.Space, true); _host.Step(); }
        Assert.Equal((1, 0, 4), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
        Input.SetVirtualKey(KeyCode.Space, false);
        _host.StepFrames(2);
        Assert.Equal((1, 1, 4), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
    }

    [Fact]
    public void RealAndVirtualHoldsOfOneKeyMergeIntoOnePress()
    {
        _host.PressKey(KeyCode.Space);
        _host.Step();
        Input.SetVirtualKey(KeyCode.Space, true);
        _host.Step();
        _host.ReleaseKey(KeyCode.Space);
        _host.Step();
        Assert.True(Input.GetKey(KeyCode.Space)); // the on-screen button still holds it
        Input.SetVirtualKey(KeyCode.Space, false);
        _host.Step();
        // Held in three frames: by the real key, by both, then by the virtual key alone. Letting
        // go of the real key is no release while the other hold lasts, so the one release comes in
        // the fourth frame.
        Assert.Equal((1, 1, 3), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
    }

    [Fact]
    public void MouseIsPointerZeroAndTouchesComeAndGoAsFurtherPointers()
    {
        _host.PointerMove(0, new Vector2(100, 50));
        _host.PointerDown(7, new Vector2(300, 200));
        _host.Step();
        Assert.Equal(2, Input.PointerCount);
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);
        // GetPointer takes a position in the list, not an id: the touch with id 7 sits at index 1,
        // after the mouse.
        var touch = Input.GetPointer(1);
        Assert.Equal((7, true, true, false), (touch.Id, touch.Down, touch.Pressed, touch.Released));
        // The touch is primary while it lasts; once it has gone, the mouse with id 0 takes over
        // again.
        Assert.Equal(7, Input.PrimaryPointer.Id);

        _host.PointerMove(7, new Vector2(310, 200));
        _host.Step();
        touch = Input.GetPointer(1);
        Assert.Equal((true, false, new Vector2(10, 0)), (touch.Down, touch.Pressed, touch.Delta));

        _host.PointerUp(7, new Vector2(310, 200));
        _host.Step();
        // A lifted touch stays in the list for one frame, so that its release can be read, and is
        // dropped by the next step.
        Assert.True(Input.GetPointer(1).Released);
        _host.Step();
        Assert.Equal(1, Input.PointerCount);
        Assert.Equal(0, Input.PrimaryPointer.Id);
    }

    [Fact]
    public void MouseButtonIsPointerZeroAndMouseXFollowsItsMovement()
    {
        _host.PointerDown(0, new Vector2(10, 10));
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Mouse0));
        Assert.True(Input.GetPointer(0).Pressed);
        _host.PointerMove(0, new Vector2(30, 10));
        _host.Step();
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4); // 20 pixels at 0.1 per pixel
        _host.Step();
        // Mouse X is the movement of one frame, with no smoothing: a step without a move brings it
        // straight back to 0.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void TypedTextAndScrollLastOneFrame()
    {
        _host.TypeText("hé\u0001y");
        _host.Scroll(new Vector2(0, 2));
        _host.Step();
        // The control character U+0001 is left out, while the accented letter is kept.
        Assert.Equal("héy", Input.TypedText);
        Assert.Equal(new Vector2(0, 2), Input.ScrollDelta);
        _host.Step();
        Assert.Equal("", Input.TypedText);
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
    }

    [Fact]
    public void CapturedInputReachesNoComponentUntilTheFrameAfterTheRelease()
    {
        _host.PressKey(KeyCode.RightArrow);
        _host.Step(0.1f);
        // The arrow key is still down and its axis is moving at this point, so the checks below
        // also prove that capture hides input which began before it.
        Input.State.Capture();
        _host.Tap(KeyCode.Space);
        _host.Step(0.1f);
        Assert.Equal(0, _probe.Downs);
        Assert.False(Input.GetKey(KeyCode.RightArrow));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0, Input.PointerCount);
        Assert.True(Input.State.Pressed(KeyCode.Space)); // the one who captured still reads the raw state

        Input.State.ReleaseCapture(); // say, on that very press
        // Still hidden within this frame, or the press that ended the capture would also act on
        // the game.
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        _host.Step(0.1f);
        Assert.Equal(0, _probe.Downs);
        // The arrow key was held all along, so it shows again without a new press, whereas the
        // captured tap on Space is not delivered late.
        Assert.True(Input.GetKey(KeyCode.RightArrow));
        _host.Tap(KeyCode.Space);
        _host.Step(0.1f);
        Assert.Equal(1, _probe.Downs);
    }

    /// <summary>
    /// Each row holds a description for the failure text, the use to perform and the device it must
    /// select. The casts are needed because a lambda has no type of its own inside an object array.
    /// The 10 px move counts from (100, 100), where the test first puts the mouse.
    /// </summary>
    public static IEnumerable<object[]> DeviceUses() => new[]
    {
        new object[] { "a key", (Action<HeadlessHost>)(h => h.Tap(KeyCode.W)), InputDevice.Keyboard },
        new object[] { "a gamepad button", (Action<HeadlessHost>)(h => h.Tap(KeyCode.JoystickButton0)), InputDevice.Gamepad },
        new object[] { "a stick pushed out of its dead zone", (Action<HeadlessHost>)(h => h.SetGamepadAxis(GamepadAxis.LeftY, 0.6f)), InputDevice.Gamepad },
        new object[] { "a mouse click", (Action<HeadlessHost>)(h => h.Tap(0, new Vector2(300, 300))), InputDevice.Mouse },
        new object[] { "the right mouse button", (Action<HeadlessHost>)(h => h.Tap(KeyCode.Mouse1)), InputDevice.Mouse },
        new object[] { "a mouse move of 10 px", (Action<HeadlessHost>)(h => h.PointerMove(0, new Vector2(110, 100))), InputDevice.Mouse },
        new object[] { "a scroll", (Action<HeadlessHost>)(h => h.Scroll(new Vector2(0, 1))), InputDevice.Mouse },
        new object[] { "a touch", (Action<HeadlessHost>)(h => h.Tap(3, new Vector2(500, 500))), InputDevice.Touch },
    };

    [Theory]
    [MemberData(nameof(DeviceUses))]
    public void TheLastDeviceIsTheOneJustUsed(string what, Action<HeadlessHost> use, InputDevice expected)
    {
        _host.PointerMove(0, new Vector2(100, 100)); // the host's first report only places the mouse
        _host.Step();
        Assert.Equal(InputDevice.None, Input.LastDevice);
        // Start from another device, so a use that is not seen would show.
        _host.Tap(expected == InputDevice.Keyboard ? KeyCode.JoystickButton1 : KeyCode.Space);
        _host.Step();
        // Guards the setup: the final check can then pass only if the use itself changed the
        // device.
        Assert.NotEqual(expected, Input.LastDevice);
        use(_host);
        _host.Step();
        Assert.True(expected == Input.LastDevice, $"{what}: {Input.LastDevice}");
    }

    [Fact]
    public void SmallDriftAHeldStickOnScreenKeysAndFunctionKeysAreNoUseOfADevice()
    {
        _host.PointerMove(0, new Vector2(100, 100));
        _host.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        _host.Step();
        _host.Tap(KeyCode.S);
        _host.Step();
        Assert.Equal(InputDevice.Keyboard, Input.LastDevice);
        // The frame number is compared as well as the device. A virtual key or F11 wrongly counted
        // as keyboard use would leave the device at Keyboard and show only here.
        int frame = Input.State.LastDeviceFrame;

        _host.PointerMove(0, new Vector2(103, 102));            // inside the drift allowance
        _host.SetGamepadAxis(GamepadAxis.LeftX, 0.95f);          // still pushed: no new use
        _host.SetGamepadAxis(GamepadAxis.RightX, 0.1f);          // inside the dead zone
        Input.SetVirtualKey(KeyCode.Space, true);                // an on-screen button
        _host.Tap(KeyCode.F11);                                  // the window's key
        _host.StepFrames(3);
        Assert.Equal(InputDevice.Keyboard, Input.LastDevice);
        Assert.Equal(frame, Input.State.LastDeviceFrame);

        // This is just 3 px from the last report at (103, 102). It counts because distance is
        // taken from (100, 100), so slow movement adds up instead of being dropped bit by bit.
        _host.PointerMove(0, new Vector2(106, 102));             // 6 px from where it counted: a move
        _host.Step();
        Assert.Equal(InputDevice.Mouse, Input.LastDevice);
    }
}
