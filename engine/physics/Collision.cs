/*
 * Hands OnCollisionBegin one contact, whose own values can be set only at creation.
 */
using System.Numerics;

namespace StuntCycle.Engine.Physics;

/// <summary>What a collision-begin callback learns about the contact.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>
    /// Read through the collider on each access, not captured at contact time.
    /// </summary>
    public string Tag => Collider.SceneObject.Tag;
    public int Layer => Collider.SceneObject.Layer;
    /// <summary>
    /// Zero if the initializer omits it; only Collider is required.
    /// </summary>
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
