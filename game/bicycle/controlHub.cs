namespace StuntCycle.Bicycle;

/// <summary>
/// The rider's intentions, written by the input sources and read by the bicycle, rider and camera.
/// Plain state: nothing here acts on its own.
/// </summary>
public sealed class controlHub : StuntCycle.Engine.Component
{
    /// <summary>Throttle (positive) and front brake (negative), -1..1; above 0.9 is hard pedalling.</summary>
    public float Vertical;
    /// <summary>Steering, -1 full left .. +1 full right.</summary>
    public float Horizontal;
    /// <summary>Weight fore (+) and aft (-), -1..1.</summary>
    public float VerticalMassShift;
    /// <summary>Weight right (+) and left (-), -1..1.</summary>
    public float HorizontalMassShift;
    public bool rearBrakeOn;
    /// <summary>Set the bicycle back on its wheels where it is (acted on every step while true).</summary>
    public bool restartBike;
    /// <summary>With restartBike: go back to the fixed start pose instead.</summary>
    public bool fullRestartBike;
    /// <summary>Stunts asked for and not yet started: the crank starts them in its frame callback.</summary>
    public StuntIntents stunts;

    /// <summary>Asks for stunts (added to those still waiting).</summary>
    public void AskStunts(StuntIntents s) => stunts |= s;

    /// <summary>The stunts waiting, which stop waiting.</summary>
    public StuntIntents TakeStunts()
    {
        var s = stunts;
        stunts = StuntIntents.None;
        return s;
    }

    private readonly int[] _holds = new int[7];

    /// <summary>An on-screen control starts holding these fields (pressed); see <see cref="IsHeld"/>.</summary>
    public void Hold(HubFields fields) { for (int i = 0; i < _holds.Length; i++) if (((int)fields & (1 << i)) != 0) _holds[i]++; }

    /// <summary>The control that held these fields lets go.</summary>
    public void Release(HubFields fields) { for (int i = 0; i < _holds.Length; i++) if (((int)fields & (1 << i)) != 0 && _holds[i] > 0) _holds[i]--; }

    /// <summary>
    /// Whether some on-screen control holds any of these fields down right now: the keyboard source
    /// leaves held fields alone while its own keys for them rest.
    /// </summary>
    public bool IsHeld(HubFields fields)
    {
        for (int i = 0; i < _holds.Length; i++) if (((int)fields & (1 << i)) != 0 && _holds[i] > 0) return true;
        return false;
    }
}

/// <summary>Groups of hub fields an input source can hold.</summary>
[Flags]
public enum HubFields
{
    None = 0,
    Vertical = 1,
    Horizontal = 2,
    VerticalMassShift = 4,
    HorizontalMassShift = 8,
    /// <summary>The rear brake and, with it, the bicycle's reverse switch.</summary>
    RearBrake = 16,
    Restart = 32,
    FullRestart = 64,
}

/// <summary>The stunt moves the rider can ask for, in the order they start when asked for together.</summary>
[Flags]
public enum StuntIntents
{
    None = 0,
    BunnyHop = 1,
    BackFlip = 2,
    Turn180 = 4,
    SideHop = 8,
    Hold = 16,
    Manual = 32,
}
