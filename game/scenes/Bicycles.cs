using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content;
using StuntCycle.Content.Audio;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>The numbers a bicycle is tuned by (set on the components; the code scales some at start).</summary>
public sealed record BikeTuning(
    float LegsPower, float FrontBrakePower, float AirRes,
    float Mass, Vector3 Inertia, float NormalCoM, float CoMWhenCrashed,
    float Spring, float Damper,
    float SuspensionDistance, float Grip, float SideGrip, float Wheelbase, float MaxSpin,
    float CruiseSpeed);

/// <summary>
/// The scene author of the bicycles: the four catalog bicycles as complete object trees, and the
/// "gameScenario" hub they are wired to.
/// </summary>
public static class Bicycles
{
    public const int Count = 4;

    /// <summary>Per catalog index: starter, light sport, downhill, fat-tyre stunt.</summary>
    public static readonly BikeTuning[] Tunings =
    {
        new(LegsPower: 8f, FrontBrakePower: 28f, AirRes: 8.5f, Mass: 250f, Inertia: new(90f, 34f, 60f), NormalCoM: -0.78f, CoMWhenCrashed: -0.1f,
            Spring: 30000f, Damper: 3600f, SuspensionDistance: 0.2f, Grip: 1.0f, SideGrip: 1.0f, Wheelbase: 1.05f, MaxSpin: 7.5f, CruiseSpeed: 22.8f),
        new(LegsPower: 8.5f, FrontBrakePower: 32f, AirRes: 8f, Mass: 235f, Inertia: new(82f, 35f, 55f), NormalCoM: -0.78f, CoMWhenCrashed: -0.1f,
            Spring: 32000f, Damper: 3500f, SuspensionDistance: 0.18f, Grip: 1.08f, SideGrip: 1.08f, Wheelbase: 1.02f, MaxSpin: 7.2f, CruiseSpeed: 24.7f),
        new(LegsPower: 11f, FrontBrakePower: 30f, AirRes: 8f, Mass: 260f, Inertia: new(95f, 28f, 62f), NormalCoM: -0.8f, CoMWhenCrashed: -0.1f,
            Spring: 26000f, Damper: 4000f, SuspensionDistance: 0.24f, Grip: 1.15f, SideGrip: 1.1f, Wheelbase: 1.12f, MaxSpin: 7.5f, CruiseSpeed: 26.8f),
        new(LegsPower: 9f, FrontBrakePower: 34f, AirRes: 7.6f, Mass: 245f, Inertia: new(80f, 34f, 56f), NormalCoM: -0.8f, CoMWhenCrashed: -0.1f,
            Spring: 28000f, Damper: 3800f, SuspensionDistance: 0.2f, Grip: 1.15f, SideGrip: 1.15f, Wheelbase: 1.0f, MaxSpin: 7f, CruiseSpeed: 26.8f),
    };

    /// <summary>The skid sound new bicycles of the current engine get; a test may give its engine a silent one.</summary>
    public static Func<AudioClip?> SkidClip
    {
        get => EngineState<BicycleSounds>.Current.Skid;
        set => EngineState<BicycleSounds>.Current.Skid = value;
    }

    /// <summary>One engine's choice of bicycle sounds.</summary>
    public sealed class BicycleSounds
    {
        public Func<AudioClip?> Skid { get; set; } = () => GameAudio.Shared.Skid;
    }

    /// <summary>The control hub: the rider's intentions, handed to every bicycle component that reads them.</summary>
    public static controlHub CreateHub()
    {
        var o = new SceneObject("gameScenario");
        return o.AddComponent<controlHub>();
    }

    /// <summary>
    /// The input sources of a ride, on the hub's object: the keyboard source (which also reads the
    /// gamepad and the on-screen axes) and the on-screen control rig beside it, so keyboard, pad and
    /// screen all work together. Any scene that rides a bicycle builds its controls here.
    /// </summary>
    public static TouchControlsRig CreateControls(controlHub hub, bicycle_code bike, SceneObject? uiParent = null, TouchScheme? scheme = null)
    {
        CreateKeyboard(hub, bike);
        return TouchControls.Create(uiParent, scheme, hub, bike);
    }

