/*
 * Checks what the physics engine reports and does when colliders meet: trigger and collision
 * callbacks, layer and pair filters, friction, bounce, fast bodies, ray casts and refused shapes.
 * The tests build small scenes from the fixture's helpers, step the engine and read poses,
 * velocities or the counts kept by ContactLog. That log has to be attached before the steps whose
 * callbacks it should count. Ray casts query the scene directly, and most of those tests run no
 * step first. Expected numbers follow from the 0.02 s step and the shapes' sizes.
 */
using System.Numerics;
using StuntCycle.Engine.Physics;
using P = StuntCycle.Engine.Physics.Physics;

namespace StuntCycle.Engine.Tests.Physics;

/// <summary>Counts the contact callbacks its object hears.</summary>
public sealed class ContactLog : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, ICollisionBeginHandler
{
    public int Enter, Stay, Exit;
    /// <summary>
    /// Filled on enter only, so Others[0] is the first collider that came in, however many stay
    /// calls follow.
    /// </summary>
    public readonly List<Collider> Others = new();
    public readonly List<Collision> Collisions = new();
    public void OnTriggerEnter(Collider other) { Enter++; Others.Add(other); }
    public void OnTriggerStay(Collider other) => Stay++;
    public void OnTriggerExit(Collider other) => Exit++;
    public void OnCollisionBegin(Collision collision) => Collisions.Add(collision);
}

public class ContactTests : PhysicsFixture
{
    /// <summary>
    /// The zone has no rigidbody and carries its own log, so tests can check that the static side
    /// hears the callbacks as well as the moving side.
    /// </summary>
    private static SceneObject Trigger(Vector3 pos, Vector3 size)
    {
        var t = new SceneObject("Zone");
        t.Transform.Position = pos;
        var c = t.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        t.AddComponent<ContactLog>();
        return t;
    }

