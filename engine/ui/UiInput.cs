using System.Numerics;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.UI;

/// <summary>One pointer as the interface sees it: pixels, origin bottom-left, y up.</summary>
public struct UiPointer
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool Pressed;
    public bool Released;
}

/// <summary>Where the interface reads pointers, wheel, typed text, keys and the window size.</summary>
public interface IUiInputSource
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int PointerCount { get; }
    UiPointer GetPointer(int index);
    Vector2 ScrollDelta { get; }
    string TypedText { get; }
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
}

/// <summary>
/// A hand-fed input source: hosts without a platform layer and tests write it, the interface reads it.
/// Call <see cref="EndFrame"/> after each engine frame to clear the one-frame flags.
/// </summary>
public sealed class UiInputState : IUiInputSource
{
    private readonly List<UiPointer> _pointers = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private string _typed = "";

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int PointerCount => _pointers.Count;
    public UiPointer GetPointer(int index) => _pointers[index];
    public Vector2 ScrollDelta { get; set; }
    public string TypedText => _typed;
    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    /// <summary>Moves the pointer (creating it if needed) and sets whether it is held; press and release flags follow.</summary>
    private int IndexOf(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return i;
        return -1;
    }

    public void SetPointer(int id, Vector2 position, bool down)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            _pointers.Add(new UiPointer { Id = id, Position = position, Down = down, Pressed = down });
            return;
        }
        var p = _pointers[i];
        p.Pressed |= down && !p.Down;
        p.Released |= !down && p.Down;
        p.Down = down;
        p.Position = position;
        _pointers[i] = p;
    }

    /// <summary>A touch that ended: it is reported released this frame, then dropped.</summary>
    public void EndTouch(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var p = _pointers[i];
        p.Released |= p.Down;
        p.Down = false;
        _pointers[i] = p;
        _endedTouches.Add(id);
    }

    private readonly List<int> _endedTouches = new();

    public void Type(string text) => _typed += text;
    public void SetKey(KeyCode key, bool held)
    {
        if (held) { if (_held.Add(key)) _down.Add(key); }
        else _held.Remove(key);
    }

    public void EndFrame()
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            p.Pressed = false; p.Released = false;
            _pointers[i] = p;
        }
        foreach (var id in _endedTouches) { int i = IndexOf(id); if (i >= 0) _pointers.RemoveAt(i); }
        _endedTouches.Clear();
        _down.Clear();
        _typed = "";
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>The platform's input and screen, as the interface reads them in the game.</summary>
public sealed class PlatformUiInput : IUiInputSource
{
    public static readonly PlatformUiInput Instance = new();

    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    // Pointers come from the raw state: a full-screen overlay that captured input is interface too.
    public int PointerCount => Input.State.FramePointers.Count;

    public UiPointer GetPointer(int index)
    {
        var p = Input.State.FramePointers[index];
        return new UiPointer { Id = p.Id, Position = p.Position, Down = p.Down, Pressed = p.Pressed, Released = p.Released };
    }

    public Vector2 ScrollDelta => Input.ScrollDelta;
    public string TypedText => Input.TypedText;
    public bool GetKey(KeyCode key) => Input.GetKey(key);
    public bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
}

/// <summary>The input and window size the interface works with: the platform's, unless a test or tool installs its own.</summary>
public static class UiInput
{
    // The source belongs to the flow of execution that installed it, so a test's own feed reaches its engine alone.
    private static readonly AsyncLocal<IUiInputSource?> SourceSlot = new();

    public static IUiInputSource Source
    {
        get => SourceSlot.Value ?? PlatformUiInput.Instance;
        set => SourceSlot.Value = value ?? PlatformUiInput.Instance;
    }
}

/// <summary>The window size in pixels as the interface sees it.</summary>
public static class UiScreen
{
    public static int Width => Math.Max(1, UiInput.Source.ScreenWidth);
    public static int Height => Math.Max(1, UiInput.Source.ScreenHeight);
}
