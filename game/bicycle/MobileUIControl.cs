using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>The on-screen reverse button: held, the bicycle backs up; let go, reverse and rear brake end.</summary>
public sealed class MobileUIControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bicycle_code BicycleCode = null!;
    public controlHub BicycleControl = null!;

    // The fields the button writes stay its own while it is held, beside the keyboard source.
    private const HubFields Held = HubFields.Vertical | HubFields.RearBrake;
    private int _presses;

    public void OnPointerDown(PointerEventData e)
    {
        if (_presses++ == 0) BicycleControl.Hold(Held);
        BicycleControl.Vertical = 1.0f;
        BicycleCode.isReverseOn = true;
        BicycleControl.rearBrakeOn = true;
        Log.Info("Reverse");
    }

    /// <summary>Vertical keeps its value: the next source to write it decides.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (_presses > 0 && --_presses == 0) BicycleControl.Release(Held);
        BicycleCode.isReverseOn = false;
        BicycleControl.rearBrakeOn = false;
        Log.Info("NotReverse");
    }

    protected override void OnDisable()
    {
        if (_presses > 0 && BicycleControl != null) BicycleControl.Release(Held);
        _presses = 0;
    }
}
