namespace StuntCycle.Engine.Physics;

/// <summary>
/// Tyre grip against slip (m/s of sliding at the contact): rises linearly to the extremum, eases to the asymptote,
/// then stays flat; the value times the stiffness times the wheel's load is the available force.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>The curve at a slip (sign ignored), without the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es) return ExtremumValue * (s / es);
        float asl = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= asl) return AsymptoteValue;
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * Smooth((s - es) / (asl - es));
    }

    /// <summary>
    /// Grip the tyre can give at this slip: below the extremum it holds like static friction (the full
    /// extremum value, used only as far as needed to stop the slip); beyond it the falling curve applies.
    /// </summary>
    internal readonly float Capacity(float slip)
    {
        float s = MathF.Abs(slip);
        return s <= ExtremumSlip ? ExtremumValue : Evaluate(s);
    }

    /// <summary>
    /// Grip across the wheel: the curve itself, so a sideways shove makes the tyre give a little
    /// instead of pivoting the body about the contact; a small band at rest holds like static
    /// friction so a standing wheel does not creep.
    /// </summary>
    internal readonly float SideCapacity(float slip)
    {
        float s = MathF.Abs(slip);
        return s <= StaticBand * ExtremumSlip ? ExtremumValue : Evaluate(s);
    }

    internal const float StaticBand = 0.1f;

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}
