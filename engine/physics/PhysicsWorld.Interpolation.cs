/*
 * Shows interpolating bodies between their last two step poses. ShowInterpolated writes the blend
 * to the transform after the fixed steps, and RestoreInterpolated puts the simulated pose back
 * before the next one. Both compare transform versions to tell their own writes from game code's.
 */
using System.Numerics;

namespace StuntCycle.Engine.Physics;

// Between fixed steps, interpolating bodies show a pose blended between the last two steps.
internal sealed partial class PhysicsWorld
{
    private void RestoreInterpolated()
    {
        foreach (var h in _bodies)
        {
            var rb = h.Rigidbody!;
            if (!rb.ShowsInterpolated) continue;
            rb.ShowsInterpolated = false;
            if (rb.Transform.Version != rb.InterpolatedVersion) continue; // moved by game code: the step teleports it
            rb.Transform.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            h.RecordVersions();
        }
    }

    private void ShowInterpolated(float alpha)
    {
        foreach (var h in _bodies)
        {
            var rb = h.Rigidbody!;
            if (!rb.Interpolate || !rb.HasPoseHistory) continue;
            var t = rb.Transform;
            // The second case covers frames with no fixed step between them, where the transform
            // still holds the previous blend.
            bool ours = t.Version == rb.SyncedVersion || (rb.ShowsInterpolated && t.Version == rb.InterpolatedVersion);
            if (!ours) continue;
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.InterpolatedVersion = t.Version;
            rb.ShowsInterpolated = true;
        }
    }
}
