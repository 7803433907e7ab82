/*
 * Pins the numbers produced by the BikeRules functions for speed reading, steering, skid, fork,
 * camera and rider lean. The tests call BikeRules directly, with no engine or scene. Rules that
 * evolve over time take the previous value and return the next, so their tests feed each result
 * back in a loop as a stepping caller would.
 */
using StuntCycle.Bicycle;

namespace StuntCycle.Tests.Bicycle;

public class RuleTableTests
{
    /// <summary>
    /// The rows fix the factor 3.6 and the rounding to one decimal: 0.3 m/s is 1.08 and reads 1.1,
    /// while the halfway 0.45 from 0.125 m/s must read 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f / 73f, 0f)]      // under 1/72 m/s reads as standing still
    [InlineData(1f, 3.6f)]
    [InlineData(-1f, 3.6f)]         // never negative
    [InlineData(10f, 36f)]
    [InlineData(0.125f, 0.4f)]
    [InlineData(0.3f, 1.1f)]
    public void SpeedReadsInTenthsOfKmh(float ms, float kmh) =>
        Assert.Equal(kmh, BikeRules.SpeedKmh(ms), 4);

    /// <summary>
    /// At 50 km/h the limit is midway between its ends, (20 + 1) / 2 = 10.5; speeds below 0 or
    /// above 100 hold the end values.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(-10f, 20f)]
    [InlineData(50f, 10.5f)]
    [InlineData(100f, 1f)]
    [InlineData(250f, 1f)]
    public void SteeringLimitEasesWithSpeed(float kmh, float deg) =>
        Assert.Equal(deg, BikeRules.DefaultSteeringCurve().Evaluate(kmh), 3);

    [Fact]
    public void SteeringLimitFallsMonotonically()
    {
        var c = BikeRules.DefaultSteeringCurve();
        float prev = float.MaxValue;
        for (float s = 0; s <= 100; s += 2.5f) { float v = c.Evaluate(s); Assert.True(v <= prev); prev = v; }
    }

    [Fact]
    public void RearSkidGrowsToItsCapAtStandstillAndDecaysOnRelease()
    {
        float g = 0f;
        int steps = 0;
        // Repeated float sums may land just short of 0.9, hence the 1e-5 margin; the 100-step
        // limit ends the loop if growth stalls.
        while (g < 0.9f - 1e-5f && steps < 100) { g = BikeRules.SkidGrow(g, 0f); steps++; }
        Assert.Equal(36, steps);                          // 0.025 per step
        Assert.Equal(0.9f, BikeRules.SkidGrow(g, 0f), 5); // capped
        Assert.Equal(0f, 0.9f - g, 4);                    // rear grip 0.9 - gain reaches 0
        int back = 0;
        while (g > 0f) { g = BikeRules.SkidDecay(g); back++; }
        Assert.Equal(18, back);                           // 0.05 per step
    }

    /// <summary>
    /// The rows fit a cap of 0.9 - kmh/300 and a step of 0.025 - kmh/10000, so 100 km/h gives
    /// 0.5667 and 0.015. At 300 km/h the step alone would give -0.005, but the lower cap of -0.1
    /// wins. Starting from 10 shows the cap by itself.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.015f, 0.5666667f)]
    [InlineData(270f, -0.002f, 0f)]   // cap is zero: no skid can build
    [InlineData(300f, -0.1f, -0.1f)]
    public void SkidCapShrinksWithSpeed(float kmh, float firstStep, float cap)
    {
        Assert.Equal(firstStep, BikeRules.SkidGrow(0f, kmh), 4);
        Assert.Equal(cap, BikeRules.SkidGrow(10f, kmh), 4);
    }

    [Fact]
    public void ForkSpringDropsAfterBrakeThenRecovers500PerStep()
    {
        bool blocked = true;
        float spring = 3500f;
        // The flag goes in by ref: this call both drops the spring to 500 and clears it, so later
        // calls only climb.
        spring = BikeRules.ForkSpringStep(ref blocked, spring, 3500, 0);
        Assert.Equal(500f, spring);
        Assert.False(blocked);
        var seen = new List<float> { spring };
        for (int i = 0; i < 10; i++) seen.Add(spring = BikeRules.ForkSpringStep(ref blocked, spring, 3500, 0));
        Assert.Equal(new float[] { 500, 1000, 1500, 2000, 2500, 3000, 3500, 3500, 3500, 3500, 3500 }, seen);
        // A normal value that is not a multiple of 500 is overshot by less than 500.
        blocked = true;
        spring = 0;
        for (int i = 0; i < 20; i++) spring = BikeRules.ForkSpringStep(ref blocked, spring, 3210, 0);
        Assert.Equal(3500f, spring);
    }

