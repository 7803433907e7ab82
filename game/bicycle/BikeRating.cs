using StuntCycle.Engine;

namespace StuntCycle.Bicycle;

/// <summary>
/// What a rider expects of a bicycle, set by the scene author from its tuning: how much faster than
/// the starter it is ridden where the deck allows (its cruise over the starter's). The autopilot
/// reads it; the physics does not.
/// </summary>
public sealed class BikeRating : Component
{
    public float SpeedFactor = 1f;
}