    /// <summary>The keyboard source on the hub's object, reading into the hub for the ridden bicycle.</summary>
    public static keyboardControls CreateKeyboard(controlHub hub, bicycle_code bike)
    {
        var k = hub.SceneObject.GetComponent<keyboardControls>() ?? hub.SceneObject.AddComponent<keyboardControls>();
        k.ctrlHub = hub.SceneObject;
        k.outsideControls = hub;
        k.bicyleObject = bike.SceneObject;
        k.bicyleCode = bike;
        return k;
    }

    private static readonly Material Painted = new(Color.White, "bike") { Specular = 0.4f, Smoothness = 0.65f };

    private static SceneObject Part(string name, Transform parent, Vector3 localPosition, Mesh? mesh = null, Material? material = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (mesh != null)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material ?? Painted;
        }
        return o;
    }

    /// <summary>
    /// Builds catalog bicycle index (0..3) at a pose: "rigid_bike" with its rigid body, wheels,
    /// fork, swing arm, shock, crank, rider, ragdoll and tyre-mark templates, every part that reads
    /// the rider's intentions wired to the hub. Returns "rigid_bike".
    /// </summary>
    public static SceneObject Create(int index, Vector3 position, Quaternion rotation, controlHub hub)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "bicycles are numbered 0 to 3");
        var look = BikeMeshes.Looks[index];
        var tune = Tunings[index];

        var bikeObj = new SceneObject("rigid_bike");
        // Frame, wheels, fork, arm, shock and cranks in one draw per look (the rider draws itself).
        bikeObj.AddComponent<RigidAssembly>();
        var bike = bikeObj.Transform;
        bike.Position = position;
        bike.Rotation = rotation;

        // The rear axle sits just behind where hard pedalling puts the centre of mass: a sprint leaves
        // the front wheel light but cannot tip the bicycle over backwards. Springs are split by the
        // axle loads so it stands level.
        var (zf, zr) = AxlePositions(tune.Wheelbase);
        float radius = look.WheelRadius;
        var frameP = FrameGeometry(look.Kind, zf, zr);

        Part("frame", bike, Vector3.Zero, BikeMeshes.FrameMesh(look, frameP));

        // Body shapes: the frame, and a nose over the front wheel that meets walls before the tyre.
        // The frame's box stays well above the hubs, so a bicycle that lands on it still has its
        // wheels under it to stand up on.
        var frameCol = Part("frameCollider", bike, new Vector3(0, 0.29f, (zf + zr) * 0.5f)).AddComponent<BoxCollider>();
        frameCol.Size = new Vector3(0.16f, 0.3f, tune.Wheelbase * 0.85f);
        frameCol.Friction = 0.5f;
        var nose = Part("noseCollider", bike, new Vector3(0, 0.14f, zf + 0.1f)).AddComponent<BoxCollider>();
        nose.Size = new Vector3(0.14f, 0.5f, radius * 2f - 0.05f);
        nose.Friction = 0.5f;

        var com = Part("CoM", bike, new Vector3(0, tune.NormalCoM, 0));

        float frontShare = -zr / tune.Wheelbase;
        var front = Wheel("coll_front_wheel", "wheel_front", bike, new Vector3(0, 0, zf), look, tune, tune.Spring * 2f * frontShare, tune.Damper * 2f * frontShare);
        var rear = Wheel("coll_rear_wheel", "wheel_rear", bike, new Vector3(0, 0, zr), look, tune, tune.Spring * 2f * (1f - frontShare), tune.Damper * 2f * (1f - frontShare));

        // Handlebar and fork turn about the vertical through the front axle.
        float barHeight = look.Kind == FrameKind.FatStunt ? 0.7f : 0.76f;
        float barWidth = look.Kind is FrameKind.Downhill or FrameKind.FatStunt ? 0.34f : 0.28f;
        var steer = Part("steeringWheel", bike, new Vector3(0, 0, zf), BikeMeshes.ForkUpperMesh(look, barHeight, barWidth));
        var forkDown = Part("suspensionFront_down", steer.Transform, new Vector3(0, -0.2f, 0), BikeMeshes.ForkLowerMesh(look));
        float rise = look.Kind is FrameKind.Downhill or FrameKind.FatStunt ? 0.05f : 0.015f;
        var leftGrip = Part("IK_leftHandTarget", steer.Transform, new Vector3(-barWidth + 0.04f, barHeight + rise, -0.16f));
        var rightGrip = Part("IK_rightHandTarget", steer.Transform, new Vector3(barWidth - 0.04f, barHeight + rise, -0.16f));
        // Palms face inward and down onto the grips.
        leftGrip.Transform.LocalRotation = MathX.Euler(-70f, 0f, -10f);
        rightGrip.Transform.LocalRotation = MathX.Euler(-70f, 0f, 10f);

        // Rear swing arm from its pivot near the bottom bracket to the rear axle.
        const float restWheelY = -0.06f;
        float restAngle = restWheelY * 100f - 8f;
        var pivot = frameP.Pivot;
        var undo = Quaternion.Inverse(MathX.Euler(restAngle, 0, 0));
        var axleInArm = Vector3.Transform(new Vector3(0, restWheelY, zr) - pivot, undo);
        var stayTop = Vector3.Transform(Vector3.Lerp(frameP.SeatTop, frameP.BottomBracket, 0.3f) - pivot, undo);
        var arm = Part("rearPendulumn", bike, pivot, BikeMeshes.SwingArmMesh(look, axleInArm, stayTop));
        arm.Transform.LocalEulerAngles = new Vector3(restAngle, 0, 0);

        // Shock absorber from the arm to a mount on the frame.
        var mount = Part("shockMount", bike, Vector3.Lerp(frameP.SeatTop, frameP.HeadTop, 0.3f) + new Vector3(0, -0.1f, 0));
        var shockBase = axleInArm * 0.45f + new Vector3(0, 0.04f, 0);
        var worldBase = pivot + Vector3.Transform(shockBase, MathX.Euler(restAngle, 0, 0));
        float shockLen = Vector3.Distance(worldBase, mount.Transform.LocalPosition);
        var shock = Part("shockAbsorber", arm.Transform, shockBase, BikeMeshes.ShockBodyMesh(look, shockLen));
        var spring = Part("ammoSpring", shock.Transform, new Vector3(0, 0, shockLen * 0.18f), BikeMeshes.SpringMesh(look, shockLen * 0.6f));
        spring.GetComponent<MeshRenderer>()!.ShadowMesh = BikeMeshes.SpringShadowMesh(shockLen * 0.6f);
        spring.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var ammo = shock.AddComponent<rear_suspensionAmmo>();
        ammo.target = mount.Transform;
        ammo.ammoSpring = spring.Transform;
        ammo.pendulumAngle = arm.Transform;

        // Crank and pedals; the right pedal is mounted turned about, so both stay level as the crank turns.
        var crank = Part("bicycle_pedals", bike, frameP.BottomBracket, BikeMeshes.CrankMesh(look));
        crank.GetComponent<MeshRenderer>()!.ShadowMesh = BikeMeshes.CrankShadowMesh();
        var pedalRight = Part("pedalRight", crank.Transform, new Vector3(0.12f, -0.17f, 0), BikeMeshes.PedalMesh(look));
        pedalRight.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var pedalLeft = Part("pedalLeft", crank.Transform, new Vector3(-0.12f, 0.17f, 0), BikeMeshes.PedalMesh(look));
        var rightFoot = Part("IK_rightLegTarget", pedalRight.Transform, new Vector3(0, 0.03f, -0.03f));
        rightFoot.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f); // undo the pedal's turn: toes forward
        var leftFoot = Part("IK_leftLegTarget", pedalLeft.Transform, new Vector3(0, 0.03f, -0.03f));

        // The rider sits on a mount over the saddle; a sprung joint there gives the upper body its sway.
        var saddle = frameP.SeatTop + new Vector3(0, 0.14f, -0.05f);
        var veloMan = Part("veloMan", bike, saddle);
        var joint = Part("fakeCharPhysJoint", bike, saddle);
        var camPoint = Part("camPoint", bike, new Vector3(0, 1.0f, 8f));

        var templates = Part("templates", bike, Vector3.Zero);
        templates.SetActive(false);
        var ragdoll = Rider.CreateRagdoll("char_ragDoll", templates.Transform);
        var decal = Part("skidMark", templates.Transform, Vector3.Zero, BikeMeshes.SkidMarkMesh(), new Material(new Color(0.04f, 0.04f, 0.04f, 0.8f), "skid") { Transparent = true });
        decal.GetComponent<MeshRenderer>()!.CastShadows = false;
        decal.AddComponent<skidMarksDestroy>();

        var rider = Rider.CreateStickMan(veloMan.Transform);
        rider.camPoint = camPoint.Transform;
        rider.IK_leftHandTarget = leftGrip.Transform;
        rider.IK_rightHandTarget = rightGrip.Transform;
        rider.IK_leftLegTarget = leftFoot.Transform;
        rider.IK_rightLegTarget = rightFoot.Transform;
        rider.ragDoll = ragdoll;
        rider.fakeCharPhysJoint = joint.Transform;
        rider.bikeRideOn = bikeObj;
        rider.ctrlHub = hub.SceneObject;
        rider.outsideControls = hub;

        // Everything on the bicycle stays out of ray casts: its own ground probes and forward tests see the world only.
        foreach (var t in Walk(bike)) t.SceneObject.Layer = Layers.IgnoreRaycast;

        var body = bikeObj.AddComponent<Rigidbody>();
        body.Mass = tune.Mass;
        body.InertiaTensor = tune.Inertia;
        // The spin cap shapes the stunts: it is what turns a back flip's fixed torques into one full
        // turn in the air, and with the yaw inertia a 180 turn into half of one.
        body.MaxAngularVelocity = tune.MaxSpin;
        body.ContinuousCollision = true;

        var rolling = bikeObj.AddComponent<tyreRolling>();
        rolling.body = body;
        rolling.wheels = new[] { front, rear };

        var swing = joint.AddComponent<fakeJointSwing>();
        swing.bike = body;

        var code = bikeObj.AddComponent<bicycle_code>();
        code.coll_frontWheel = front;
        code.coll_rearWheel = rear;
        code.meshFrontWheel = front.Transform.GetChild(0).SceneObject;
        code.meshRearWheel = rear.Transform.GetChild(0).SceneObject;
        code.CoM = com.Transform;
        code.normalCoM = tune.NormalCoM;
        code.CoMWhenCrahsed = tune.CoMWhenCrashed;
        code.rearPendulumn = arm.Transform;
        code.steeringWheel = steer.Transform;
        code.suspensionFront_down = forkDown.Transform;
        code.frontBrakePower = tune.FrontBrakePower;
        code.LegsPower = tune.LegsPower;
        code.airRes = tune.AirRes;
        code.ctrlHub = hub.SceneObject;
        code.outsideControls = hub;
        var view = bikeObj.AddComponent<BikeView>();
        view.meshFrontWheel = code.meshFrontWheel;
        view.meshRearWheel = code.meshRearWheel;
        view.rearPendulumn = code.rearPendulumn;
        view.suspensionFront_down = code.suspensionFront_down;
        code.view = view;

        var pc = crank.AddComponent<pedalControls>();
        pc.pedalLeft = pedalLeft;
        pc.pedalRight = pedalRight;
        pc.CoM = com.Transform;
        pc.veloMan = veloMan.Transform;
        pc.stuntBike = bike;
        pc.ctrlHub = hub.SceneObject;
        pc.outsideControls = hub;
        pc.linkToBike = code;
        pc.linkToRider = rider;
        code.pedals = crank;
        code.linkToStunt = pc;

        var marks = bikeObj.AddComponent<skidMarks>();
        marks.skidMarkDecal = decal.Transform;
        var sound = bikeObj.AddComponent<bike_sound>();
        sound.skid = SkidClip();
        sound.linkToBike = code;
        sound.ctrlHub = hub.SceneObject;
        sound.outsideControls = hub;
        bikeObj.AddComponent<BlobShadow>().Radius = 0.55f;
        bikeObj.AddComponent<BikeRating>().SpeedFactor = tune.CruiseSpeed / Tunings[0].CruiseSpeed;
        return bikeObj;
    }

    /// <summary>Front and rear axle z for a wheelbase: the rear 3 cm behind the hard-pedalling centre of mass.</summary>
    public static (float Front, float Rear) AxlePositions(float wheelbase)
    {
        float rear = BikeRules.HardPedalCoMForward(0f, wheelbase) - 0.03f;
        return (rear + wheelbase, rear);
    }

    private static WheelCollider Wheel(string name, string visualName, Transform bike, Vector3 at, BikeLook look, BikeTuning tune, float spring, float damper)
    {
        var o = Part(name, bike, at);
        var w = o.AddComponent<WheelCollider>();
        w.Radius = look.WheelRadius;
        w.Mass = 2f;
        w.SuspensionDistance = tune.SuspensionDistance;
        w.SuspensionSpring = new JointSpring { Spring = spring, Damper = damper, TargetPosition = 0.5f };
        w.ForceAppPointDistance = 0.001f;
        w.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 1f * tune.Grip, AsymptoteSlip = 0.8f, AsymptoteValue = 0.8f * tune.Grip, Stiffness = 1f };
        w.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.2f, ExtremumValue = 1f * tune.SideGrip, AsymptoteSlip = 0.5f, AsymptoteValue = 0.55f * tune.SideGrip, Stiffness = 1f };

        // Visual wheel: its own renderer is the hub cap that carries the state tint; tyre, rim, spokes, hub below.
        var visual = Part(visualName, o.Transform, Vector3.Zero, BikeMeshes.HubCapMesh(), new Material(Color.Black, "tint"));
        Part("tyre", visual.Transform, Vector3.Zero, BikeMeshes.TyreMesh(look)).GetComponent<MeshRenderer>()!.ShadowMesh = BikeMeshes.TyreShadowMesh(look);
        Part("rim", visual.Transform, Vector3.Zero, BikeMeshes.RimMesh(look)).GetComponent<MeshRenderer>()!.ShadowMesh = BikeMeshes.RimShadowMesh(look);
        Part("spokes", visual.Transform, Vector3.Zero, BikeMeshes.SpokesMesh(look));
        Part("hub", visual.Transform, Vector3.Zero, BikeMeshes.HubMesh(look));
        return w;
    }

    /// <summary>Frame key points per family, in the body's frame (wheel hubs at y = 0).</summary>
    public static BikeMeshes.FramePoints FrameGeometry(FrameKind kind, float zf, float zr)
    {
        // Seat and bottom bracket are drawn for axles at ±0.52 and follow the rear axle from there.
        var p = kind switch
        {
            FrameKind.Starter => new BikeMeshes.FramePoints(new(0, -0.04f, -0.08f), new(0, 0.42f, -0.26f), new(0, 0.48f, zf - 0.06f), new(0, 0.3f, zf - 0.03f), new(0, 0, zr), new(0, 0.02f, -0.12f)),
            FrameKind.Sport => new(new(0, -0.03f, -0.06f), new(0, 0.48f, -0.25f), new(0, 0.46f, zf - 0.07f), new(0, 0.3f, zf - 0.04f), new(0, 0, zr), new(0, 0.03f, -0.1f)),
            FrameKind.Downhill => new(new(0, -0.02f, -0.06f), new(0, 0.36f, -0.28f), new(0, 0.5f, zf - 0.08f), new(0, 0.3f, zf - 0.03f), new(0, 0, zr), new(0, 0.12f, -0.12f)),
            _ => new(new(0, -0.01f, -0.04f), new(0, 0.3f, -0.22f), new(0, 0.42f, zf - 0.06f), new(0, 0.26f, zf - 0.03f), new(0, 0, zr), new(0, 0.04f, -0.08f)),
        };
        var shift = new Vector3(0, 0, zr + 0.52f);
        return p with { BottomBracket = p.BottomBracket + shift, SeatTop = p.SeatTop + shift, Pivot = p.Pivot + shift };
    }

    private static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Walk(c)) yield return d;
    }
}