    [Theory]
    [InlineData(1.05f, 0f, 0f, -0.62f)]
    [InlineData(1.05f, 30f, 0f, -0.72f)]    // 0.1 lower at 30 km/h
    [InlineData(1.05f, 30f, 20f, -1.12f)]   // rolled: speed and roll together exceed 0.5, capped at 0.5
    [InlineData(1.05f, 30f, 345f, -1.12f)]
    [InlineData(1.05f, 30f, 180f, -0.72f)]  // upside down: no roll term
    public void HardPedallingLowersTheCentreOfMass(float wheelbase, float kmh, float roll, float y) =>
        Assert.Equal(y, BikeRules.HardPedalCoMHeight(wheelbase, kmh, roll), 3);

    /// <summary>
    /// The rows fit a throttle push of 12 per second, the clamp, then a pull of 10 per second
    /// toward 60: 60 + 12 - 10 = 62, while 84 + 12 is cut to 85 before the pull gives 75.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 1f, 62f)]
    [InlineData(60f, -1f, 1f, 60f)]   // floored at 50 first, then pulled up
    [InlineData(84f, 1f, 1f, 75f)]       // capped at 85 first, then pulled back
    [InlineData(50f, -1f, 0.02f, 50.2f)] // floor 50, then pulled up
    [InlineData(60f, 0f, 0.02f, 60f)]
    public void FieldOfViewFollowsThrottle(float fov, float v, float dt, float expected) =>
        Assert.Equal(expected, BikeRules.FieldOfViewStep(fov, v, dt), 3);

    [Fact]
    public void FieldOfViewStaysInRange()
    {
        float f = 60f;
        var rnd = new Random(4);
        for (int i = 0; i < 5000; i++)
        {
            f = BikeRules.FieldOfViewStep(f, (float)(rnd.NextDouble() * 2 - 1), 0.02f);
            Assert.InRange(f, 50f, 85f);
        }
    }

    /// <summary>
    /// A roll of 340° counts as -20° and gives -2; at exactly 0° or 180° the current camera roll is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(20f, 7f, 2f)]
    [InlineData(340f, 7f, -2f)]
    [InlineData(0f, 7f, 7f)]
    [InlineData(180f, 7f, 7f)]
    [InlineData(179f, 0f, 17.9f)]
    public void CameraRollIsATenthOfTheBicycles(float roll, float current, float expected) =>
        Assert.Equal(expected, BikeRules.CameraRoll(roll, current), 4);

    [Fact]
    public void LeanFollowsSteeringAndComesBack()
    {
        float lean = 0f;
        const float dt = 0.02f;
        var trace = new List<float>();
        // Each step moves 8 × 0.02 = 0.16, so six steps reach -0.96 and the seventh is clamped at
        // the input, -1.
        for (int i = 0; i < 10; i++) trace.Add(lean = BikeRules.LeanToward(lean, -1f, 8f, dt));
        Assert.Equal(-0.16f, trace[0], 4);
        Assert.Equal(-0.96f, trace[5], 4);
        Assert.Equal(-1f, trace[6], 4);
        Assert.Equal(-1f, trace[9], 4);
        int n = 0;
        // A step back is 6 × 0.02 = 0.12: eight leave -0.04 and the ninth crosses to 0.08, so the
        // result may overshoot zero by less than one step.
        while (lean < -1e-4f && n < 100) { lean = BikeRules.ComeBack(lean, 6f, dt); n++; }
        Assert.InRange(n, 8, 9); // about 1/6 s per unit
        Assert.InRange(lean, -6f * dt, 6f * dt);
    }

    [Theory]
    [InlineData(-0.5f, 8f, -0.5f)]
    [InlineData(0.3f, 8f, 0.3f)]
    [InlineData(0.7f, 3f, 0.7f)]
    public void LeanStopsAtTheInputValue(float input, float rate, float expected)
    {
        float v = 0f;
        for (int i = 0; i < 200; i++) v = BikeRules.LeanToward(v, input, rate, 0.02f);
        Assert.Equal(expected, v, 5);
    }

    [Fact]
    public void ComeBackMaySettleShortOfZero()
    {
        // 0.05 - 0.12 = -0.07 is now negative, so 0.12 is added again and the value stays at 0.05.
        Assert.Equal(0.05f, BikeRules.ComeBack(0.05f, 6f, 0.02f), 5); // subtract then add back
        Assert.Equal(0.0f, BikeRules.ComeBack(0.12f, 6f, 0.02f), 5);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 0.2f)]
    [InlineData(5f, 0f)]
    public void FootDownWeightAtACrawl(float kmh, float w) => Assert.Equal(w, BikeRules.FootDownWeight(kmh), 4);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(4.5f, 1f)]
    public void ReversePlaybackIsAThirdOfSpeed(float kmh, float rate) => Assert.Equal(rate, BikeRules.ReversePlayback(kmh), 4);

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-0.1f, 1f)]
    public void ShockSpringShortensAsTheSwingArmRises(float qx, float y) =>
        Assert.Equal(y, BikeRules.ShockSpringScale(qx).Y, 5);
}
