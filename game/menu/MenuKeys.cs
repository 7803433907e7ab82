using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Menu;

/// <summary>The menus' back key: Escape, or the gamepad's B.</summary>
public static class MenuKeys
{
    public const KeyCode GamepadA = KeyCode.JoystickButton0;
    public const KeyCode GamepadB = KeyCode.JoystickButton1;

    private static int _takenFrame = -1;
    private static Engine.Engine? _takenBy;

    public static bool BackPressed() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(GamepadB);

    /// <summary>The back press of this frame, for one handler only: the first to take it gets true.</summary>
    public static bool TakeBack()
    {
        if (!BackPressed()) return false;
        var e = Engine.Engine.Current;
        if (_takenFrame == Time.FrameCount && _takenBy == e) return false;
        _takenFrame = Time.FrameCount;
        _takenBy = e;
        return true;
    }
}

/// <summary>
/// Panels shown over the menu by activation that handle the back key themselves (the controls
/// panel, the profile dialog, the controls help). While one is open the menu leaves the key alone.
/// </summary>
public static class MenuOverlay
{
    private static readonly List<Behaviour> Open_ = new();

    public static bool AnyOpen
    {
        get
        {
            for (int i = Open_.Count - 1; i >= 0; i--)
                if (Open_[i].IsDestroyed || !Open_[i].IsActiveAndEnabled || Open_[i].SceneObject.Engine != Engine.Engine.Current) Open_.RemoveAt(i);
            return Open_.Count > 0;
        }
    }

    /// <summary>The overlay opened last that is still up, if any.</summary>
    public static Behaviour? Top => AnyOpen ? Open_[^1] : null;

    public static void Open(Behaviour b) { if (!Open_.Contains(b)) Open_.Add(b); }
    public static void Close(Behaviour b) => Open_.Remove(b);
}
