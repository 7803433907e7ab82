using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>On the very first run, points the player at the page that explains the controls.</summary>
public sealed class FirstRunPointer : Behaviour
{
    public Button? Button;
    private bool _due;

    protected override void OnCreate()
    {
        _due = Prefs.GetInt(ControlsHelp.SeenKey, 0) == 0;
        if (!_due) Enabled = false;
    }

    // After the profile dialog, so the pointer is not lost under it.
    protected override void OnUpdate()
    {
        if (!_due || MenuOverlay.AnyOpen) return;
        _due = false;
        Enabled = false;
        Prefs.SetInt(ControlsHelp.SeenKey, 1);
        Prefs.Save();
        if (Button != null) Tween.ShakeScale(Button, 1.2f, 0.08f, 8, 30f, true).SetLoops(4);
        Toast.Show("New here? \"How to play\" shows the keys and the gamepad.", 4f);
    }
}
