using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Tests.Bicycle;

/// <summary>The hub caps show what the last physics step did with each wheel.</summary>
public class BikeViewTests
{
    [Theory]
    [InlineData(0f, false, WheelTint.Idle, WheelTint.Idle)]
    [InlineData(0.5f, false, WheelTint.Idle, WheelTint.Driving)]
    [InlineData(-1f, false, WheelTint.Braking, WheelTint.Idle)]
    // The rear brake's red wins over the drive's green in the same step.
    [InlineData(0.5f, true, WheelTint.Idle, WheelTint.Braking)]
    public void TheHubCapsShowDrivingAndBraking(float vertical, bool rearBrake, WheelTint front, WheelTint rear)
    {
        using var rig = new BikeRig(0);
        rig.Keyboard.Enabled = false;
        rig.Hub.Vertical = vertical;
        rig.Hub.rearBrakeOn = rearBrake;
        rig.Step();
        Assert.Equal((front, rear), rig.Bike.WheelTints);
        Assert.Equal(BikeView.ColorOf(front), Cap(rig.Bike.meshFrontWheel));
        Assert.Equal(BikeView.ColorOf(rear), Cap(rig.Bike.meshRearWheel));

        // Let go: the next step shows both idle again.
        rig.Hub.Vertical = 0f;
        rig.Hub.rearBrakeOn = false;
        rig.Step();
        Assert.Equal((WheelTint.Idle, WheelTint.Idle), rig.Bike.WheelTints);
        Assert.Equal(Color.Black, Cap(rig.Bike.meshRearWheel));
    }

    private static Color Cap(SceneObject wheel) => wheel.GetComponent<MeshRenderer>()!.Material!.Color;
}
