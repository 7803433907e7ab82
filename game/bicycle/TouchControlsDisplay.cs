using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Bicycle;

/// <summary>When the on-screen controls of a ride are on screen (Settings > Controls).</summary>
public enum TouchControlsShown
{
    /// <summary>While the mouse or a touch is in use; hidden while the keyboard or a gamepad drives.</summary>
    Automatic = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// Shows or hides the on-screen controls beneath it (its children) by the chosen
/// <see cref="TouchControlsShown"/> and the device the player used last. A hidden control lets go
/// of whatever it held, so the keyboard and the gamepad have the ride to themselves; a mouse move,
/// a click or a touch brings the controls back.
/// </summary>
public sealed class TouchControlsDisplay : Behaviour
{
    public const string PrefKey = GameUtils.ONSCREEN_CONTROLS;

    public TouchControlsShown Mode;

    /// <summary>Whether the controls are on screen now (before the first frame: as the mode and the last device say).</summary>
    public bool IsShowing => _showing;
    [NotCloned] private bool _showing = true;
    [NotCloned] private bool _applied;

    /// <summary>The stored choice; automatic when none (or an unknown value) is stored.</summary>
    public static TouchControlsShown StoredMode()
    {
        int v = Prefs.GetInt(PrefKey, 0);
        return Enum.IsDefined(typeof(TouchControlsShown), v) ? (TouchControlsShown)v : TouchControlsShown.Automatic;
    }

    public static void Store(TouchControlsShown mode)
    {
        Prefs.SetInt(PrefKey, (int)mode);
        Prefs.Save();
    }

    /// <summary>
    /// Whether the controls should show: always or never as chosen; automatically, shown after the
    /// mouse or a touch, hidden after the keyboard or a gamepad, and as they were while no device is known.
    /// </summary>
    public static bool ShouldShow(TouchControlsShown mode, InputDevice lastDevice, bool showing) => mode switch
    {
        TouchControlsShown.Always => true,
        TouchControlsShown.Never => false,
        _ => lastDevice switch
        {
            InputDevice.Mouse or InputDevice.Touch => true,
            InputDevice.Keyboard or InputDevice.Gamepad => false,
            _ => showing,
        },
    };

    protected override void OnEnable() => Decide();

    protected override void OnUpdate() => Decide();

    private void Decide()
    {
        bool show = ShouldShow(Mode, Input.LastDevice, _showing);
        // A finger or the mouse still on a control keeps it: a key pressed beside it does not pull it away.
        if (!show && _showing && _applied && AnyPointerDown() && Mode == TouchControlsShown.Automatic) show = true;
        if (show == _showing && _applied) return;
        _showing = show;
        Refresh();
    }

    /// <summary>Puts every child in the current state (also after a child was added, such as a new scheme).</summary>
    public void Refresh()
    {
        _applied = true;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf != _showing) child.SetActive(_showing);
        }
    }

    private static bool AnyPointerDown()
    {
        for (int i = 0; i < Input.PointerCount; i++) if (Input.GetPointer(i).Down) return true;
        return false;
    }
}
