using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using R = StuntCycle.Engine.Animation.RigDefinition;

namespace StuntCycle.Scenes;

/// <summary>
/// The rider "Stick man" and its ragdoll "char_ragDoll": the same stick-figure body (capsule limbs,
/// round head, helmet) on the same bone paths, one animated, one made of jointed rigid bodies.
/// </summary>
public static class Rider
{
    public static readonly Color Jersey = new(0.95f, 0.78f, 0.1f);
    private static readonly Color Limb = new(0.17f, 0.18f, 0.22f);
    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color Helmet = new(0.9f, 0.15f, 0.12f);

    private const float Thigh = 0.43f, Shin = 0.43f, UpperArm = 0.29f, Forearm = 0.26f;

    private static Mesh? _capsuleLimb, _capsuleShin, _capsuleArm, _capsuleForearm, _torso, _pelvis, _head, _helmet, _hand, _foot;

    private sealed record BoneSpec(string Name, string Parent, Vector3 Offset);

    // Parent paths are relative to the body root object.
    private static readonly BoneSpec[] Bones =
    {
        new("root", "", Vector3.Zero),
        new("Hips", "root", Vector3.Zero),
        new("Spine", "root/Hips", new(0, 0.08f, 0)),
        new("Chest", "root/Hips/Spine", new(0, 0.2f, 0)),
        new("Neck", R.Chest, new(0, 0.3f, 0)),
        new("Head", R.Neck, new(0, 0.07f, 0)),
        new("lShoulder", R.Chest, new(-0.06f, 0.25f, 0)),
        new("lArm", R.LeftShoulder, new(-0.12f, 0, 0)),
        new("lForearm", R.LeftArm, new(0, -UpperArm, 0)),
        new("lHand", R.LeftForearm, new(0, -Forearm, 0)),
        new("rShoulder", R.Chest, new(0.06f, 0.25f, 0)),
        new("rArm", R.RightShoulder, new(0.12f, 0, 0)),
        new("rForearm", R.RightArm, new(0, -UpperArm, 0)),
        new("rHand", R.RightForearm, new(0, -Forearm, 0)),
        new("lUpperLeg", R.Hips, new(-0.1f, -0.03f, 0)),
        new("lLeg", R.LeftUpperLeg, new(0, -Thigh, 0)),
        new("lFoot", R.LeftLeg, new(0, -Shin, 0)),
        new("rUpperLeg", R.Hips, new(0.1f, -0.03f, 0)),
        new("rLeg", R.RightUpperLeg, new(0, -Thigh, 0)),
        new("rFoot", R.RightLeg, new(0, -Shin, 0)),
    };

