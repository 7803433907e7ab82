using System.Numerics;
using Raylib_cs;
using StuntCycle.Engine.Platform;
using RGamepadAxis = Raylib_cs.GamepadAxis;

namespace StuntCycle.Engine.Hosting;

/// <summary>What the window layer tells the input reader: raylib in a window, a fake in tests.</summary>
internal interface IWindowDevice
{
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key that went down since the last poll, 0 when none is left.</summary>
    int NextPressedKey();
    /// <summary>The next typed character since the last poll, 0 when none is left.</summary>
    int NextChar();
    /// <summary>Window pixels, origin top-left, y down.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    Vector2 Wheel { get; }
    int ScreenHeight { get; }
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>The next mouse-button edge since the last poll, in order; none where the layer keeps no record of them.</summary>
    bool NextButtonEdge(out ButtonEdge edge);
    bool GamepadAvailable { get; }
    float GamepadAxis(RGamepadAxis axis);
    bool IsGamepadButtonDown(GamepadButton button);
}

/// <summary>The raylib window's keyboard, mouse and first gamepad.</summary>
internal sealed class RaylibWindowDevice : IWindowDevice
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public int NextPressedKey() => Raylib.GetKeyPressed();
    public int NextChar() => Raylib.GetCharPressed();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public Vector2 Wheel => Raylib.GetMouseWheelMoveV();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool NextButtonEdge(out ButtonEdge edge) => ButtonEdgeHook.TryTake(out edge);
    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);
    public float GamepadAxis(RGamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);
    public bool IsGamepadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(0, button);
}

/// <summary>
/// Reads the window's keyboard, mouse, gamepad and character queue into the input state. Every
/// edge counts: a key or a button that went down and up again since the last poll reaches the
/// game as a press and a release, in the order they happened.
/// </summary>
internal sealed class WindowInput(IWindowDevice device)
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Button, KeyCode Code)[] PadMap =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0), (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2), (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4), (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6), (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
    ];

    private static readonly Platform.GamepadAxis[] PadAxes = Enum.GetValues<Platform.GamepadAxis>();

    private readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    private readonly bool[] _padWasDown = new bool[PadMap.Length];
    private readonly Dictionary<int, int> _queuedPresses = new();
    private bool _mouseWasDown, _rightWasDown, _middleWasDown;
    private bool _hadPad;

    public WindowInput() : this(new RaylibWindowDevice()) { }

    /// <summary>F11 went down in the last poll: the window's own key for fullscreen.</summary>
    public bool FullScreenKeyPressed { get; private set; }

    public void Poll(InputState s)
    {
        FullScreenKeyPressed = false;
        // Presses that came and went between two polls are only in the window layer's queue.
        _queuedPresses.Clear();
        for (int k = device.NextPressedKey(); k != 0; k = device.NextPressedKey())
            _queuedPresses[k] = _queuedPresses.GetValueOrDefault(k) + 1;

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, code) = KeyMap[i];
            bool down = device.IsKeyDown(key);
            bool was = _keyWasDown[i];
            int taps = _queuedPresses.GetValueOrDefault((int)key);
            // A queued press of a key that was down means it was let go first; every queued press
            // but the one that leaves it down now was a whole tap.
            if (taps > 0 && was) { s.KeyUp(code); was = false; }
            int whole = down ? taps - 1 : taps;
            for (int t = 0; t < whole; t++) { s.KeyDown(code); s.KeyUp(code); }
            if (down && !was) s.KeyDown(code);
            else if (!down && was) s.KeyUp(code);
            if (code == KeyCode.F11 && (taps > 0 || (down && !_keyWasDown[i]))) FullScreenKeyPressed = true;
            _keyWasDown[i] = down;
        }

        int height = device.ScreenHeight;
        Vector2 ToEngine(Vector2 m) => new(m.X, height - m.Y);
        while (device.NextButtonEdge(out var edge))
        {
            var at = ToEngine(edge.Position);
            switch (edge.Button)
            {
                case MouseButton.Left:
                    if (edge.Down == _mouseWasDown) break;
                    if (edge.Down) s.PointerDown(0, at); else s.PointerUp(0, at);
                    _mouseWasDown = edge.Down;
                    break;
                case MouseButton.Right: Edge(s, KeyCode.Mouse1, edge.Down, ref _rightWasDown); break;
                case MouseButton.Middle: Edge(s, KeyCode.Mouse2, edge.Down, ref _middleWasDown); break;
            }
        }

        // The buttons' state has the last word: it holds where no edge was reported.
        var pos = ToEngine(device.MousePosition);
        bool left = device.IsMouseButtonDown(MouseButton.Left);
        if (left && !_mouseWasDown) s.PointerDown(0, pos);
        else if (!left && _mouseWasDown) s.PointerUp(0, pos);
        else s.PointerMove(0, pos);
        _mouseWasDown = left;
        Edge(s, KeyCode.Mouse1, device.IsMouseButtonDown(MouseButton.Right), ref _rightWasDown);
        Edge(s, KeyCode.Mouse2, device.IsMouseButtonDown(MouseButton.Middle), ref _middleWasDown);
        Vector2 d = device.MouseDelta;
        s.AddMouseDelta(new Vector2(d.X, -d.Y));
        Vector2 wheel = device.Wheel;
        if (wheel != Vector2.Zero) s.AddScroll(wheel);

        for (int c = device.NextChar(); c != 0; c = device.NextChar()) s.AddChar(c);

        bool pad = device.GamepadAvailable;
        s.GamepadConnected = pad;
        if (pad)
        {
            // The D-pad is the left stick pushed all the way: menus and riding take it, and the keys stay the keyboard's own.
            s.SetGamepadAxis(Platform.GamepadAxis.LeftX, WithPad(device.GamepadAxis(RGamepadAxis.LeftX),
                device.IsGamepadButtonDown(GamepadButton.LeftFaceLeft), device.IsGamepadButtonDown(GamepadButton.LeftFaceRight)));
            s.SetGamepadAxis(Platform.GamepadAxis.LeftY, WithPad(-device.GamepadAxis(RGamepadAxis.LeftY),
                device.IsGamepadButtonDown(GamepadButton.LeftFaceDown), device.IsGamepadButtonDown(GamepadButton.LeftFaceUp)));
            s.SetGamepadAxis(Platform.GamepadAxis.RightX, device.GamepadAxis(RGamepadAxis.RightX));
            s.SetGamepadAxis(Platform.GamepadAxis.RightY, -device.GamepadAxis(RGamepadAxis.RightY));
        }
        if (pad || _hadPad)
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                bool down = pad && device.IsGamepadButtonDown(PadMap[i].Button);
                Edge(s, PadMap[i].Code, down, ref _padWasDown[i]);
            }
            if (!pad) foreach (var a in PadAxes) s.SetGamepadAxis(a, 0);
        }
        _hadPad = pad;
        // Touch points are not read: on the desktop raylib reports the mouse as a touch as well.
    }

    /// <summary>A stick axis with the D-pad's two buttons on it: one button held gives that end, none or both the stick.</summary>
    internal static float WithPad(float stick, bool negative, bool positive) =>
        positive == negative ? stick : positive ? 1f : -1f;

    private static void Edge(InputState s, KeyCode code, bool down, ref bool was)
    {
        if (down && !was) s.KeyDown(code);
        else if (!down && was) s.KeyUp(code);
        was = down;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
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
