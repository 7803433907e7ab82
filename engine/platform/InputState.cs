using System.Numerics;

namespace StuntCycle.Engine.Platform;

/// <summary>Gamepad analogue axes the hosts report, already in the engine's sense (up and right positive).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY }

/// <summary>The kind of device the player touched last.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Mouse, Touch }

/// <summary>One pointer as seen this frame: the mouse is pointer 0, touches are further pointers.</summary>
public readonly struct Pointer
{
    public int Id { get; init; }
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; init; }
    public bool Down { get; init; }
    /// <summary>Went down this frame.</summary>
    public bool Pressed { get; init; }
    /// <summary>Went up this frame.</summary>
    public bool Released { get; init; }
}

/// <summary>
/// The input the hosts feed in between frames (keys, pointers, gamepad, typed characters, scroll) and
/// the per-frame picture <see cref="Input"/> answers from. Events queue up until <see cref="Commit"/>,
/// which the engine's input phase calls once per frame, so a press seen by one component in a frame
/// is seen by every component in that frame and by none in the next.
/// </summary>
public sealed class InputState
{
    internal const int KeySlots = 512;
    public const float AxisSpeed = 3f;
    public const float MouseSensitivity = 0.1f;
    public const float StickDeadZone = 0.2f;

    private enum EventKind : byte { KeyDown, KeyUp, VirtualKeyDown, VirtualKeyUp, PointerDown, PointerMove, PointerUp }

    private struct PendingEvent
    {
        public EventKind Kind;
        public int Code;
        public Vector2 Position;
    }

    private sealed class PointerSlot
    {
        public int Id;
        public Vector2 Position, PreviousPosition;
        public bool Down, Pressed, Released, Active;
    }

    private sealed class AxisDef
    {
        public readonly string Name;
        public KeyCode[] Positive, Negative;
        public readonly GamepadAxis? Stick;
        public float Smoothed;
        public float Raw;
        public float? Virtual;
        public AxisDef(string name, KeyCode[] pos, KeyCode[] neg, GamepadAxis? stick)
        { Name = name; Positive = pos; Negative = neg; Stick = stick; }
    }

    private readonly List<PendingEvent> _queue = new(64);
    private readonly bool[] _realHeld = new bool[KeySlots];
    private readonly bool[] _virtualHeld = new bool[KeySlots];
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _pressed = new bool[KeySlots];
    private readonly bool[] _released = new bool[KeySlots];
    private readonly List<int> _touchedKeys = new(16);
    private readonly List<PointerSlot> _pointers = new();
    private readonly Dictionary<string, AxisDef> _axes = new(StringComparer.Ordinal);
    private readonly AxisDef[] _axisList;
    private readonly Dictionary<string, float> _virtualOnly = new(StringComparer.Ordinal);
    private readonly float[] _gamepad = new float[4];
    private readonly System.Text.StringBuilder _chars = new();
    private Vector2 _scrollAccum, _mouseDeltaAccum;
    private bool _mouseDeltaReported;
    // Where the mouse was when it last counted as used; NaN until the host first reports it.
    private Vector2 _mouseUseAnchor = new(float.NaN);
    private InputDevice _pendingDevice;

    public InputState()
    {
        _axisList =
        [
            new AxisDef("Horizontal", [KeyCode.RightArrow, KeyCode.D], [KeyCode.LeftArrow, KeyCode.A], GamepadAxis.LeftX),
            new AxisDef("Vertical", [KeyCode.UpArrow, KeyCode.W], [KeyCode.DownArrow, KeyCode.S], GamepadAxis.LeftY),
        ];
        foreach (var a in _axisList) _axes[a.Name] = a;
        _pointers.Add(new PointerSlot { Id = 0, Active = true });
        FramePointers.Add(new Pointer { Id = 0 });
    }

    // ---- what the frame sees ----

    /// <summary>Frames committed so far.</summary>
    public int FrameCount { get; private set; }
    public Vector2 MousePosition => _pointers[0].Position;
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool GamepadConnected { get; set; }

    /// <summary>
    /// The device the player used last: a real key (not an on-screen one; the function keys are the
    /// window's and the tools', so they count as none), a gamepad button or stick push, a mouse
    /// click, scroll or move of more than <see cref="MouseUseDistance"/> pixels, or a touch. Set at
    /// the frame's commit; stays until another device is used.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The frame (<see cref="FrameCount"/>) in which <see cref="LastDevice"/> last changed.</summary>
    public int LastDeviceFrame { get; private set; }