    private static void EnsureMeshes()
    {
        if (_head != null) return;
        static Mesh Hang(float radius, float length) =>
            MeshBuilder.Transformed(MeshBuilder.Capsule(radius, length), Matrix4x4.CreateTranslation(0, -length * 0.5f, 0));
        _capsuleLimb = Hang(0.06f, Thigh + 0.06f).WithColor(Limb);
        _capsuleShin = Hang(0.048f, Shin + 0.04f).WithColor(Limb);
        _capsuleArm = Hang(0.045f, UpperArm + 0.05f).WithColor(Jersey);
        _capsuleForearm = Hang(0.038f, Forearm + 0.03f).WithColor(Skin);
        _torso = MeshBuilder.Transformed(MeshBuilder.Capsule(0.12f, 0.5f), Matrix4x4.CreateScale(1f, 1f, 0.75f) * Matrix4x4.CreateTranslation(0, 0.05f, 0)).WithColor(Jersey);
        _pelvis = MeshBuilder.Transformed(MeshBuilder.Capsule(0.085f, 0.3f), Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 0, 90)) * Matrix4x4.CreateTranslation(0, -0.01f, 0)).WithColor(Limb);
        _head = MeshBuilder.Transformed(MeshBuilder.Sphere(0.105f, 14), Matrix4x4.CreateTranslation(0, 0.1f, 0.01f)).WithColor(Skin);
        _helmet = MeshBuilder.Transformed(MeshBuilder.Sphere(0.12f, 14), Matrix4x4.CreateScale(1f, 0.75f, 1.15f) * Matrix4x4.CreateTranslation(0, 0.15f, -0.005f)).WithColor(Helmet);
        _hand = MeshBuilder.Sphere(0.042f, 8).WithColor(Skin);
        _foot = MeshBuilder.Transformed(MeshBuilder.Box(new Vector3(0.085f, 0.06f, 0.22f)), Matrix4x4.CreateTranslation(0, -0.01f, 0.05f)).WithColor(Limb);
    }

    private static Mesh? MeshFor(string bone) => bone switch
    {
        "Hips" => _pelvis,
        "Chest" => _torso,
        "Head" => _head,
        "lArm" or "rArm" => _capsuleArm,
        "lForearm" or "rForearm" => _capsuleForearm,
        "lHand" or "rHand" => _hand,
        "lUpperLeg" or "rUpperLeg" => _capsuleLimb,
        "lLeg" or "rLeg" => _capsuleShin,
        "lFoot" or "rFoot" => _foot,
        _ => null,
    };

    private static readonly Material BodyMaterial = new(Color.White, "rider") { Specular = 0.15f };

    /// <summary>Builds the bone tree with its meshes under owner.</summary>
    private static void BuildBody(SceneObject owner)
    {
        EnsureMeshes();
        foreach (var b in Bones)
        {
            var parent = b.Parent.Length == 0 ? owner.Transform : owner.Transform.Find(b.Parent)!;
            var o = new SceneObject(b.Name, parent);
            o.Transform.LocalPosition = b.Offset;
            var mesh = MeshFor(b.Name);
            if (mesh != null)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = BodyMaterial;
            }
            if (b.Name == "Head")
            {
                var h = new SceneObject("helmet", o);
                var r = h.AddComponent<MeshRenderer>();
                r.Mesh = _helmet;
                r.SharedMaterial = BodyMaterial;
            }
        }
    }

    /// <summary>The animated rider under the mount point; the IK targets and look target are set by the caller.</summary>
    public static biker_logic_mecanim CreateStickMan(Transform mount)
    {
        var man = new SceneObject("Stick man", mount);
        BuildBody(man);
        var anim = man.AddComponent<Animator>();
        anim.Controller = BikeRiderClips.Controller();
        // On the bars the elbows bend down and back, only a little out: with the humanoid's wide
        // elbows a forward lean brought the grips close and the upper arms out level, like wings.
        var rig = RigDefinition.Humanoid();
        rig[IKGoal.LeftHand].Pole = new Vector3(-0.15f, -1f, -0.35f);
        rig[IKGoal.RightHand].Pole = new Vector3(0.15f, -1f, -0.35f);
        anim.Rig = rig;
        return man.AddComponent<biker_logic_mecanim>();
    }

    private sealed record BodyPart(string Path, float Mass, float Radius, float Length, Vector3 Center);

    /// <summary>The eleven physical bones of the ragdoll: mass (kg) and capsule (radius, length, centre in the bone).</summary>
    private static readonly BodyPart[] Parts =
    {
        new(R.Hips, 11f, 0.1f, 0.34f, new(0, -0.01f, 0)),
        new(R.Chest, 16f, 0.13f, 0.5f, new(0, 0.05f, 0)),
        new(R.Head, 5f, 0.12f, 0.24f, new(0, 0.11f, 0)),
        new(R.LeftArm, 2.2f, 0.05f, UpperArm + 0.05f, new(0, -UpperArm / 2, 0)),
        new(R.LeftForearm, 1.8f, 0.045f, Forearm + 0.1f, new(0, -Forearm / 2 - 0.03f, 0)),
        new(R.RightArm, 2.2f, 0.05f, UpperArm + 0.05f, new(0, -UpperArm / 2, 0)),
        new(R.RightForearm, 1.8f, 0.045f, Forearm + 0.1f, new(0, -Forearm / 2 - 0.03f, 0)),
        new(R.LeftUpperLeg, 7.5f, 0.07f, Thigh + 0.06f, new(0, -Thigh / 2, 0)),
        new(R.LeftLeg, 4.5f, 0.055f, Shin + 0.12f, new(0, -Shin / 2 - 0.04f, 0)),
        new(R.RightUpperLeg, 7.5f, 0.07f, Thigh + 0.06f, new(0, -Thigh / 2, 0)),
        new(R.RightLeg, 4.5f, 0.055f, Shin + 0.12f, new(0, -Shin / 2 - 0.04f, 0)),
    };

    /// <summary>A physical copy of the rider: every one of the eleven bones a jointed rigid body.</summary>
    public static SceneObject CreateRagdoll(string name = "char_ragDoll", Transform? parent = null)
    {
        var root = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        BuildBody(root);
        // Ragdoll limbs must not trip the wheels' ground probes or the referee's forward ray.
        foreach (var t in All(root.Transform)) t.SceneObject.Layer = Layers.IgnoreRaycast;
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var p in Parts)
        {
            var bone = root.Transform.Find(p.Path)!.SceneObject;
            var rb = bone.AddComponent<Rigidbody>();
            rb.Mass = p.Mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.8f;
            var col = bone.AddComponent<CapsuleCollider>();
            col.Radius = p.Radius;
            col.Height = p.Length;
            col.Direction = p.Path == R.Hips ? 0 : 1;
            col.Center = p.Center;
            col.Friction = 0.8f;
            bodies[p.Path] = rb;
        }
        void Ball(string child, string parentPath, float swing, float twistLo, float twistHi)
        {
            var j = bodies[child].SceneObject.AddComponent<RagdollJoint>();
            j.ConnectedBody = bodies[parentPath];
            j.Anchor = Vector3.Zero;
            j.Axis = new Vector3(0, child == R.Chest || child == R.Head ? 1 : -1, 0);
            j.SwingLimit = swing;
            j.TwistLimitLow = twistLo;
            j.TwistLimitHigh = twistHi;
        }
        void Hinge(string child, string parentPath, float min, float max)
        {
            var j = bodies[child].SceneObject.AddComponent<HingeJoint>();
            j.ConnectedBody = bodies[parentPath];
            j.Anchor = Vector3.Zero;
            j.Axis = MathX.Right;
            j.UseLimits = true;
            j.MinAngle = min;
            j.MaxAngle = max;
        }
        Ball(R.Chest, R.Hips, 30f, -20f, 20f);
        Ball(R.Head, R.Chest, 40f, -45f, 45f);
        Ball(R.LeftArm, R.Chest, 85f, -50f, 50f);
        Ball(R.RightArm, R.Chest, 85f, -50f, 50f);
        Hinge(R.LeftForearm, R.LeftArm, -140f, 0f);   // elbows bend forward
        Hinge(R.RightForearm, R.RightArm, -140f, 0f);
        Ball(R.LeftUpperLeg, R.Hips, 70f, -20f, 20f);
        Ball(R.RightUpperLeg, R.Hips, 70f, -20f, 20f);
        Hinge(R.LeftLeg, R.LeftUpperLeg, 0f, 140f);    // knees bend back
        Hinge(R.RightLeg, R.RightUpperLeg, 0f, 140f);
        return root;
    }

    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in All(c)) yield return d;
    }
}
