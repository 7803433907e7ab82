/*
 * Step runs one fixed step in a set order: pending structure, static colliders that moved,
 * preparation of bodies, joints and wheels, the world step, then results and contact callbacks.
 * During the world step, OnSubStep is called for every substep and solves the wheels over _subDt.
 */
using System.Numerics;
using Jitter2;

namespace StuntCycle.Engine.Physics;

// One fixed step: structure, the world step with the wheels solved in every substep, then the contacts.
internal sealed partial class PhysicsWorld
{
    private void Step(float dt)
    {
        if (dt <= 0f) return;
        ResolveStructure();
        foreach (var h in _statics)
        {
            var c = h.StaticCollider!;
            h.RefreshBounciness();
            if (c.SyncedVersion == c.Transform.Version) continue;
            var t = c.Transform;
            // Scale is baked into the shapes, so a new scale needs a rebuild, while a move or turn
            // only sets the pose.
            if (Vector3.DistanceSquared(t.LossyScale, c.BakedScale) > 1e-10f) { h.Rebuild(); _meshListDirty = true; continue; }
            h.Body.Position = t.Position;
            h.Body.Orientation = t.Rotation;
            h.SetStaticFrame(t.Position, t.Rotation);
            c.SyncedVersion = t.Version;
        }
        foreach (var h in _bodies) h.PreStep(dt);
        foreach (var j in _joints) j.PreStep(this);
        foreach (var w in Wheels) w.PrepareStep(this, dt);

        // Must be empty before the world step: a touch left over would keep an ended contact alive
        // in DispatchContacts.
        _triggerTouch.Clear();
        _solidTouch.Clear();
        _subDt = dt / _substeps;
        // The false keeps the step on one thread, which the narrow-phase filter needs because it
        // writes to plain dictionaries.
        World.Step(dt, false);

        foreach (var h in _bodies) h.PostStep(dt);
        foreach (var w in Wheels) w.FinishStep(dt);
        DispatchContacts();
        TraceStep();
    }

    private readonly List<WheelCollider> _activeWheels = new();
    private const int SuspensionPasses = 4, TyrePasses = 4;

    /// <summary>Wheels act in every substep, solved together (passes over all of them) so that wheels sharing a body agree.</summary>
    private void OnSubStep(TimeStep step)
    {
        if (Wheels.Count == 0) return;
        float h = _subDt;
        _activeWheels.Clear();
        foreach (var w in Wheels) if (w.BeginSubStep(this, h)) _activeWheels.Add(w);
        if (_activeWheels.Count == 0) return;
        foreach (var w in _activeWheels) w.BeginSolve();
        for (int p = 0; p < SuspensionPasses; p++) foreach (var w in _activeWheels) w.SolveSuspension(h);
        foreach (var w in _activeWheels) w.PrepareTyre(h);
        for (int p = 0; p < TyrePasses; p++) foreach (var w in _activeWheels) w.SolveTyre(h);
        foreach (var w in _activeWheels) w.EndSubStep();
        foreach (var w in _activeWheels) w.EndSolve();
    }
}
