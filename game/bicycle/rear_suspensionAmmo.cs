using StuntCycle.Engine;

namespace StuntCycle.Bicycle;

/// <summary>Aims the rear shock at its mount and stretches its spring with the swing arm.</summary>
public sealed class rear_suspensionAmmo : Behaviour
{
    public Transform? target;
    public Transform? ammoSpring;
    public Transform? pendulumAngle;

    protected override void OnUpdate()
    {
        if (target != null) Transform.LookAt(target.Position);
        if (ammoSpring != null && pendulumAngle != null)
            ammoSpring.LocalScale = BikeRules.ShockSpringScale(pendulumAngle.LocalRotation.X);
    }
}
