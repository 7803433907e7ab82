namespace StuntCycle.Engine.Physics;

/// <summary>Base of every collider shape. Without a rigid body above it, a collider is static.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    public float Friction = 0.6f;
    public float Bounciness;
}
