namespace StuntCycle.Bicycle;

/// <summary>What the keyboard source reads in one frame.</summary>
public struct KeyboardSample
{
    public float VerticalAxis, HorizontalAxis;
    public bool HardPedal, WeightForward, WeightBack, WeightRight, WeightLeft, RearBrake, Restart, FullRestart;
}

/// <summary>The keyboard source's per-frame rules, separate from where the keys come from.</summary>
public static class KeyboardRules
{
    public static void Apply(controlHub hub, ref bool isReverseOn, float bikeSpeed, in KeyboardSample k)
    {
        if (!k.HardPedal)
        {
            hub.Vertical = k.VerticalAxis / BikeRules.AxisScale;
            if (k.VerticalAxis < 0f) hub.Vertical *= BikeRules.AxisScale;
        }
        hub.Horizontal = k.HorizontalAxis;
        if (k.HardPedal) hub.Vertical = 1.0f;

        // Both keys of a pair held: the two increments cancel.
        if (k.WeightForward) hub.VerticalMassShift = MathF.Min(hub.VerticalMassShift + 0.1f, 1f);
        if (k.WeightBack) hub.VerticalMassShift = MathF.Max(hub.VerticalMassShift + -0.1f, -1f);
        if (!k.WeightForward && !k.WeightBack) hub.VerticalMassShift = 0f;

        if (k.WeightRight) hub.HorizontalMassShift = MathF.Min(hub.HorizontalMassShift + 0.1f, 1f);
        if (k.WeightLeft) hub.HorizontalMassShift = MathF.Max(hub.HorizontalMassShift + -0.1f, -1f);
        if (!k.WeightRight && !k.WeightLeft) hub.HorizontalMassShift = 0f;

        if (!k.RearBrake)
        {
            hub.rearBrakeOn = false;
            isReverseOn = false;
        }
        else
        {
            // Brake while rolling forward, then switch to reverse and creep back.
            if (bikeSpeed > 0f && !isReverseOn) hub.rearBrakeOn = true;
            else if (hub.rearBrakeOn) { isReverseOn = true; hub.rearBrakeOn = false; }
            else if (isReverseOn) hub.Vertical = BikeRules.ReverseCreep;
            if (bikeSpeed == 0f)
            {
                hub.rearBrakeOn = true;
                isReverseOn = true;
                hub.Vertical = BikeRules.ReverseCreep;
            }
        }

        hub.restartBike = k.Restart;
        hub.fullRestartBike = k.FullRestart;
    }

    /// <summary>
    /// The rules of <see cref="Apply"/> for a keyboard that shares the hub with on-screen sources:
    /// a group of fields (throttle, steering, each weight shift, rear brake and reverse, each restart
    /// request) that an on-screen control holds down is left to it while the keyboard's own keys or
    /// axis for that group rest, so a held on-screen control is not undone by a keyboard nobody
    /// touches. Everything else is written every frame, as Apply does.
    /// </summary>
    public static void ApplyBeside(controlHub hub, ref bool isReverseOn, float bikeSpeed, in KeyboardSample k)
    {
        var was = (hub.Vertical, hub.Horizontal, hub.VerticalMassShift, hub.HorizontalMassShift, hub.rearBrakeOn, isReverseOn, hub.restartBike, hub.fullRestartBike);
        Apply(hub, ref isReverseOn, bikeSpeed, k);
        if (hub.IsHeld(HubFields.Vertical) && !UsesThrottle(k)) hub.Vertical = was.Vertical;
        if (hub.IsHeld(HubFields.Horizontal) && k.HorizontalAxis == 0f) hub.Horizontal = was.Horizontal;
        if (hub.IsHeld(HubFields.VerticalMassShift) && !k.WeightForward && !k.WeightBack) hub.VerticalMassShift = was.VerticalMassShift;
        if (hub.IsHeld(HubFields.HorizontalMassShift) && !k.WeightRight && !k.WeightLeft) hub.HorizontalMassShift = was.HorizontalMassShift;
        if (hub.IsHeld(HubFields.RearBrake) && !k.RearBrake) { hub.rearBrakeOn = was.rearBrakeOn; isReverseOn = was.isReverseOn; }
        if (hub.IsHeld(HubFields.Restart) && !k.Restart) hub.restartBike = was.restartBike;
        if (hub.IsHeld(HubFields.FullRestart) && !k.FullRestart) hub.fullRestartBike = was.fullRestartBike;
    }

    // X writes the throttle too (the reverse creep).
    private static bool UsesThrottle(in KeyboardSample k) => k.VerticalAxis != 0f || k.HardPedal || k.RearBrake;
}
