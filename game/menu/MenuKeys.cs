using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Menu;

/// <summary>The menus' back key: the bound "Back" (Escape, or the gamepad's B, out of the box).</summary>
public static class MenuKeys
{
    public const KeyCode GamepadA = KeyCode.JoystickButton0;
    public const KeyCode GamepadB = KeyCode.JoystickButton1;

    // The frame of the running engine whose back press a handler took.
    private sealed class Taken { public int Frame = -1; }

    public static bool BackPressed() => Actions.Pressed(GameAction.Back);

    /// <summary>The back press of this frame, for one handler only: the first to take it gets true.</summary>
    public static bool TakeBack()
    {
        if (!BackPressed()) return false;
        var taken = EngineState<Taken>.Current;
        if (taken.Frame == Time.FrameCount) return false;
        taken.Frame = Time.FrameCount;
        return true;
    }
}

/// <summary>
/// Panels shown over the menu by activation that handle the back key themselves (the controls
/// panel, the profile dialog, the controls help). While one is open the menu leaves the key alone.
/// </summary>
public static class MenuOverlay
{
    // The running engine's open overlays.
    private sealed class OpenOverlays { public readonly List<Behaviour> List = new(); }

    private static List<Behaviour> Open_ => EngineState<OpenOverlays>.Current.List;

    public static bool AnyOpen
    {
        get
        {
            for (int i = Open_.Count - 1; i >= 0; i--)
                if (Open_[i].IsDestroyed || !Open_[i].IsActiveAndEnabled) Open_.RemoveAt(i);
            return Open_.Count > 0;
        }
    }

    /// <summary>The overlay opened last that is still up, if any.</summary>
    public static Behaviour? Top => AnyOpen ? Open_[^1] : null;

    public static void Open(Behaviour b) { if (!Open_.Contains(b)) Open_.Add(b); }
    public static void Close(Behaviour b) => Open_.Remove(b);
}