    /// <summary>A mouse that drifts less than this (pixels) is not being used.</summary>
    public const float MouseUseDistance = 4f;

    internal readonly List<Pointer> FramePointers = new();

    public bool Held(KeyCode key) => Slot(key) is int i && _held[i];
    public bool Pressed(KeyCode key) => Slot(key) is int i && _pressed[i];
    public bool Released(KeyCode key) => Slot(key) is int i && _released[i];

    /// <summary>The axis value, smoothed (true) or raw; unknown names read 0.</summary>
    public float Axis(string name, bool smoothed)
    {
        if (_axes.TryGetValue(name, out var a)) return smoothed ? a.Smoothed : RawOf(a);
        if (_virtualOnly.TryGetValue(name, out var v)) return v;
        if (name == "Mouse X") return MouseDelta.X * MouseSensitivity;
        if (name == "Mouse Y") return MouseDelta.Y * MouseSensitivity;
        return 0f;
    }

    // ---- what the hosts feed in ----

    public void KeyDown(KeyCode key) => Enqueue(EventKind.KeyDown, (int)key, default);
    public void KeyUp(KeyCode key) => Enqueue(EventKind.KeyUp, (int)key, default);

    /// <summary>An on-screen control holds or lets go of a key; merged with the real key.</summary>
    public void SetVirtualKey(KeyCode key, bool held) =>
        Enqueue(held ? EventKind.VirtualKeyDown : EventKind.VirtualKeyUp, (int)key, default);

    public void SetVirtualAxis(string name, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        if (_axes.TryGetValue(name, out var a)) a.Virtual = value;
        else _virtualOnly[name] = value;
    }

    /// <summary>
    /// The keys that push a named axis to +1 and -1 (the game's bindings); the stick and on-screen
    /// values stay as they are. Unknown names are ignored.
    /// </summary>
    public void SetAxisKeys(string name, KeyCode[] positive, KeyCode[] negative)
    {
        if (!_axes.TryGetValue(name, out var a)) return;
        a.Positive = positive.ToArray();
        a.Negative = negative.ToArray();
    }

    /// <summary>The keys of a named axis (positive, negative); empty for unknown names.</summary>
    public (KeyCode[] Positive, KeyCode[] Negative) AxisKeys(string name) =>
        _axes.TryGetValue(name, out var a) ? (a.Positive.ToArray(), a.Negative.ToArray()) : ([], []);

    /// <summary>A gamepad stick's value this frame, 0 inside the dead zone.</summary>
    public float Stick(GamepadAxis axis)
    {
        float s = _gamepad[(int)axis];
        return MathF.Abs(s) < StickDeadZone ? 0f : s;
    }

