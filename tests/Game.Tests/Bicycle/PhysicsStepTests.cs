/*
 * Checks the bicycle's per-step rules on torque, suspension and tyre grip by reading wheel values
 * straight after single physics steps. Each test builds its own BikeRig, and Step writes the stick
 * and rear brake into the hub before advancing once. Because values such as the fork spring and
 * the skid gain carry over between steps, the order and number of Step calls is part of what is
 * tested.
 */
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Bicycle;

/// <summary>One physics step at a time, with the hub set directly (the keyboard source, which writes it before the steps, switched off).</summary>
public class PhysicsStepTests
{
    private static void Step(BikeRig rig, float vertical, bool rearBrake = false)
    {
        rig.Keyboard.Enabled = false;
        rig.Hub.Vertical = vertical;
        rig.Hub.rearBrakeOn = rearBrake;
        rig.Step();
    }

    [Theory]
    [InlineData(0.8993f, 0.8993f)]   // full stick: plain pedalling only
    [InlineData(1.0f, 1.2f)]         // the 2 key: hard pedalling takes over
    public void MotorTorqueFollowsThrottleAndHardPedalling(float v, float factor)
    {
        using var rig = new BikeRig(0);
        Step(rig, v);
        // LegsPower already holds the scaled value here, so only the stick factor remains: 0.8993
        // passes through unchanged, while 1.0 becomes 1.2.
        Assert.Equal(rig.Bike.LegsPower * factor, rig.Bike.coll_rearWheel.MotorTorque, 2);
        Assert.Equal(0f, rig.Bike.coll_frontWheel.BrakeTorque);
        Assert.Equal(Bicycles.Tunings[0].LegsPower * 20f, rig.Bike.LegsPower, 3); // scaled once at start
    }

    [Fact]
    public void ForkSpringDropsAfterFrontBrakingAndClimbsBack()
    {
        using var rig = new BikeRig(0);
        int normal = rig.Bike.normalFrontSuspSpring;
        // The first step released the fork too; it has climbed back well within a few seconds.
        Assert.True(rig.Host.StepUntil(() => rig.Bike.coll_frontWheel.SuspensionSpring.Spring >= normal, 4f, BikeRig.Dt));
        // One braking step collapses the spring. The releases after it then read 500 and 1000, a
        // climb of 500 per step.
        Step(rig, -1f);
        Step(rig, 0f);
        Assert.Equal(500f, rig.Bike.coll_frontWheel.SuspensionSpring.Spring);
        Step(rig, 0f);
        Assert.Equal(1000f, rig.Bike.coll_frontWheel.SuspensionSpring.Spring);
        // Integer division plus two gives enough steps to finish the climb. With a normal of 2200
        // that is 6 steps, and the spring would stop at 2500, the first multiple of 500 not below
        // normal, which is why up to 499 of overshoot is allowed.
        for (int i = 0; i < normal / 500 + 2; i++) Step(rig, 0f);
        float s = rig.Bike.coll_frontWheel.SuspensionSpring.Spring;
        Assert.InRange(s, normal, normal + 499);
    }

    [Fact]
    public void AtRestTheSpeedReadsZeroAndTheRearBrakeBuildsTheSkid()
    {
        using var rig = new BikeRig(0);
        Assert.True(rig.Host.StepUntil(() => rig.Bike.bikeSpeed == 0f, 10f, BikeRig.Dt));
        float last = rig.Bike.stiffPowerGain;
        for (int i = 0; i < 5; i++)
        {
            Step(rig, 0f, rearBrake: true);
            Assert.Equal(last + 0.025f, rig.Bike.stiffPowerGain, 4);
            last = rig.Bike.stiffPowerGain;
        }
        // The gain is taken off the rear tyre only while the brake is on. Releasing it drains 0.05
        // a step, twice the rate it built up, and the front tyre then follows 1 minus the gain.
        Assert.Equal(0.9f - last, rig.Bike.coll_rearWheel.SidewaysFriction.Stiffness, 4);
        Assert.Equal(1f, rig.Bike.coll_frontWheel.SidewaysFriction.Stiffness, 4);
        Step(rig, 0f);
        Assert.Equal(last - 0.05f, rig.Bike.stiffPowerGain, 4);
        Assert.Equal(1f - rig.Bike.stiffPowerGain, rig.Bike.coll_frontWheel.SidewaysFriction.Stiffness, 4);
    }

    [Fact]
    public void FrontBrakeWithTheWheelInTheAirReleasesEverything()
    {
        using var rig = new BikeRig(0);
        // Three metres of height and no velocity keep the wheels clear of the ground for both
        // steps.
        rig.Body.Position += new System.Numerics.Vector3(0, 3f, 0);
        rig.Body.Velocity = System.Numerics.Vector3.Zero;
        Step(rig, 0.5f);
        Step(rig, -1f);
        Assert.True(rig.Bike.isFrontWheelInAir);
        Assert.Equal(0f, rig.Bike.coll_frontWheel.BrakeTorque);
        Assert.Equal(0f, rig.Bike.coll_rearWheel.MotorTorque);
        Assert.Equal(rig.Bike.normalCoM, rig.Bike.CoM.LocalPosition.Y, 4);
    }
}
