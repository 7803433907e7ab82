/*
 * Turns raylib's polled device state into edge events and values on an InputState. Poll runs once
 * per frame and goes through keyboard, mouse, typed characters and gamepad 0 in turn. For buttons
 * and keys it compares the current state with the one remembered from the previous call, so
 * KeyDown and KeyUp are sent only on a change. The remembered state lives in the instance, so one
 * instance has to see consecutive frames for the edges to come out right. Vertical values are
 * negated or flipped on the way through, so that up is positive.
 */
using System.Numerics;
using Raylib_cs;
using StuntCycle.Engine.Platform;
using RGamepadAxis = Raylib_cs.GamepadAxis;

namespace StuntCycle.Engine.Hosting;

/// <summary>Reads the window's keyboard, mouse, gamepad and character queue into the input state once per frame.</summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Button, KeyCode Code)[] PadMap =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0), (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2), (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4), (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6), (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
    ];

    /// <summary>
    /// Kept in a field because Enum.GetValues builds a new array on every call.
    /// </summary>
    private static readonly Platform.GamepadAxis[] PadAxes = Enum.GetValues<Platform.GamepadAxis>();

    /// <summary>
    /// Parallel to KeyMap: entry i is the state of KeyMap[i] at the previous poll. _padWasDown
    /// pairs with PadMap in the same way.
    /// </summary>
    private readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    private readonly bool[] _padWasDown = new bool[PadMap.Length];
    private readonly HashSet<int> _queuedPresses = new();
    private bool _mouseWasDown, _rightWasDown, _middleWasDown;
    /// <summary>
    /// Whether the previous poll saw a gamepad; it allows one last pass after a disconnect.
    /// </summary>
    private bool _hadPad;

    public void Poll(InputState s)
    {
        // Presses that came and went between two polls are only in raylib's queue.
        _queuedPresses.Clear();
        // GetKeyPressed removes one key per call and returns 0 once the queue is empty, so the
        // loop has to run until then.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedPresses.Add(k);

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, code) = KeyMap[i];
            bool down = Raylib.IsKeyDown(key);
            bool was = _keyWasDown[i];
            // The queue matters only for a key that is up now and was up before: a tap shorter
            // than a frame then sends its down and up together in this poll. A key found down
            // sends just the down, and its up follows in a later poll.
            if (down && !was) s.KeyDown(code);
            else if (!down && was) s.KeyUp(code);
            else if (!down && _queuedPresses.Contains((int)key)) { s.KeyDown(code); s.KeyUp(code); }
            _keyWasDown[i] = down;
        }

        int height = Raylib.GetScreenHeight();
        Vector2 m = Raylib.GetMousePosition();
        // Raylib measures y from the top edge; this measures it from the bottom. In a window 720
        // high, a mouse y of 20 becomes 700.
        var pos = new Vector2(m.X, height - m.Y);
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Exactly one pointer call is made per poll, and a press or release carries the position
        // itself, so no separate move is sent that frame.
        if (left && !_mouseWasDown) s.PointerDown(0, pos);
        else if (!left && _mouseWasDown) s.PointerUp(0, pos);
        else s.PointerMove(0, pos);
        _mouseWasDown = left;
        // Unlike the left button, these two are reported as key codes and carry no position.
        Button(s, MouseButton.Right, KeyCode.Mouse1, ref _rightWasDown);
        Button(s, MouseButton.Middle, KeyCode.Mouse2, ref _middleWasDown);
        Vector2 d = Raylib.GetMouseDelta();
        // Negated to agree with the flipped position above.
        s.AddMouseDelta(new Vector2(d.X, -d.Y));
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) s.AddScroll(wheel);

        // Typed text comes as Unicode code points from a queue of its own, independent of KeyMap,
        // and is also drained until 0.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.AddChar(c);

        bool pad = Raylib.IsGamepadAvailable(0);
        s.GamepadConnected = pad;
        if (pad)
        {
            // The D-pad is the left stick pushed all the way: menus and riding take it, and the keys stay the keyboard's own.
            s.SetGamepadAxis(Platform.GamepadAxis.LeftX, WithPad(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftX),
                Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)));
            // The stick is negated before the D-pad is merged, so down is the negative end: a
            // stick at 0.3 with D-pad down held gives -1.
            s.SetGamepadAxis(Platform.GamepadAxis.LeftY, WithPad(-Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftY),
                Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown), Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)));
            s.SetGamepadAxis(Platform.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightX));
            s.SetGamepadAxis(Platform.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightY));
        }
        // Also entered on the first poll after the pad disappears, so that held buttons get their
        // KeyUp.
        if (pad || _hadPad)
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                // With no pad this is false for every button, which turns each remembered press
                // into a release.
                bool down = pad && Raylib.IsGamepadButtonDown(0, PadMap[i].Button);
                if (down != _padWasDown[i]) { if (down) s.KeyDown(PadMap[i].Code); else s.KeyUp(PadMap[i].Code); }
                _padWasDown[i] = down;
            }
            // Without this the axes would keep their last deflection after a disconnect.
            if (!pad) foreach (var a in PadAxes) s.SetGamepadAxis(a, 0);
        }
        // Updated last, because the test above needs the previous poll's value.
        _hadPad = pad;
        // Touch points are not read: on the desktop raylib reports the mouse as a touch as well.
    }

    /// <summary>A stick axis with the D-pad's two buttons on it: one button held gives that end, none or both the stick.</summary>
    internal static float WithPad(float stick, bool negative, bool positive) =>
        positive == negative ? stick : positive ? 1f : -1f;

    /// <summary>
    /// Edge detection for one mouse button; the caller's field is passed by reference and holds the
    /// state for the next poll.
    /// </summary>
    private static void Button(InputState s, MouseButton b, KeyCode code, ref bool was)
    {
        bool down = Raylib.IsMouseButtonDown(b);
        if (down && !was) s.KeyDown(code);
        else if (!down && was) s.KeyUp(code);
        was = down;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        // Relies on both enums numbering letters consecutively: i = 25 pairs Z with Z. The digit
        // and function key loops rely on the same for their ranges.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        map.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        });
        return map.ToArray();
    }
}
