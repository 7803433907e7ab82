using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// A keyboard (and gamepad) shortcut for an on-screen button of the play screen: the key clicks the
/// button, but only while the panel it sits on is on screen and, for the riding buttons, while riding.
/// </summary>
public sealed class KeyButton : Behaviour
{
    /// <summary>The action whose bound keys and button click it (read through the binding table at every press).</summary>
    public GameAction? Action;
    /// <summary>Fixed keys, for buttons that are not an action of the table.</summary>
    public KeyCode Key;
    public KeyCode AltKey;
    public KeyCode GamepadKey;
    /// <summary>The panel whose showing lets the key act (the button's own object when null).</summary>
    public SceneObject? Panel;
    /// <summary>Only while the player rides (pause, camera, respawn).</summary>
    public bool RidingOnly;
    /// <summary>Also while the rider is down, before its panel shows (the retry).</summary>
    public bool WhileDown;

    [NotCloned] private Button? _button;

    protected override void OnUpdate()
    {
        if (!Pressed()) return;
        var ui = PlayUI.Instance;
        if (ui == null) return;
        bool down = WhileDown && Player.Instance is { IsDown: true } && !ui.IsPaused;
        if (RidingOnly && !ui.IsRiding && !down) return;
        if (!down && !ui.IsOnScreen(Panel ?? SceneObject)) return;
        _button ??= GetComponent<Button>();
        if (_button is { Interactable: true }) _button.OnClick.Invoke();
    }

    private bool Pressed() =>
        (Action is { } a && Actions.Pressed(a)) ||
        (Key != KeyCode.None && Input.GetKeyDown(Key)) ||
        (AltKey != KeyCode.None && Input.GetKeyDown(AltKey)) ||
        (GamepadKey != KeyCode.None && Input.GetKeyDown(GamepadKey));

    /// <summary>How a key is written on its cap.</summary>
    public static string CapText(KeyCode key) => KeyNames.Cap(key);
}
