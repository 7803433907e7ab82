using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>Marks the object under a ragdoll's root that carries the bone tree.</summary>
public sealed class RagdollBody : Component
{
}
