using System.Numerics;

namespace StuntCycle.Bicycle;

/// <summary>
/// The bicycle's numeric rules, kept apart from the components so each can be checked on its own.
/// Every per-step rate is per fixed step (0.02 s).
/// </summary>
public static class BikeRules
{
    /// <summary>Full forward on the stick stays just under the hard-pedalling threshold.</summary>
    public const float AxisScale = 1.112f;
    public const float HardPedalThreshold = 0.9f;
    public const float ReverseCreep = 0.22f;

    /// <summary>
    /// Backing up is the rider walking the bicycle back: a firm push from a standstill (walking pace
    /// within a second and a half), none left at 5.5 km/h, so it holds about 5 km/h. The keyboard's
    /// creep and the on-screen button's full push back up alike.
    /// </summary>
    public const float ReverseFullUpTo = 4f, ReverseNoneFrom = 5.5f, ReverseGain = 1f;

    /// <summary>Rear motor torque backing up (negative), for the scaled legs power, throttle and speed.</summary>
    public static float ReverseTorque(float legsPower, float vertical, float bikeSpeed)
    {
        float effort = Math.Clamp(vertical / ReverseCreep, 0f, 1f);
        float governor = Math.Clamp((ReverseNoneFrom - bikeSpeed) / (ReverseNoneFrom - ReverseFullUpTo), 0f, 1f);
        return -legsPower * ReverseGain * effort * governor;
    }

    /// <summary>Speed in km/h with one decimal, halves to even.</summary>
    public static float SpeedKmh(float metresPerSecond) =>
        MathF.Round(MathF.Abs(metresPerSecond) * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;

    public static float SpeedKmh(Vector3 velocity) => SpeedKmh(velocity.Length());

    /// <summary>Steering limit in degrees against speed: 20 at standstill easing to 1 at 100 km/h.</summary>
    public static KeyCurve DefaultSteeringCurve() => new(new CurveKey(0f, 20f), new CurveKey(100f, 1f));

    /// <summary>Centre-of-mass height while pedalling hard: lower with speed and with roll.</summary>
    public static float HardPedalCoMHeight(float baseDistance, float bikeSpeed, float rollDeg)
    {
        float s = bikeSpeed / 3f / 100f;
        float r = 0f;
        if (rollDeg < 70f) r = MathF.Min(rollDeg / 30f, 0.5f);
        if (rollDeg > 290f) r = MathF.Min((360f - rollDeg) / 30f, 0.5f);
        float k = s + r > 0.5f ? 0.5f : s;
        return -(baseDistance / -2.8f + 0.995f) - k;
    }

    /// <summary>Fore/aft offset of the centre of mass while pedalling hard.</summary>
    public static float HardPedalCoMForward(float tmpMassShift, float baseDistance) =>
        tmpMassShift - (1.38f + baseDistance / -1.4f);

    /// <summary>Skid amount while the rear brake holds: grows per step, capped lower at speed.</summary>
    public static float SkidGrow(float gain, float bikeSpeed) =>
        MathF.Min(gain + 0.025f - bikeSpeed / 10000f, 0.9f - bikeSpeed / 300f);

    /// <summary>Skid amount after the rear brake lets go: decays per step to 0.</summary>
    public static float SkidDecay(float gain) => MathF.Max(gain - 0.05f, 0f);

    /// <summary>
    /// One step of the fork spring without front braking: a spring just released from the brake drops
    /// to the weakness value, then climbs back 500 per step to (or just past) its normal stiffness.
    /// </summary>
    public static float ForkSpringStep(ref bool forgeBlocked, float spring, int normal, int sprWeakness)
    {
        if (forgeBlocked) { spring = sprWeakness; forgeBlocked = false; }
        if (spring < normal) spring += 500f;
        return spring;
    }

    /// <summary>Nearly level for the front-brake centre-of-mass reset: roll within 45°, pitch within 5°.</summary>
    public static bool LevelForBrake(float pitch, float roll) =>
        (roll < 45f || roll > 315f) && (pitch < 5f || pitch > 355f);

    /// <summary>Nearly level for standing with a foot down: roll within 15°, pitch within 10°.</summary>
    public static bool LevelForFootDown(float pitch, float roll) =>
        (roll <= 15f || roll >= 345f) && (pitch <= 10f || pitch >= 350f);

    // ---- rider ----

    /// <summary>Moves an animator value toward a held input at rate per second, never past it.</summary>
    public static float LeanToward(float value, float input, float rate, float dt)
    {
        if (input < 0f && value > -1f) value = MathF.Max(value + -rate * dt, input);
        else if (input > 0f && value < 1f) value = MathF.Min(value + rate * dt, input);
        return value;
    }

    /// <summary>Lets an animator value fall back toward 0 with no clamping, as the rider relaxes.</summary>
    public static float ComeBack(float value, float rate, float dt)
    {
        if (value > 0f) value -= rate * dt;
        if (value < 0f) value += rate * dt;
        return value;
    }

    /// <summary>Weight of the foot-down layer at a crawl: 1 at standstill, 0 at 5 km/h.</summary>
    public static float FootDownWeight(float speed) => (5f - speed) / 5f;

    /// <summary>Playback rate of the backing-up animation: a third of the speed, at most 1.</summary>
    public static float ReversePlayback(float bikeSpeed) => MathF.Min(bikeSpeed / 3f, 1f);

    // ---- camera ----

    /// <summary>Throttle widens the view up to 85°, braking narrows it to 50°, and it drifts back to 60°.</summary>
    public static float FieldOfViewStep(float fov, float vertical, float dt)
    {
        fov += vertical * 12f * dt;
        if (fov > 85f) fov = 85f;
        if (fov < 50f) fov = 50f;
        if (fov < 60f) fov += 10f * dt;
        if (fov > 60f) fov += -10f * dt;
        return fov;
    }

    /// <summary>Camera roll: a tenth of the target's roll, signed; unchanged at exactly 0 or 180.</summary>
    public static float CameraRoll(float targetRoll, float current)
    {
        if (targetRoll > 0f && targetRoll < 180f) return targetRoll / 10f;
        if (targetRoll > 180f) return (360f - targetRoll) / -10f;
        return current;
    }

    /// <summary>Rear shock spring length as the swing arm turns (x of its local rotation).</summary>
    public static Vector3 ShockSpringScale(float swingArmQuatX) => new(1f, 0.5f - 5f * swingArmQuatX, 1f);
}
