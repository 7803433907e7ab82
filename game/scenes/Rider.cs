using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using R = StuntCycle.Engine.Animation.RigDefinition;

namespace StuntCycle.Scenes;

/// <summary>
/// The rider "Stick man" and its ragdoll "char_ragDoll": the same body (helmet, jersey, shorts,
/// gloves, shoes) on the same bone paths, one animated, one made of jointed rigid bodies.
/// </summary>
public static class Rider
{
    public static readonly Color Jersey = new(0.95f, 0.78f, 0.1f);
    private static readonly Color JerseySide = new(0.1f, 0.3f, 0.75f);
    private static readonly Color Trim = new(0.96f, 0.96f, 0.94f);
    private static readonly Color Shorts = new(0.09f, 0.1f, 0.14f);
    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color Helmet = new(0.9f, 0.15f, 0.12f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Glove = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Shoe = new(0.2f, 0.22f, 0.28f);

    private const float Thigh = 0.43f, Shin = 0.43f, UpperArm = 0.29f, Forearm = 0.26f;

    /// <summary>One mesh per kind of bone.</summary>
    private sealed record BodyMeshes(Mesh Thigh, Mesh Shin, Mesh Arm, Mesh Forearm, Mesh Torso, Mesh Pelvis, Mesh Head, Mesh Hand, Mesh Foot);

    // The body as drawn, and with about half the segments for the shadow map, whose texels hide the difference.
    private static BodyMeshes? _look, _shadow;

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

    /// <summary>A copy of the mesh with each vertex painted from its position and normal.</summary>
    private static Mesh Paint(Mesh m, Func<Vector3, Vector3, Color> paint)
    {
        var v = m.Vertices;
        var n = m.Normals;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++) c[i] = paint(v[i], i < n.Length ? n[i] : Vector3.UnitY);
        return new Mesh(m.Name, v, n, m.Indices, c);
    }

    /// <summary>Soft shading down a limb: full colour at the top, a little deeper toward its end.</summary>
    private static Color Shade(Color c, float y, float length) =>
        c * (1f - 0.16f * Math.Clamp(-y / length, 0f, 1f));

    private static Mesh Hang(float radius, float length, int segments) =>
        MeshBuilder.Transformed(MeshBuilder.Capsule(radius, length, segments), Matrix4x4.CreateTranslation(0, -length * 0.5f, 0));

    /// <summary>
    /// The rider's look, one mesh per bone painted in vertex colours so the whole figure stays one
    /// material and as many draws as bones: a helmet with vents over a face with glasses, a jersey
    /// with side panels, a chest band and short sleeves, shorts, bare shins with socks, shoes and gloves.
    /// </summary>
    private static void EnsureMeshes()
    {
        // Built once per process and never changed; engines on other threads may ask at the same time.
        LazyInitializer.EnsureInitialized(ref _look, () => BuildMeshes(coarse: false));
        LazyInitializer.EnsureInitialized(ref _shadow, () => BuildMeshes(coarse: true));
    }

