/*
 * Judges one ride from physics callbacks on the bicycle's own object. Fixed steps add up the time
 * and look for a fallen bicycle or a wall ahead, while trigger and collision callbacks sort what
 * was touched by its tag. Endings go through End, which stores the outcome and position; once
 * Outcome leaves Riding, the clock and the per-step checks stop.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level;

namespace StuntCycle.Autopilot;

/// <summary>
/// The track's contact rules for a bare ride of a level (a bicycle on a track with nothing of the
/// play screen around it): loose hurdles, checkpoints, the finish, the fall-off volumes, blocking
/// walls met under throttle and moving obstacles. It decides the outcome and notes where.
/// </summary>
public sealed class RideReferee : Behaviour, ITriggerEnterHandler, ICollisionBeginHandler
{
    public float RigidBodyForce = 400f;
    public RideOutcome Outcome { get; private set; }
    public float Seconds { get; private set; }
    public string Detail { get; private set; } = "";
    public Transform? Respawn;
    [NotCloned] private controlHub? _hub;

    protected override void OnStart() => _hub = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();

    protected override void OnFixedUpdate()
    {
        if (Outcome != RideOutcome.Riding) return;
        Seconds += Time.FixedDeltaTime;
        var code = GetComponent<bicycle_code>();
        // Catches a crashed flag that was set outside Crash.
        if (code != null && code.crashed) { End(RideOutcome.Fail, "put down"); return; }
        var origin = Transform.Position + MathX.Up;
        // The ray starts one unit above the bicycle and reaches 0.48 ahead. Without a hub the
        // throttle reads 0, so this test cannot end the ride.
        if (Physics.Raycast(origin, Transform.Forward, out var hit, 0.48f) && hit.Collider.SceneObject.Tag == "HurdleBlock" && (_hub?.Vertical ?? 0f) > 0.2f)
            Crash($"rode into the wall '{hit.Collider.SceneObject.Name}'");
    }

    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case "Hurdle":
                int i = 0;
                foreach (var child in o.Transform.Children)
                {
                    var rb = child.SceneObject.GetComponent<Rigidbody>();
                    if (rb == null) continue;
                    rb.IsKinematic = false;
                    // Only children with a body advance i, so three of them get 400, 401 and 402
                    // at the default; Acceleration mode ignores their mass.
                    rb.AddForce(Vector3.UnitZ * (RigidBodyForce + i), ForceMode.Acceleration);
                    i++;
                }
                break;
            case "CheckPoint":
                Respawn = o.Transform;
                // Deactivated so it cannot trigger again; Respawn still holds its transform.
                o.SetActive(false);
                break;
            case "EndPoint":
                if (Outcome == RideOutcome.Riding) End(RideOutcome.Complete, "");
                break;
            case "GameOver":
                if (Outcome == RideOutcome.Riding) End(RideOutcome.Fail, "fell off");
                break;
        }
    }

    public void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag == "MovingHurdle") Crash($"hit by '{collision.SceneObject.Name}'");
    }

    private void Crash(string why)
    {
        var code = GetComponent<bicycle_code>();
        if (code != null) code.crashed = true;
        // Leaving Riding here keeps the next fixed step from replacing this reason with "put
        // down".
        End(RideOutcome.Fail, why);
    }

    /// <summary>
    /// The time limit is the caller's; Seconds is not compared with one here.
    /// </summary>
    public void TimeUp() { if (Outcome == RideOutcome.Riding) End(RideOutcome.TimeUp, "out of time"); }

    private void End(RideOutcome o, string why)
    {
        Outcome = o;
        var p = Transform.Position;
        // An empty reason gives "at (1.0, 2.0, 3.0)" with no leading space.
        Detail = why + (why.Length > 0 ? " " : "") + $"at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";
    }
}
