/*
 * Checks how a stick-man rider on a bicycle answers to the control hub and to the bicycle's state:
 * leaning, animator layers, leg and hand IK, stunts and the crash ragdoll. RiderFixture builds a
 * small scene with bicycle, rider and ragdoll template, and switches the bicycle component off so
 * that a test can write speed, reverse and crash by hand. A typical test sets such inputs, runs
 * some frames of 0.02 s, then reads the animator, the IK weights or the scene. A separate look
 * test needs no bicycle and examines the meshes of a freshly made figure.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Bicycle;

/// <summary>The rider on a floating body whose speed the test sets; the physics component is held still.</summary>
public sealed class RiderFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    /// <summary>
    /// The scene builder in the constructor assigns these fields, so they hold null until the scene
    /// has been loaded.
    /// </summary>
    public controlHub Hub = null!;
    public Rigidbody Body = null!;
    public bicycle_code Bike = null!;
    public biker_logic_mecanim Rider = null!;
    public Animator Animator => Rider.GetComponent<Animator>()!;

    /// <summary>
    /// Pass false to leave the rider's fakeCharPhysJoint null, which is the case where leaning and
    /// falling are expected to stay off.
    /// </summary>
    public RiderFixture(bool withJoint = true)
    {
        Host.Engine.Scenes.Register("rider", () =>
        {
            Hub = Bicycles.CreateHub();
            var bike = new SceneObject("rigid_bike");
            Body = bike.AddComponent<Rigidbody>();
            // Without gravity the body stays where it is put, so only the speed and rotation a
            // test sets can change the rider's inputs.
            Body.UseGravity = false;
            Body.Mass = 200f;
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 1f);
            Bike = bike.AddComponent<bicycle_code>();
            Bike.Enabled = false; // speed and reverse are set by the test
            var mount = new SceneObject("veloMan", bike);
            var joint = new SceneObject("fakeCharPhysJoint", bike);
            Rider = StuntCycle.Scenes.Rider.CreateStickMan(mount.Transform);
            Rider.fakeCharPhysJoint = withJoint ? joint.Transform : null;
            Rider.bikeRideOn = bike;
            Rider.outsideControls = Hub;
            var templates = new SceneObject("templates", bike);
            // The template hangs under a switched-off parent, so it is inactive in the hierarchy;
            // the launched doll is found separately by its "(Clone)" name.
            templates.SetActive(false);
            Rider.ragDoll = StuntCycle.Scenes.Rider.CreateRagdoll("char_ragDoll", templates.Transform);
            Rider.camPoint = new SceneObject("camPoint", bike).Transform;
        });
        Host.LoadScene("rider");
        // One step runs before any test code, so a test starts from a rider that has already been
        // through a frame.
        Host.Step(0.02f);
    }

    public void SetSpeed(float kmh)
    {
        // Velocity is in metres per second, so 6 km/h becomes about 1.67 along z. The speed field
        // must be written as well, because the disabled bicycle component does not refresh it.
        Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        Bike.bikeSpeed = BikeRules.SpeedKmh(kmh / 3.6f);
    }

    /// <summary>
    /// Time passes in steps of 0.02 s, so 5 frames are 0.1 s; the expected values in the tests rest
    /// on this step.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(0.02f); }

    public void Dispose() => Host.Dispose();
}

public class RiderTests
{
    [Fact]
    public void LeanFollowsSteeringAtEightPerSecondAndReturnsAtSix()
    {
        using var f = new RiderFixture();
        f.Hub.Horizontal = -1f;
        f.Frames(5);
        // 0.1 s at 8 per second gives 0.8, still short of the full lean of 1.
        Assert.Equal(-0.8f, f.Animator.GetFloat("lean"), 3);
        f.Frames(20);
        Assert.Equal(-1f, f.Animator.GetFloat("lean"), 4);
        f.Hub.Horizontal = 0f;
        f.Frames(5);
        // From -1, 0.1 s at 6 per second takes back 0.6 and leaves -0.4.
        Assert.Equal(-0.4f, f.Animator.GetFloat("lean"), 3);
        f.Hub.Horizontal = -0.5f;
        f.Frames(30);
        Assert.Equal(-0.5f, f.Animator.GetFloat("lean"), 4);
        f.Hub.Vertical = 0.9f;
        f.Frames(10);
        // After 0.2 s the value is 0.6, a rate of 3 per second, so it has not yet reached the 0.9
        // asked for.
        Assert.Equal(0.6f, f.Animator.GetFloat("moveAlong"), 3);
    }

    [Theory]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(4f, false, 0.2f, 0f)]
    [InlineData(6f, false, 0f, 0f)]
    [InlineData(1.5f, true, 0f, 1f)]
    [InlineData(6f, true, 0f, 0f)]
    public void LayersBlendWithSpeedAndReverse(float kmh, bool reverse, float footDown, float reverseLayer)
    {
        using var f = new RiderFixture();
        f.Bike.isReverseOn = reverse;
        f.SetSpeed(kmh);
        f.Frames(2);
        // Going forward, the expected foot weight falls evenly to nothing at 5 km/h: 4 km/h gives
        // 1 - 4/5 = 0.2.
        Assert.Equal(footDown, f.Animator.GetLayerWeight(BikeRiderClips.FootDownLayer), 3);
        Assert.Equal(reverseLayer, f.Animator.GetLayerWeight(BikeRiderClips.ReverseLayer), 3);
        // Reverse animation counts only up to 5 km/h. At 1.5 km/h the playback speed is 1.5 / 3 =
        // 0.5 and both legs leave their IK targets; at 6 km/h the normal speed of 1 is back.
        if (reverse && kmh <= 5f)
        {
            Assert.Equal(kmh / 3f, f.Animator.GetFloat("reverseSpeed"), 3);
            Assert.Equal(kmh / 3f, f.Animator.Speed, 3);
            Assert.Equal(0f, f.Rider.IK_rightLegWeight);
            Assert.Equal(0, f.Rider.IK_leftLegWeight);
        }
        else Assert.Equal(1f, f.Animator.Speed);
        if (!reverse) Assert.Equal(kmh > 5f ? 1f : 0f, f.Rider.IK_rightLegWeight);
    }

    [Fact]
    public void FootStaysUpWhenTheBicycleIsNotLevel()
    {
        using var f = new RiderFixture();
        // Riding at 6 km/h first puts the foot on the pedal, so the check below shows that it
        // stays there.
        f.SetSpeed(6f);
        f.Frames(2);
        // Upright, 2 km/h would call for a foot weight of 0.6; the 25 degree tilt about z is what
        // keeps it at 0.
        f.Body.Rotation = MathX.Euler(0, 0, 25f);
        f.SetSpeed(2f);
        f.Frames(2);
        Assert.Equal(0f, f.Animator.GetLayerWeight(BikeRiderClips.FootDownLayer), 3);
        Assert.Equal(1f, f.Rider.IK_rightLegWeight);
    }

    /// <summary>
    /// The stunt name and the animator state may differ: "bannyhope" is the exact spelling that
    /// PlayA answers to for the state "bunnyHop".
    /// </summary>
    [Theory]
    [InlineData("bannyhope", "bunnyHop")]
    [InlineData("manual", "manual")]
    [InlineData("backflip360", "backflip360")]
    [InlineData("rightflip180", "rightflip180")]
    public void StuntNamesFireTheirTriggers(string stunt, string state)
    {
        using var f = new RiderFixture();
        f.Rider.PlayA(stunt);
        f.Frames(1);
        Assert.Equal(state, f.Animator.GetCurrentStateName(BikeRiderClips.StuntLayer));
        // 120 frames are 2.4 s, long enough for each of these clips to end and the layer to return
        // to "none".
        f.Frames(120);
        Assert.Equal("none", f.Animator.GetCurrentStateName(BikeRiderClips.StuntLayer));
    }

    [Fact]
    public void AnUnknownStuntDoesNothing()
    {
        using var f = new RiderFixture();
        f.Rider.PlayA("bunnyhop");
        f.Frames(1);
        Assert.Equal("none", f.Animator.GetCurrentStateName(BikeRiderClips.StuntLayer));
    }

    [Fact]
    public void CrashLaunchesOneRagdollInTheRidersPoseAndRestartTakesItAway()
    {
        using var f = new RiderFixture();
        // Steering for 0.4 s brings the lean to its full value, so the chest is posed when the
        // crash comes and the comparison with the doll has something to show.
        f.Hub.Horizontal = 1f;
        f.Frames(20);
        var hips = f.Rider.Transform.Find("root/Hips")!;
        var chestPose = f.Rider.Transform.Find("root/Hips/Spine/Chest")!.LocalRotation;
        f.Bike.crashed = true;
        f.Frames(1);
        var doll = SceneObject.Find("char_ragDoll(Clone)");
        Assert.NotNull(doll);
        // The rider's own skeleton is hidden while the doll stands in for it.
        Assert.False(hips.SceneObject.ActiveSelf);
        Assert.True(f.Rider.ragdollLaunched);
        Assert.True(MathX.Angle(chestPose, doll!.Transform.Find("root/Hips/Spine/Chest")!.LocalRotation) < 5f);
        foreach (var path in biker_logic_mecanim.RagdollBones)
            Assert.NotNull(doll.Transform.Find(path)!.SceneObject.GetComponent<Rigidbody>());
        f.Frames(30);
        Assert.Single(SceneObject.FindAllOfType<biker_logic_mecanim>());
        // Filtering by root counts the launched doll's bodies alone, leaving out the bicycle and
        // the template beneath it.
        Assert.Equal(11, SceneObject.FindAllOfType<Rigidbody>().Count(r => r.SceneObject.Transform.Root == doll.Transform));
        // The ragdoll falls under gravity while the floating bicycle does not.
        float hipsY = doll.Transform.Find("root/Hips")!.Position.Y;
        Assert.True(hipsY < -0.05f, $"ragdoll hips at y = {hipsY}");

        f.Hub.restartBike = true;
        f.Bike.crashed = false; // what the physics does on a restart
        f.Frames(1);
        f.Hub.restartBike = false;
        // The second frame, with the restart flag released, also shows that no new doll appears
        // afterwards.
        f.Frames(1);
        Assert.Null(SceneObject.Find("char_ragDoll(Clone)"));
        Assert.True(hips.SceneObject.ActiveSelf);
        Assert.False(f.Rider.ragdollLaunched);
    }

    [Fact]
    public void LaunchMarksTheBicycleCrashedWhenItWasNot()
    {
        using var f = new RiderFixture();
        // No frame runs after this call, so the crash flag and the lowered centre of mass must be
        // set within the call itself.
        f.Rider.createRagDoll();
        Assert.True(f.Bike.crashed);
        Assert.Equal(new Vector3(0, -0.2f, 0), f.Body.CenterOfMass);
    }

    [Fact]
    public void WithoutTheSwingJointTheRiderNeverLeansOrFalls()
    {
        using var f = new RiderFixture(withJoint: false);
        f.Hub.Horizontal = 1f;
        f.Bike.crashed = true;
        // A standing bicycle would otherwise bring the foot layer to 1, so the 0 expected below
        // comes from the missing joint.
        f.SetSpeed(0f);
        f.Frames(10);
        Assert.Equal(0f, f.Animator.GetFloat("lean"));
        Assert.Null(SceneObject.Find("char_ragDoll(Clone)"));
        Assert.Equal(0f, f.Animator.GetLayerWeight(BikeRiderClips.FootDownLayer));
    }

    [Fact]
    public void HandsAndFeetReachTheirTargets()
    {
        using var f = new RiderFixture();
        var grip = new SceneObject("grip", f.Body.SceneObject);
        grip.Transform.LocalPosition = new Vector3(0.3f, 0.25f, 0.55f);
        f.Rider.IK_rightHandTarget = grip.Transform;
        // The target hangs on the bicycle and the hand is compared in world space, with 2 cm
        // allowed for the arm to settle.
        f.Frames(3);
        var hand = f.Rider.Transform.Find("root/Hips/Spine/Chest/rShoulder/rArm/rForearm/rHand")!;
        Assert.True(Vector3.Distance(hand.Position, grip.Transform.Position) < 0.02f, $"{hand.Position} vs {grip.Transform.Position}");
    }
}

public class RiderLookTests
{
    [Fact]
    public void TheRiderIsDressedInOneMeshPerBoneWithinAFrameBudget()
    {
        using var host = new HeadlessHost();
        var mount = new SceneObject("mount");
        var man = StuntCycle.Scenes.Rider.CreateStickMan(mount.Transform);
        var renderers = man.GetComponentsInChildren<MeshRenderer>(true);
        // Distinct vertex colours are gathered across the meshes; since one material is shared,
        // they are what tells the painted parts apart. A mesh without colours adds none.
        var colours = new HashSet<Color>();
        int triangles = 0;
        foreach (var r in renderers)
        {
            Assert.Null(r.Mesh!.Validate());
            Assert.Same(renderers[0].SharedMaterial, r.SharedMaterial);   // one material for the whole figure
            triangles += r.Mesh.TriangleCount;
            foreach (var c in r.Mesh.Colors ?? Array.Empty<Color>()) colours.Add(c);
        }
        // Helmet, face, glasses, jersey and its panels, shorts, skin, socks, gloves and shoes are all
        // painted in: the figure is no more draws than it has bones with a body part on them.
        Assert.InRange(renderers.Count, 1, 17);
        Assert.True(triangles < 3100, $"{triangles} triangles");   // what the plain capsule figure had
        Assert.True(colours.Count >= 8, $"{colours.Count} colours");
        var head = man.Transform.Find("root/Hips/Spine/Chest/Neck/Head")!;
        Assert.Null(head.Find("helmet"));   // the helmet is part of the head's own mesh now
    }
}
