/*
 * Checks that joints hold bodies together and respect their limits while the scene is stepped. One
 * test drops a chain of five capsules linked by ragdoll joints, one swings a hinged door against
 * its stops, and one lets two fixed boxes fall together. Joint angles are measured from the
 * transforms by Relative, not read from the joint, so the checks stand apart from the solver's own
 * figures. Limits are tested with a few degrees or centimetres of slack.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Engine.Tests.Physics;

public class JointTests : PhysicsFixture
{
    private static SceneObject Segment(string name, Vector3 pos, Quaternion rot)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = rot;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.08f;
        c.Height = 0.5f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        rb.AngularDrag = 0.05f;
        return o;
    }

    /// <summary>Swing (tilt of the y axis) and twist (about y) of b relative to a, degrees.</summary>
    private static (float Swing, float Twist) Relative(Transform a, Transform b)
    {
        // Inverse(a) * b expresses b's rotation in a's frame, so turning the whole chain changes
        // neither angle.
        var q = Quaternion.Normalize(Quaternion.Inverse(a.Rotation) * b.Rotation);
        var axis = Vector3.Transform(Vector3.UnitY, q);
        float swing = MathX.Angle(Vector3.UnitY, axis);
        // Keeping only the y and w parts leaves the rotation about y. For a pure 20° twist they
        // are 0.174 and 0.985, and twice the arctangent gives 20°. The negated quaternion is the
        // same rotation but yields -340°, which the wrap turns back into 20°.
        var twistQ = Quaternion.Normalize(new Quaternion(0, q.Y, 0, q.W));
        float twist = 2f * MathF.Atan2(twistQ.Y, twistQ.W) * MathX.Rad2Deg;
        return (swing, MathX.Wrap180(twist));
    }

    [Fact]
    public void ARagdollChainComesToRestInsideItsLimits()
    {
        Ground();
        const float swingLimit = 30f, twistLimit = 20f;
        var segments = new List<SceneObject>();
        var tilt = MathX.Euler(0, 0, 70); // falls in a lying pose: the joints must fold
        for (int i = 0; i < 5; i++)
        {
            // Centres are 0.5 apart along the tilted chain, so a segment's top at +0.25 starts
            // exactly on the bottom of the one before, and the joints begin without any stretch.
            var pos = new Vector3(0, 3f, 0) + Vector3.Transform(new Vector3(0, -0.5f * i, 0), tilt);
            var seg = Segment($"Seg{i}", pos, tilt);
            if (i > 0)
            {
                var j = seg.AddComponent<RagdollJoint>();
                j.ConnectedBody = segments[i - 1].GetComponent<Rigidbody>();
                j.Anchor = new Vector3(0, 0.25f, 0);
                j.Axis = Vector3.UnitY;
                j.SwingLimit = swingLimit;
                j.TwistLimitLow = -twistLimit;
                j.TwistLimitHigh = twistLimit;
            }
            segments.Add(seg);
        }
        // A spin along the chain and a kick to reach the limits on the way down.
        segments[4].GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 20, 0);
        segments[0].GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        float worstSwing = 0, worstTwist = 0;
        // The worst angles are gathered over all 6 seconds, since an overshoot during the fall
        // would be gone by the time the chain lies still.
        for (int s = 0; s < 300; s++)
        {
            Steps(1);
            for (int i = 1; i < 5; i++)
            {
                var (sw, tw) = Relative(segments[i - 1].Transform, segments[i].Transform);
                worstSwing = MathF.Max(worstSwing, sw);
                worstTwist = MathF.Max(worstTwist, MathF.Abs(tw));
            }
        }
        Assert.True(worstSwing < swingLimit + 6f, $"swing reached {worstSwing}°");
        Assert.True(worstTwist < twistLimit + 6f, $"twist reached {worstTwist}°");
        for (int i = 1; i < 5; i++)
        {
            // These are the two ends that the joint should keep together: the bottom of the upper
            // segment and the anchor of the lower one.
            var a = segments[i - 1].Transform.TransformPoint(new Vector3(0, -0.25f, 0));
            var b = segments[i].Transform.TransformPoint(new Vector3(0, 0.25f, 0));
            Assert.True(Vector3.Distance(a, b) < 0.02f, $"joint {i} came apart by {Vector3.Distance(a, b)}");
        }
        foreach (var seg in segments)
        {
            var rb = seg.GetComponent<Rigidbody>()!;
            Assert.True(rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.2f, $"{seg.Name} still moving");
            Assert.True(seg.Transform.Position.Y < 0.5f && seg.Transform.Position.Y > 0f, $"{seg.Name} at {seg.Transform.Position}");
        }
    }

    [Fact]
    public void AHingeTurnsOnlyAboutItsAxisAndStopsAtItsLimits()
    {
        var door = Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.05f), 10f);
        var hinge = door.AddComponent<StuntCycle.Engine.Physics.HingeJoint>();
        // The anchor is the door's left edge, at world (0, 1, 0). No connected body is given, and
        // the last check expects that point to stay put, so the hinge also has to carry the door's
        // weight.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -40f;
        hinge.MaxAngle = 40f;
        Steps(1);
        var rb = door.GetComponent<Rigidbody>()!;
        // Pushing the free edge, 1 m from the hinge, turns the door at roughly 6 rad/s, enough to
        // reach the 40° stop within a few steps.
        rb.AddForceAtPosition(new Vector3(0, 0, 20), new Vector3(1, 1, 0), ForceMode.Impulse);
        float maxYaw = 0;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            var up = door.Transform.Up;
            Assert.True(MathX.Angle(Vector3.UnitY, up) < 2f, "stays upright");
            maxYaw = MathF.Max(maxYaw, MathF.Abs(MathX.Wrap180(door.Transform.EulerAngles.Y)));
        }
        // The lower bound proves that the door got to its stop, the upper one that the stop held
        // it.
        Assert.True(maxYaw > 35f && maxYaw < 46f, $"yaw reached {maxYaw}");
        AssertNear(new Vector3(0, 1, 0), door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0)), 0.02f, "hinge point");
    }

    [Fact]
    public void AFixedJointHoldsTheRelativePose()
    {
        Ground();
        var a = Box("A", new Vector3(0, 2, 0), Vector3.One, 2f);
        // A gap of 0.45 separates the boxes, so only the joint can carry B. Their shared centre of
        // mass lies at x = 0.4, inside A's half-width of 0.5, so the pair can land without tipping
        // over.
        var b = Box("B", new Vector3(1.2f, 2.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), 1f);
        var j = b.AddComponent<FixedJoint>();
        j.ConnectedBody = a.GetComponent<Rigidbody>();
        Steps(1);
        var rel = a.Transform.InverseTransformPoint(b.Transform.Position);
        Seconds(3f);
        AssertNear(rel, a.Transform.InverseTransformPoint(b.Transform.Position), 0.03f, "relative position");
        Assert.True(b.Transform.Position.Y < 2f, "fell together");
    }
}
