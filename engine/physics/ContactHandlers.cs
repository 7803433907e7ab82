namespace StuntCycle.Engine.Physics;

// The physics world tells the behaviours on a collider's object, and on its rigid body's object,
// about contacts through these; the rest of the engine knows nothing of them.

/// <summary>Another collider started touching a trigger (or a trigger started touching this one).</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

/// <summary>Once per fixed step while two colliders overlap through a trigger.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

/// <summary>The overlap through a trigger ended (or one side went away).</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>Two solid colliders began to touch.</summary>
public interface ICollisionBeginHandler { void OnCollisionBegin(Collision collision); }
