using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Scenes;

/// <summary>
/// Development keys of the test ground: F2 cycles the on-screen control scheme, F3 shows the
/// widget gallery, F4 swaps the on-screen rig for the two-pad panel (the pads write the hub
/// themselves, so the keyboard source is paused while they are out), O shows the promotion panels.
/// </summary>
public sealed class TestGroundTools : Behaviour
{
    public SceneObject? rig;
    public SceneObject? pads;
    public keyboardControls? keyboard;

    protected override void OnStart()
    {
        pads?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F2))
        {
            if (pads is { ActiveSelf: true }) TogglePads();
            TouchControls.SwitchScheme();
        }
        if (Input.GetKeyDown(KeyCode.F3)) UiGallery.Toggle();
        if (Input.GetKeyDown(KeyCode.F4)) TogglePads();
        if (Input.GetKeyDown(KeyCode.O)) PromoShowcase.Toggle();
    }

    private void TogglePads()
    {
        if (pads == null) return;
        bool padsOn = !pads.ActiveSelf;
        pads.SetActive(padsOn);
        rig?.SetActive(!padsOn);
        if (keyboard != null) keyboard.Enabled = !padsOn;
        Toast.Show(padsOn ? "Controls: touch pads" : "Controls: on-screen buttons and keyboard");
    }
}
