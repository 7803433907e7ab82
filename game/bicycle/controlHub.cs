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
}
