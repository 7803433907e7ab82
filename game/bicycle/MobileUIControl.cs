using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>The on-screen reverse button: held, the bicycle backs up; let go, reverse and rear brake end.</summary>
public sealed class MobileUIControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bicycle_code BicycleCode = null!;
    public controlHub BicycleControl = null!;

    public void OnPointerDown(PointerEventData e)
    {
        BicycleControl.Vertical = 1.0f;
        BicycleCode.isReverseOn = true;
        BicycleControl.rearBrakeOn = true;
        Log.Info("Reverse");
    }

    /// <summary>Vertical keeps its value: the next source to write it decides.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        BicycleCode.isReverseOn = false;
        BicycleControl.rearBrakeOn = false;
        Log.Info("NotReverse");
    }
}
