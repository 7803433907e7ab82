using StuntCycle.Bicycle;
using StuntCycle.Engine;

namespace StuntCycle.Tests.Bicycle;

public class KeyboardRulesTests
{
    private static controlHub NewHub() => new SceneObject("gameScenario").AddComponent<controlHub>();

    [Theory]
    [InlineData(1f, false, 0.899281f)]
    [InlineData(0.5f, false, 0.449640f)]
    [InlineData(-1f, false, -1f)]
    [InlineData(-0.3f, false, -0.3f)]
    [InlineData(1f, true, 1f)]
    [InlineData(-1f, true, 1f)]
    public void VerticalAxisIsScaledBelowHardPedalling(float axis, bool key2, float expected)
    {
        var hub = NewHub();
        bool rev = false;
        KeyboardRules.Apply(hub, ref rev, 10f, new KeyboardSample { VerticalAxis = axis, HardPedal = key2 });
        Assert.Equal(expected, hub.Vertical, 5);
        if (!key2) Assert.True(hub.Vertical <= BikeRules.HardPedalThreshold);
    }

    [Fact]
    public void FullNegativeAxisIsExactlyMinusOne()
    {
        var hub = NewHub();
        bool rev = false;
        KeyboardRules.Apply(hub, ref rev, 10f, new KeyboardSample { VerticalAxis = -1f });
        Assert.True(MathF.Abs(hub.Vertical + 1f) < 1e-6f);
    }

    [Fact]
    public void WeightShiftRampsClampsCancelsAndDrops()
    {
        var hub = NewHub();
        bool rev = false;
        var fwd = new KeyboardSample { WeightForward = true, WeightLeft = true };
        for (int i = 0; i < 10; i++) KeyboardRules.Apply(hub, ref rev, 0f, fwd);
        Assert.Equal(1f, hub.VerticalMassShift, 5);
        Assert.Equal(-1f, hub.HorizontalMassShift, 5);
        KeyboardRules.Apply(hub, ref rev, 0f, fwd);
        Assert.Equal(1f, hub.VerticalMassShift, 5);
        // Both keys of each pair: the value stays where it was.
        var both = new KeyboardSample { WeightForward = true, WeightBack = true, WeightLeft = true, WeightRight = true };
        KeyboardRules.Apply(hub, ref rev, 0f, both);
        Assert.Equal(0.9f, hub.VerticalMassShift, 5);   // at the top: clamped at 1, then -0.1
        Assert.Equal(-1f, hub.HorizontalMassShift, 5);  // at the bottom: +0.1, then -0.1
        for (int i = 0; i < 5; i++) KeyboardRules.Apply(hub, ref rev, 0f, both);
        Assert.Equal(0.9f, hub.VerticalMassShift, 5);
        KeyboardRules.Apply(hub, ref rev, 0f, default);
        Assert.Equal(0f, hub.VerticalMassShift);
        Assert.Equal(0f, hub.HorizontalMassShift);
    }

    // X held frame by frame as the bicycle slows: speed per frame, then expected (rearBrakeOn, isReverseOn, Vertical).
    public static TheoryData<float[], bool[], bool[], float[]> XSequences => new()
    {
        // rolling: brake only, Vertical keeps the axis value (0.5 / 1.112)
        { new[] { 12f, 8f, 3f }, new[] { true, true, true }, new[] { false, false, false }, new[] { 0.44964f, 0.44964f, 0.44964f } },
        // comes to a stop: standstill sets brake, reverse and creep in the same frame
        { new[] { 2f, 0f }, new[] { true, true }, new[] { false, true }, new[] { 0.44964f, 0.22f } },
        // backing up: reverse takes over from the brake, then creeps at 0.22
        { new[] { 0f, 0.4f, 0.9f, 1.2f }, new[] { true, false, false, false }, new[] { true, true, true, true }, new[] { 0.22f, 0.44964f, 0.22f, 0.22f } },
    };

    [Theory]
    [MemberData(nameof(XSequences))]
    public void HoldingXBrakesThenReverses(float[] speeds, bool[] brake, bool[] reverse, float[] vertical)
    {
        var hub = NewHub();
        bool rev = false;
        for (int i = 0; i < speeds.Length; i++)
        {
            KeyboardRules.Apply(hub, ref rev, speeds[i], new KeyboardSample { VerticalAxis = 0.5f, RearBrake = true });
            Assert.Equal(brake[i], hub.rearBrakeOn);
            Assert.Equal(reverse[i], rev);
            Assert.Equal(vertical[i], hub.Vertical, 4);
        }
        KeyboardRules.Apply(hub, ref rev, 0.9f, new KeyboardSample { VerticalAxis = 0.5f });
        Assert.False(hub.rearBrakeOn);
        Assert.False(rev);
    }

    [Fact]
    public void RestartFlagsFollowTheKeysEveryFrame()
    {
        var hub = NewHub();
        bool rev = false;
        KeyboardRules.Apply(hub, ref rev, 0f, new KeyboardSample { Restart = true, FullRestart = true });
        Assert.True(hub.restartBike && hub.fullRestartBike);
        KeyboardRules.Apply(hub, ref rev, 0f, new KeyboardSample { FullRestart = true });
        Assert.False(hub.restartBike);
        Assert.True(hub.fullRestartBike);
        KeyboardRules.Apply(hub, ref rev, 0f, default);
        Assert.False(hub.fullRestartBike);
    }

    [Fact]
    public void BesideAHeldOnScreenControlAnIdleKeyboardLeavesItsFieldsAlone()
    {
        var hub = NewHub();
        bool rev = false;
        // The on-screen reverse button holds reverse, the throttle and the brake.
        hub.Hold(HubFields.Vertical | HubFields.RearBrake);
        hub.Vertical = 1f; hub.rearBrakeOn = true; rev = true; hub.HorizontalMassShift = 0.4f; hub.restartBike = true;
        for (int i = 0; i < 3; i++) KeyboardRules.ApplyBeside(hub, ref rev, 0f, new KeyboardSample());
        Assert.Equal((1f, true, true), (hub.Vertical, hub.rearBrakeOn, rev));
        // Fields nobody holds follow the keyboard's rules every frame, as before.
        Assert.Equal((0f, false), (hub.HorizontalMassShift, hub.restartBike));

        // A key in use wins over the hold.
        KeyboardRules.ApplyBeside(hub, ref rev, 5f, new KeyboardSample { VerticalAxis = -1f });
        Assert.Equal(-1f, hub.Vertical);

        // Let go: the keyboard's rules apply again (X not held clears the brake and reverse).
        hub.Release(HubFields.Vertical | HubFields.RearBrake);
        KeyboardRules.ApplyBeside(hub, ref rev, 5f, new KeyboardSample());
        Assert.False(hub.rearBrakeOn || rev);
        Assert.Equal(0f, hub.Vertical);
    }
}