    public void ClearVirtualAxis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) a.Virtual = null;
        _virtualOnly.Remove(name);
    }

    /// <summary>Positions are pixels, origin bottom-left, y up. Pointer 0 is the mouse.</summary>
    public void PointerDown(int id, Vector2 position) => Enqueue(EventKind.PointerDown, id, position);
    public void PointerMove(int id, Vector2 position) => Enqueue(EventKind.PointerMove, id, position);
    public void PointerUp(int id, Vector2 position) => Enqueue(EventKind.PointerUp, id, position);

    /// <summary>Relative mouse movement this frame; without it the delta comes from pointer 0's moves.</summary>
    public void AddMouseDelta(Vector2 delta) { _mouseDeltaAccum += delta; _mouseDeltaReported = true; }
    public void AddScroll(Vector2 delta)
    {
        _scrollAccum += delta;
        if (delta != Vector2.Zero) _pendingDevice = InputDevice.Mouse;
    }
    public void AddChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _chars.Append(char.ConvertFromUtf32(codepoint));
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        // A stick counts as used when it leaves its dead zone, not every frame it is held there.
        if (MathF.Abs(value) >= StickDeadZone && MathF.Abs(_gamepad[(int)axis]) < StickDeadZone) _pendingDevice = InputDevice.Gamepad;
        _gamepad[(int)axis] = value;
    }

    /// <summary>Forgets everything: held keys, pointers, virtual controls, smoothing.</summary>
    public void Reset()
    {
        _queue.Clear();
        Array.Clear(_realHeld); Array.Clear(_virtualHeld); Array.Clear(_held); Array.Clear(_pressed); Array.Clear(_released);
        _touchedKeys.Clear();
        _pointers.RemoveRange(1, _pointers.Count - 1);
        var mouse = _pointers[0];
        mouse.Down = mouse.Pressed = mouse.Released = false;
        mouse.Position = mouse.PreviousPosition = Vector2.Zero;
        foreach (var a in _axisList) { a.Smoothed = 0; a.Raw = 0; a.Virtual = null; }
        _virtualOnly.Clear();
        Array.Clear(_gamepad);
        _chars.Clear();
        _scrollAccum = _mouseDeltaAccum = Vector2.Zero;
        _mouseDeltaReported = false;
        _mouseUseAnchor = new Vector2(float.NaN);
        _pendingDevice = InputDevice.None;
        LastDevice = InputDevice.None;
        LastDeviceFrame = 0;
        MouseDelta = ScrollDelta = Vector2.Zero;
        TypedText = "";
        FramePointers.Clear();
        FramePointers.Add(new Pointer { Id = 0 });
        GamepadConnected = false;
    }

    // ---- the frame's commit ----

    /// <summary>Turns the events since the last commit into this frame's picture and advances the smoothed axes.</summary>
    /// <summary>
    /// While set, the game's queries (<see cref="Input"/>) see no keys, axes, pointers or text: a
    /// full-screen platform overlay has all of it. The interface still gets its pointers.
    /// </summary>
    public bool Captured { get; private set; }
    private bool _releaseCapture;

    /// <summary>Takes all input from the game, from this moment.</summary>
    public void Capture() { Captured = true; _releaseCapture = false; }

    /// <summary>Gives input back from the next frame on, so the press that ended the capture reaches nobody else.</summary>
    public void ReleaseCapture() { if (Captured) _releaseCapture = true; }

    public void Commit(float unscaledDeltaTime)
    {
        FrameCount++;
        if (_releaseCapture) { Captured = false; _releaseCapture = false; }
        foreach (int i in _touchedKeys) { _pressed[i] = false; _released[i] = false; _held[i] = _realHeld[i] || _virtualHeld[i]; }
        _touchedKeys.Clear();
        for (int p = _pointers.Count - 1; p >= 0; p--)
        {
            var s = _pointers[p];
            s.Pressed = s.Released = false;
            s.PreviousPosition = s.Position;
            if (p > 0 && !s.Down) _pointers.RemoveAt(p);
        }

        foreach (var e in _queue) Apply(e);
        _queue.Clear();
        if (_pendingDevice != InputDevice.None)
        {
            if (_pendingDevice != LastDevice) { LastDevice = _pendingDevice; LastDeviceFrame = FrameCount; }
            _pendingDevice = InputDevice.None;
        }

        var mouse = _pointers[0];
        MouseDelta = _mouseDeltaReported ? _mouseDeltaAccum : mouse.Position - mouse.PreviousPosition;
        _mouseDeltaAccum = Vector2.Zero;
        _mouseDeltaReported = false;
        ScrollDelta = _scrollAccum;
        _scrollAccum = Vector2.Zero;
        TypedText = _chars.Length == 0 ? "" : _chars.ToString();
        _chars.Clear();

        FramePointers.Clear();
        foreach (var s in _pointers)
            FramePointers.Add(new Pointer
            {
                Id = s.Id, Position = s.Position, Delta = s.Position - s.PreviousPosition,
                Down = s.Down, Pressed = s.Pressed, Released = s.Released,
            });

        float dt = float.IsFinite(unscaledDeltaTime) ? Math.Max(0f, unscaledDeltaTime) : 0f;
        foreach (var a in _axisList)
        {
            a.Raw = KeyAndStickValue(a);
            a.Smoothed = Smooth(a.Smoothed, RawOf(a), dt);
        }
    }

    /// <summary>Moves toward the target at <see cref="AxisSpeed"/> per second; a reversal restarts from zero.</summary>
    public static float Smooth(float current, float target, float dt)
    {
        if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        float step = AxisSpeed * dt;
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    private float RawOf(AxisDef a)
    {
        if (a.Virtual is float v && MathF.Abs(v) > MathF.Abs(a.Raw)) return v;
        return a.Raw;
    }

    private float KeyAndStickValue(AxisDef a)
    {
        float keys = 0f;
        foreach (var k in a.Positive) if (Slot(k) is int p && _held[p]) { keys += 1f; break; }
        foreach (var k in a.Negative) if (Slot(k) is int n && _held[n]) { keys -= 1f; break; }
        float stick = 0f;
        if (a.Stick is GamepadAxis g)
        {
            float s = _gamepad[(int)g];
            stick = MathF.Abs(s) < StickDeadZone ? 0f : s;
        }
        return MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    }

    private void Apply(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown: SetKey(e.Code, real: true, down: true); Used(DeviceOfKey(e.Code)); break;
            case EventKind.KeyUp: SetKey(e.Code, real: true, down: false); break;
            case EventKind.VirtualKeyDown: SetKey(e.Code, real: false, down: true); break;
            case EventKind.VirtualKeyUp: SetKey(e.Code, real: false, down: false); break;
            case EventKind.PointerDown:
            {
                var s = FindPointer(e.Code, create: true)!;
                s.Position = e.Position;
                if (!s.Down) { s.Down = true; s.Pressed = true; }
                if (e.Code == 0) { SetKey((int)KeyCode.Mouse0, real: true, down: true); _mouseUseAnchor = e.Position; }
                Used(e.Code == 0 ? InputDevice.Mouse : InputDevice.Touch);
                break;
            }
            case EventKind.PointerMove:
            {
                var s = FindPointer(e.Code, create: e.Code == 0);
                if (s != null) s.Position = e.Position;
                if (e.Code == 0) NoteMouseAt(e.Position);
                else if (s != null) Used(InputDevice.Touch);
                break;
            }
            case EventKind.PointerUp:
            {
                var s = FindPointer(e.Code, create: false);
                if (s == null) break;
                s.Position = e.Position;
                if (s.Down) { s.Down = false; s.Released = true; }
                if (e.Code == 0) SetKey((int)KeyCode.Mouse0, real: true, down: false);
                break;
            }
        }
    }

    private void Used(InputDevice device) { if (device != InputDevice.None) _pendingDevice = device; }

    // The host reports the mouse every frame, moved or not; the first report only places it.
    private void NoteMouseAt(Vector2 position)
    {
        if (float.IsNaN(_mouseUseAnchor.X)) { _mouseUseAnchor = position; return; }
        if (Vector2.DistanceSquared(position, _mouseUseAnchor) <= MouseUseDistance * MouseUseDistance) return;
        _mouseUseAnchor = position;
        Used(InputDevice.Mouse);
    }

    private static InputDevice DeviceOfKey(int code) => code switch
    {
        >= (int)KeyCode.JoystickButton0 and <= (int)KeyCode.JoystickButton7 => InputDevice.Gamepad,
        >= (int)KeyCode.Mouse0 and <= (int)KeyCode.Mouse2 => InputDevice.Mouse,
        >= (int)KeyCode.F1 and <= (int)KeyCode.F12 => InputDevice.None,
        _ => InputDevice.Keyboard,
    };

    private PointerSlot? FindPointer(int id, bool create)
    {
        foreach (var s in _pointers) if (s.Id == id) return s;
        if (!create) return null;
        var n = new PointerSlot { Id = id, Active = true };
        _pointers.Add(n);
        return n;
    }

    private void SetKey(int code, bool real, bool down)
    {
        if ((uint)code >= KeySlots) return;
        bool before = _realHeld[code] || _virtualHeld[code];
        if (real) _realHeld[code] = down; else _virtualHeld[code] = down;
        bool after = _realHeld[code] || _virtualHeld[code];
        if (before == after) return;
        if (after) _pressed[code] = true; else _released[code] = true;
        // A press and release between two frames still shows as held for that one frame.
        _held[code] = after || _pressed[code];
        if (!_touchedKeys.Contains(code)) _touchedKeys.Add(code);
    }

    private void Enqueue(EventKind kind, int code, Vector2 pos) => _queue.Add(new PendingEvent { Kind = kind, Code = code, Position = pos });

    private static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;
}