    private static BodyMeshes BuildMeshes(bool coarse)
    {
        // Segments round a shape: the drawn count, or about half of it (never under six) for the shadow.
        int S(int n) => coarse ? Math.Max(6, n / 2) : n;
        // A limb in two or three overlapping pieces (a sleeve over the arm, a sock over the shin), so
        // each colour keeps a crisp edge; every piece shades a little deeper toward the limb's end.
        MeshPart Piece(float radius, float length, float top, Color c, float limb) =>
            new(Paint(Hang(radius, length, S(10)), (p, _) => Shade(c, p.Y + top, limb)), Matrix4x4.CreateTranslation(0, top, 0));
        // A band round a limb (a hem, a sock's top, a cuff): a short open ring, cheap to draw.
        MeshPart Band(float radius, float length, float top, Color c) =>
            MeshPart.At(MeshBuilder.Cylinder(radius, length, S(10)).WithColor(c), new Vector3(0, top - length * 0.5f, 0));

        var thigh = MeshBuilder.Combine(
            Piece(0.06f, Thigh + 0.06f, 0f, Skin, Thigh),
            Piece(0.067f, 0.3f, 0.02f, Shorts, Thigh),
            Band(0.0685f, 0.03f, -0.255f, JerseySide));                       // hem
        var shin = MeshBuilder.Combine(
            Piece(0.048f, Shin + 0.04f, 0f, Skin, Shin),
            new MeshPart(MeshBuilder.Sphere(0.05f, S(8)).WithColor(Skin * 0.97f),
                Matrix4x4.CreateScale(1f, 1.9f, 1.1f) * Matrix4x4.CreateTranslation(0, -0.13f, -0.012f)),   // calf
            Band(0.051f, 0.1f, -Shin + 0.07f, Trim));                         // sock
        var arm = MeshBuilder.Combine(
            Piece(0.043f, UpperArm + 0.05f, 0f, Skin, UpperArm),
            Piece(0.05f, 0.17f, 0.03f, Jersey, UpperArm),
            Band(0.0515f, 0.025f, -0.11f, Trim));                             // sleeve hem
        var forearm = MeshBuilder.Combine(
            Piece(0.038f, Forearm + 0.03f, 0f, Skin, Forearm),
            Band(0.042f, 0.05f, -Forearm + 0.04f, Glove));                    // glove cuff

        var torsoShape = Matrix4x4.CreateScale(1f, 1f, 0.74f);
        var torso = MeshBuilder.Combine(
            new MeshPart(Paint(MeshBuilder.Capsule(0.125f, 0.5f, S(14)), (p, _) =>
                MathF.Abs(p.X) > 0.09f ? Shade(JerseySide, p.Y - 0.25f, 0.5f) : Shade(Jersey, p.Y - 0.25f, 0.5f)),
                torsoShape * Matrix4x4.CreateTranslation(0, 0.05f, 0)),
            new MeshPart(MeshBuilder.Cylinder(0.128f, 0.05f, S(14)).WithColor(Trim), torsoShape * Matrix4x4.CreateTranslation(0, 0.17f, 0)),  // chest band
            MeshPart.At(MeshBuilder.Torus(0.06f, 0.02f, S(12), 5).WithColor(Dark), new Vector3(0, 0.29f, 0)));                             // collar
        var pelvis = MeshBuilder.Transformed(MeshBuilder.Capsule(0.09f, 0.31f, S(10)).WithColor(Shorts),
            Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 0, 90)) * Matrix4x4.CreateTranslation(0, -0.01f, 0));

        // Head and helmet in one: the shell sits high with dark vents across the crown, a peak above
        // the glasses.
        var shell = Paint(MeshBuilder.Sphere(0.125f, S(12)), (p, n) =>
        {
            float x = MathF.Abs(p.X);
            if (p.Y > 0.06f && (x < 0.014f || MathF.Abs(x - 0.055f) < 0.014f) && MathF.Abs(p.Z) < 0.09f) return Dark;
            return Helmet * (0.88f + 0.12f * n.Y);
        });
        var head = MeshBuilder.Combine(
            MeshPart.At(MeshBuilder.Sphere(0.1f, S(12)).WithColor(Skin), new Vector3(0, 0.1f, 0.01f), scale: new Vector3(0.95f, 1.05f, 1f)),
            MeshPart.At(shell, new Vector3(0, 0.16f, -0.005f), scale: new Vector3(1f, 0.7f, 1.18f)),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.17f, 0.012f, 0.05f)).WithColor(Helmet * 0.8f), new Vector3(0, 0.16f, 0.135f), MathX.Euler(-12f, 0, 0)),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.16f, 0.032f, 0.03f)).WithColor(Dark), new Vector3(0, 0.125f, 0.092f)));   // glasses

        // Gloves: a padded palm with the fingers closed round the grip.
        var hand = MeshBuilder.Combine(
            MeshPart.At(MeshBuilder.Sphere(0.043f, S(8)).WithColor(Glove), Vector3.Zero, scale: new Vector3(0.9f, 1.1f, 0.8f)),
            MeshPart.At(MeshBuilder.Capsule(0.022f, 0.085f, S(8)).WithColor(Glove * 0.85f), new Vector3(0, -0.045f, 0.018f), MathX.Euler(0, 0, 90)));

        // Shoes: the upper, a rounded toe and a light sole.
        var foot = MeshBuilder.Combine(
            MeshPart.At(MeshBuilder.Box(new Vector3(0.088f, 0.065f, 0.2f)).WithColor(Shoe), new Vector3(0, -0.005f, 0.035f)),
            MeshPart.At(MeshBuilder.Sphere(0.045f, S(8)).WithColor(Shoe), new Vector3(0, -0.012f, 0.13f), scale: new Vector3(1f, 0.75f, 1.1f)),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.095f, 0.02f, 0.25f)).WithColor(Trim), new Vector3(0, -0.045f, 0.055f)));
        return new BodyMeshes(thigh, shin, arm, forearm, torso, pelvis, head, hand, foot);
    }

    private static Mesh? MeshFor(string bone, BodyMeshes m) => bone switch
    {
        "Hips" => m.Pelvis,
        "Chest" => m.Torso,
        "Head" => m.Head,
        "lArm" or "rArm" => m.Arm,
        "lForearm" or "rForearm" => m.Forearm,
        "lHand" or "rHand" => m.Hand,
        "lUpperLeg" or "rUpperLeg" => m.Thigh,
        "lLeg" or "rLeg" => m.Shin,
        "lFoot" or "rFoot" => m.Foot,
        _ => null,
    };

    private static readonly Material BodyMaterial = new(Color.White, "rider") { Specular = 0.15f };

    /// <summary>Builds the bone tree with its meshes under owner, drawn in one go however the bones move.</summary>
    private static void BuildBody(SceneObject owner)
    {
        EnsureMeshes();
        owner.AddComponent<RigidAssembly>();
        foreach (var b in Bones)
        {
            var parent = b.Parent.Length == 0 ? owner.Transform : owner.Transform.Find(b.Parent)!;
            var o = new SceneObject(b.Name, parent);
            o.Transform.LocalPosition = b.Offset;
            var mesh = MeshFor(b.Name, _look!);
            if (mesh != null)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.ShadowMesh = MeshFor(b.Name, _shadow!);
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