    [Fact]
    public void ABodyPassingThroughATriggerEntersStaysAndExitsOnBothSidesWithoutBeingPushed()
    {
        var zone = Trigger(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var ball = Sphere("Ball", new Vector3(-3, 0, 0), 0.25f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var ballLog = ball.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 m per step: inside for 2.5 m = 25 steps
        // Two seconds carry the ball 10 m, from x = -3 to x = 7. It touches the zone at x = -1.25
        // and is clear at x = 1.25, so both the enter and the exit fall inside the run.
        Seconds(2f);

        var zl = zone.GetComponent<ContactLog>()!;
        Assert.Equal(1, zl.Enter);
        Assert.Equal(1, zl.Exit);
        // The range around 25 leaves room for whether the first and last overlapping steps count
        // as stay.
        Assert.InRange(zl.Stay, 22, 26);
        Assert.Same(ball.GetComponent<SphereCollider>(), zl.Others[0]);
        // The ball's log must agree with the zone's, including the exact stay count, whatever that
        // count was within the range.
        Assert.Equal((1, 1, zl.Stay), (ballLog.Enter, ballLog.Exit, ballLog.Stay));
        Assert.Same(zone.GetComponent<BoxCollider>(), ballLog.Others[0]);
        AssertNear(new Vector3(5, 0, 0), rb.Velocity, 1e-4f, "no contact force");
    }

    [Theory]
    [InlineData("switch off")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void LeavingTheWorldInsideATriggerSendsExit(string how)
    {
        Ground();
        var zone = Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Seconds(3f); // long enough for the crate to fall asleep on the ground
        var zl = zone.GetComponent<ContactLog>()!;
        Assert.Equal(1, zl.Enter);
        Assert.Equal(0, zl.Exit);
        int stays = zl.Stay;
        Steps(3);
        // Stay has to arrive at least once per step even for a body at rest, so a sleeping crate
        // must not drop out of trigger reporting.
        Assert.True(zl.Stay >= stays + 3, "stay keeps coming while it rests inside");
        switch (how)
        {
            case "switch off": crate.SetActive(false); break;
            case "destroy": SceneObject.Destroy(crate); break;
            default: crate.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        // Exit must come although the crate did not move out: it was switched off, destroyed or
        // lost its collider. The stay count is read only after these steps, and must then remain
        // frozen.
        Steps(2);
        Assert.Equal(1, zl.Exit);
        int after = zl.Stay;
        Steps(3);
        Assert.Equal(after, zl.Stay);
    }

    [Fact]
    public void CollisionBeginNamesTheOtherColliderOnce()
    {
        var ground = Ground();
        var crate = Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        var log = crate.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();
        // The crate's underside falls 1.5 m, arriving at about 5.4 m/s, well beyond the 3 m/s
        // asked for below. The remaining time lets it rest, which shows that a lasting contact
        // does not raise a second begin.
        Seconds(2f);
        Assert.Single(log.Collisions);
        Assert.Same(ground.GetComponent<BoxCollider>(), log.Collisions[0].Collider);
        Assert.True(log.Collisions[0].Normal.Y > 0.9f, $"normal {log.Collisions[0].Normal} points at the receiver");
        Assert.True(log.Collisions[0].RelativeVelocity.Y < -3f, "it arrived falling");
        // The ground hears the same contact once, with the crate named as the other collider.
        Assert.Single(groundLog.Collisions);
        Assert.Same(crate.GetComponent<BoxCollider>(), groundLog.Collisions[0].Collider);
    }

    [Fact]
    public void LayersThatIgnoreEachOtherPassThrough()
    {
        Ground();
        var ghost = Box("Ghost", new Vector3(0, 2, 0), Vector3.One);
        ghost.Layer = 9;
        var solid = Box("Solid", new Vector3(3, 2, 0), Vector3.One);
        // Set as (9, 0) and read back as (0, 9), so the rule must not depend on the order of the
        // layers. The ground keeps its default layer, and the solid box shows that this layer
        // still collides with itself.
        P.IgnoreLayerCollision(9, 0);
        Assert.True(P.GetIgnoreLayerCollision(0, 9));
        Seconds(1.5f);
        // The slab reaches down to y = -1, so a unit crate below -2 is wholly through it rather
        // than sunk in.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
    }

    [Fact]
    public void IgnoredColliderPairsPassThrough()
    {
        var ground = Ground();
        var a = Box("A", new Vector3(0, 2, 0), Vector3.One);
        // Only this pair of colliders is exempt; both objects keep their layers.
        P.IgnoreCollision(a.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);
        Seconds(1.5f);
        Assert.True(a.Transform.Position.Y < -2f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void FrictionIsPerCollider(float friction, bool slides)
    {
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Rotation = MathX.Euler(0, 0, 20);
        var rc = ramp.AddComponent<BoxCollider>();
        rc.Size = new Vector3(40, 1, 10);
        rc.Friction = friction;
        // The crate's centre lies 1.0 along the ramp's normal, half the ramp's thickness plus half
        // the crate, so it starts touching the surface without a drop.
        var crate = Box("Crate", Vector3.Transform(new Vector3(0, 1.0f, 0), ramp.Transform.Rotation), Vector3.One);
        crate.Transform.Rotation = ramp.Transform.Rotation;
        crate.GetComponent<BoxCollider>()!.Friction = friction;
        float start = crate.Transform.Position.X;
        // Without friction the crate gains about 9.81 × sin 20° = 3.36 m/s², which gives 3.8 m
        // along the ramp and about 3.5 m in x, towards the lower, negative side. With friction 1
        // it holds, because tan 20° is only 0.36.
        Seconds(1.5f);
        float moved = crate.Transform.Position.X - start;
        if (slides) Assert.True(moved < -2f, $"moved {moved}");
        else Assert.True(MathF.Abs(moved) < 0.1f, $"moved {moved}");
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 1.5f)]
    public void BouncinessIsPerCollider(float bounce, float minOrMaxRise)
    {
        var ground = Ground();
        ground.GetComponent<Collider>()!.Bounciness = bounce;
        var ball = Sphere("Ball", new Vector3(0, 3, 0), 0.25f);
        ball.GetComponent<Collider>()!.Bounciness = bounce;
        float peakAfterBounce = 0f;
        bool bounced = false;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            var rb = ball.GetComponent<Rigidbody>()!;
            // Heights count only after the ball has moved upwards, otherwise the starting height
            // of 3 would be taken as the peak. If it never rebounds the peak stays 0, which passes
            // the dead case and fails the bouncy one.
            if (rb.Velocity.Y > 0.5f) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.Transform.Position.Y);
        }
        if (bounce > 0) Assert.True(peakAfterBounce > minOrMaxRise, $"rose to {peakAfterBounce}");
        else Assert.True(peakAfterBounce < minOrMaxRise + 0.25f, $"rose to {peakAfterBounce}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoTunnellingAt100KmhThroughA30cmWall(bool small)
    {
        var wall = Box("Wall", new Vector3(0, 1, 10), new Vector3(6, 3, 0.3f), body: false);
        var bike = small ? Sphere("Pebble", new Vector3(0, 1, 0), 0.1f, 1f)
                         : Box("Bike", new Vector3(0, 1, 0), new Vector3(0.2f, 1f, 1.7f), 30f);
        var rb = bike.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.ContinuousCollision = true;
        // 100 km/h is 27.8 m/s, or 0.56 m per step. That is more than the 0.3 m wall and the 0.2 m
        // pebble together, so checking end positions alone could miss the hit.
        rb.Velocity = new Vector3(0, 0, 100f / 3.6f);
        Seconds(1f);
        // Unstopped, the body would be near z = 27.8 after one second, so ending before the wall's
        // middle means it was held.
        Assert.True(bike.Transform.Position.Z < 10f, $"ended at {bike.Transform.Position.Z}");
        _ = wall;
    }

    [Fact]
    public void RaycastReportsPointNormalDistanceAndCollider()
    {
        var crate = Box("Crate", new Vector3(0, 0, 5), new Vector3(2, 2, 2), body: false);
        Assert.True(P.Raycast(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ, out var hit));
        AssertNear(new Vector3(0.5f, 0.2f, 4), hit.Point, 1e-3f, "point");
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f, "normal");
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Same(crate.GetComponent<Collider>(), hit.Collider);
        Assert.Null(hit.Rigidbody);
        // The near face is 4 m away, so a limit of 3.9 just falls short.
        Assert.False(P.Raycast(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ, out _, 3.9f), "beyond the max distance");
        Assert.False(P.Raycast(new Vector3(0.5f, 0.2f, 0), -Vector3.UnitZ, out _), "behind");
    }

    [Fact]
    public void RaycastSkipsIgnoreRaycastByDefaultAndTriggersUnlessAsked()
    {
        var near = Box("Near", new Vector3(0, 0, 3), Vector3.One, body: false);
        near.Layer = Layers.IgnoreRaycast;
        var zone = Trigger(new Vector3(0, 0, 5), Vector3.One);
        var far = Box("Far", new Vector3(0, 0, 8), Vector3.One, body: false);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far.GetComponent<Collider>(), hit.Collider);
        // A mask of ~0 admits all layers, which brings the nearer box back into view. The trigger
        // stays hidden until hitTriggers is set.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~0));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Layers.DefaultRaycastMask, hitTriggers: true));
        Assert.Same(zone.GetComponent<Collider>(), hit.Collider);

        // The boxes' near faces are at 2.5, 4.5 and 7.5, so the result must be ordered by
        // distance. With the defaults only Far remains.
        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, ~0, true);
        Assert.Equal(new[] { "Near", "Zone", "Far" }, all.Select(h => h.Collider.Name));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        Assert.Single(P.RaycastAll(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void ShapesOfEveryKindAreHitWhereTheyAre()
    {
        var hull = new SceneObject("Hull");
        hull.Transform.Position = new Vector3(0, 0, 10);
        hull.AddComponent<ConvexHullCollider>().Points = new[]
        {
            new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(0, 1, -1), new Vector3(0, 0, 1),
        };
        var cap = new SceneObject("Capsule");
        cap.Transform.Position = new Vector3(5, 0, 10);
        var cc = cap.AddComponent<CapsuleCollider>();
        cc.Radius = 0.5f; cc.Height = 4f; cc.Direction = 2;
        var mesh = new SceneObject("Mesh");
        var (v, t) = Grid(4, 10f, y: -3f);
        var mc = mesh.AddComponent<MeshCollider>();
        mc.SetMesh(v, t);

        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var h1));
        Assert.Equal(9f, h1.Distance, 2);
        Assert.True(P.Raycast(new Vector3(5, 5, 8.5f), -Vector3.UnitY, out var h2));
        Assert.Same(cc, h2.Collider);
        // At z = 8.5 the rounded end meets the straight side, where the top is at y = 0.5, hence 5
        // - 0.5.
        Assert.Equal(4.5f, h2.Distance, 2); // the capsule lies along z and reaches to z = 8
        Assert.True(P.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var h3));
        Assert.Same(mc, h3.Collider);
        Assert.Equal(8f, h3.Distance, 3);
        AssertNear(Vector3.UnitY, h3.Normal, 1e-4f, "mesh normal");
    }

    /// <summary>
    /// Each case holds an action instead of a finished object, so the shape is added while the
    /// test's own engine is current.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Degenerate => new()
    {
        { "box", o => o.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1) },
        { "sphere", o => o.AddComponent<SphereCollider>().Radius = 0f },
        { "capsule", o => o.AddComponent<CapsuleCollider>().Radius = -1f },
        { "hull", o => o.AddComponent<ConvexHullCollider>().Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } },
        { "mesh", o => o.AddComponent<MeshCollider>() },
        { "flat mesh", o => o.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX }, new[] { 0, 1, 2 }) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateShapesAreRefusedNamingTheObject(string kind, Action<SceneObject> make)
    {
        var o = new SceneObject("Broken " + kind);
        make(o);
        Steps(1);
        // The refusal must show up as an error-level message that quotes the object's name, which
        // is what the fixture collects in Errors. The ray then runs through the footprint of the
        // zero-height box, among others, and must find nothing.
        Assert.Contains(Errors, m => m.Contains($"'Broken {kind}'"));
        Assert.False(P.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out _));
    }
}
