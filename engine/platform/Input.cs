using System.Numerics;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// What the player is doing this frame: keys, named axes, pointers, scroll and typed text. Real
/// devices (fed by the host) and on-screen controls (virtual keys and axes) answer through the same queries.
/// While <see cref="InputState.Captured"/> is set, every query answers as if nothing were touched.
/// </summary>
public static class Input
{
    /// <summary>The current engine's input: the host's feed and this frame's picture.</summary>
    public static InputState State => EngineState<InputState>.Current;

    public static bool GetKey(KeyCode key) => !State.Captured && State.Held(key);
    /// <summary>True only in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => !State.Captured && State.Pressed(key);
    /// <summary>True only in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => !State.Captured && State.Released(key);

    /// <summary>"Horizontal"/"Vertical" smoothed toward the held direction at 3 units/s; "Mouse X"/"Mouse Y" movement.</summary>
    public static float GetAxis(string name) => State.Captured ? 0f : State.Axis(name, smoothed: true);
    public static float GetAxisRaw(string name) => State.Captured ? 0f : State.Axis(name, smoothed: false);

    /// <summary>A gamepad stick's value, 0 inside its dead zone.</summary>
    public static float GetStick(GamepadAxis axis) => State.Captured ? 0f : State.Stick(axis);

    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 ScrollDelta => State.Captured ? Vector2.Zero : State.ScrollDelta;
    public static string TypedText => State.Captured ? "" : State.TypedText;

    /// <summary>The mouse (index 0, always there) and every touch that is down or went up this frame.</summary>
    public static int PointerCount => State.Captured ? 0 : State.FramePointers.Count;
    public static Pointer GetPointer(int index) => State.FramePointers[index];

    /// <summary>The primary pointer: the first touch if any is down, else the mouse.</summary>
    public static Pointer PrimaryPointer
    {
        get
        {
            var list = State.FramePointers;
            if (State.Captured) return default;
            for (int i = 1; i < list.Count; i++) if (list[i].Down || list[i].Pressed || list[i].Released) return list[i];
            return list.Count > 0 ? list[0] : default;
        }
    }

    /// <summary>The device the player used last (keyboard, gamepad, mouse or touch); on-screen controls are not devices.</summary>
    public static InputDevice LastDevice => State.LastDevice;

    public static void SetVirtualAxis(string name, float value) => State.SetVirtualAxis(name, value);
    public static void ClearVirtualAxis(string name) => State.ClearVirtualAxis(name);
    public static void SetVirtualKey(KeyCode key, bool held) => State.SetVirtualKey(key, held);
}

/// <summary>Commits the host's input at the start of every frame, before anything reads it.</summary>
public sealed class InputSystem(Engine engine) : IEngineSystem
{
    public int Order => -1000;

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Input) engine.State<InputState>().Commit(engine.Clock.UnscaledDeltaTime);
    }

    /// <summary>Adds the input system to the engine (once).</summary>
    public static InputSystem Install(Engine engine) => engine.GetOrAddSystem(() => new InputSystem(engine));
}
