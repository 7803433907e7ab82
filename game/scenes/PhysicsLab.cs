/*
 * Builds a physics test scene entirely in code, then runs it through small behaviours. Build is
 * the entry point: it calls one helper per exhibit, and the helpers share the Height function, so
 * the field mesh and the things standing on it agree on where the ground is. Cart returns its
 * object so the follow camera can be aimed at it. At run time LabCartDriver turns input into wheel
 * torques and steering, LabWheelVisual copies the resulting wheel poses onto separate tyre
 * objects, and LabTriggerLight recolours the pad as colliders enter and leave.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// A test ground for the physics: a sloped triangle-mesh field, a four-wheel cart on ray-cast wheels
/// (arrow keys), a stack of crates, a trigger pad that lights up while something is on it, and a
/// jointed capsule figure dropped into a heap.
/// </summary>
public static class PhysicsLab
{
    public const string SceneName = "PhysicsLab";

    private static readonly Color Grass = new(0.42f, 0.62f, 0.35f);
    private static readonly Color CartColor = new(0.85f, 0.35f, 0.2f);
    private static readonly Color TyreColor = new(0.12f, 0.12f, 0.14f);
    private static readonly Color CrateColor = new(0.72f, 0.55f, 0.32f);
    private static readonly Color FigureColor = new(0.85f, 0.86f, 0.9f);

    public static void Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        Ground();
        // The Y passed here is a clearance above the field, not a world height. Height(0, -12) is
        // -0.72, so the cart starts at Y 0.48.
        var cart = Cart(new Vector3(0, 1.2f, -12f));
        Crates(new Vector3(6, 0, -2));
        TriggerPad(new Vector3(-6, 0, -4));
        // Unlike the cart, the figure takes this position as world coordinates. The field is about
        // 0.35 high here, so the shin centres, 1.15 below the torso, start roughly 4.5 above it.
        Figure(new Vector3(2, 6, 4));
        // The animated stick figure stands on the field beside the cart's start, hands on its targets.
        LabFigure.Create(new Vector3(-3.5f, Height(-3.5f, -8f), -8f));

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var follow = cam.AddComponent<LabFollowCamera>();
        follow.Target = cart.Transform;
    }

    /// <summary>Height of the field: a slope rising along +z with a gentle roll across it.</summary>
    private static float Height(float x, float z) => 0.06f * z + 0.4f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.1f);

    /// <summary>
    /// Samples Height on a square grid centred on the origin: 40 cells of 2 units, giving 41 × 41 =
    /// 1681 vertices and 3200 triangles. The surface is flat across each triangle, so between
    /// vertices it can differ slightly from Height.
    /// </summary>
    private static void Ground()
    {
        const int cells = 40;
        const float size = 80f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int i = 0; i <= cells; i++)
            for (int k = 0; k <= cells; k++)
            {
                float x = -size / 2 + k * step, z = -size / 2 + i * step;
                // Rows run along z and columns along x, so vertex (i, k) sits at i * 41 + k. The
                // index arithmetic below relies on this layout.
                verts[i * (cells + 1) + k] = new Vector3(x, Height(x, z), z);
            }
        var tris = new List<int>();
        for (int i = 0; i < cells; i++)
            for (int k = 0; k < cells; k++)
            {
                // b is the neighbour along +x, c the one along +z and d the far corner. The first
                // cell has 0, 1, 41 and 42, giving triangles 0, 41, 1 and 1, 41, 42. Each lists
                // its corners so that the cross product of its edges points to +Y; swapping two
                // would turn it over.
                int a = i * (cells + 1) + k, b = a + 1, c = a + cells + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d }); // (b − a) × (c − a) faces up
            }
        // The normals go in as zeros of the matching length and are filled by RecalculateNormals.
        var mesh = new Mesh("Field", verts, new Vector3[verts.Length], tris.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var field = new SceneObject("Field");
        var r = field.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Grass, "Grass");
        // Collision uses the same vertices and indices as the drawn mesh, so what is seen is what
        // the wheels touch.
        field.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Indices);
    }

    private static SceneObject Cart(Vector3 position)
    {
        position.Y += Height(position.X, position.Z);
        var cart = new SceneObject("Cart");
        cart.Transform.Position = position;
        var body = new Vector3(1.6f, 0.4f, 2.6f);
        cart.AddComponent<BoxCollider>().Size = body;
        var rb = cart.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.AngularDrag = 0.5f;
        rb.Interpolate = true;
        // The box is 0.4 high, so this puts the centre of mass 0.1 below its underside, which
        // helps the cart resist tipping over in turns.
        rb.CenterOfMass = new Vector3(0, -0.3f, 0);
        var look = cart.AddComponent<MeshRenderer>();
        look.Mesh = MeshBuilder.Box(body);
        look.SharedMaterial = new Material(CartColor, "Cart");

        var wheels = new List<WheelCollider>();
        // A quarter turn about Z lays the cylinder's Y axis along X, the direction of the axle.
        // Its radius of 0.35 has to match the wheel collider's radius below, or the tyre will
        // appear to sink or float.
        var tyre = MeshBuilder.Transformed(MeshBuilder.Cylinder(0.35f, 0.25f, 20), Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        var tyreMat = new Material(TyreColor, "Tyre");
        // The front pair comes first, then the rear pair; the driver's Front and Rear arrays below
        // pick wheels by this order.
        foreach (var (x, z) in new[] { (-0.9f, 1.1f), (0.9f, 1.1f), (-0.9f, -1.1f), (0.9f, -1.1f) })
        {
            var w = new SceneObject(z > 0 ? "Front wheel" : "Rear wheel", cart);
            w.Transform.LocalPosition = new Vector3(x, -0.05f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wc.SuspensionSpring = new JointSpring(24000f, 3000f, 0.5f);
            wc.Mass = 15f;
            wc.ForceAppPointDistance = 0.1f;
            wheels.Add(wc);

            // The tyre has no parent, unlike the wheel object, because LabWheelVisual writes its
            // world pose directly.
            var visual = new SceneObject("Tyre");
            var vr = visual.AddComponent<MeshRenderer>();
            vr.Mesh = tyre;
            vr.SharedMaterial = tyreMat;
            var v = visual.AddComponent<LabWheelVisual>();
            v.Wheel = wc;
        }
        var drive = cart.AddComponent<LabCartDriver>();
        drive.Front = new[] { wheels[0], wheels[1] };
        drive.Rear = new[] { wheels[2], wheels[3] };
        return cart;
    }

    private static void Crates(Vector3 basePos)
    {
        var box = MeshBuilder.Box(Vector3.One);
        var mat = new Material(CrateColor, "Crate");
        for (int layer = 0; layer < 4; layer++)
            for (int i = 0; i < 3; i++)
                for (int k = 0; k < 3; k++)
                {
                    // Crates are one unit wide in the mesh, so a pitch of 1.02 leaves a gap of
                    // 0.02 and neighbours do not start out touching.
                    float x = basePos.X + i * 1.02f, z = basePos.Z + k * 1.02f;
                    var o = new SceneObject($"Crate {layer}.{i}.{k}");
                    // Each column takes the field height at its own x and z, so the stack follows
                    // the slope. Centres start 0.85, 1.87, 2.89 and 3.91 above the field, and the
                    // crates drop a little before settling.
                    o.Transform.Position = new Vector3(x, Height(x, z) + 0.55f + layer * 1.02f + 0.3f, z);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<Rigidbody>().Mass = 20f;
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = box;
                    r.SharedMaterial = mat;
                }
    }

    private static void TriggerPad(Vector3 position)
    {
        // Raising the centre by 1, half the pad's height, puts its underside at field level below
        // the centre.
        position.Y += Height(position.X, position.Z) + 1f;
        var pad = new SceneObject("Trigger pad");
        pad.Transform.Position = position;
        var size = new Vector3(4f, 2f, 4f);
        var c = pad.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        var r = pad.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.CastShadows = false;
        pad.AddComponent<LabTriggerLight>();
    }

    /// <summary>A capsule figure of ten parts held by ragdoll joints.</summary>
    private static void Figure(Vector3 position)
    {
        var mat = new Material(FigureColor, "Figure");
        // Makes one body part and returns its rigidbody so that later parts can hang from it. The
        // pos argument is relative to the figure, while anchor is relative to the part itself. A
        // null parent makes a root with no joint, and the joint arguments are then ignored.
        Rigidbody Part(string name, Vector3 pos, float radius, float height, int direction, Rigidbody? parent, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position + pos;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = radius; c.Height = height; c.Direction = direction;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            rb.AngularDrag = 0.3f;
            var r = o.AddComponent<MeshRenderer>();
            var capsule = MeshBuilder.Capsule(radius, height);
            // The collider is oriented by Direction, but the mesh has to be turned by hand to
            // match: 0 lies along X, 1 stays upright along Y.
            r.Mesh = direction == 0 ? MeshBuilder.Transformed(capsule, Matrix4x4.CreateRotationZ(MathF.PI / 2f)) : capsule;
            r.SharedMaterial = mat;
            if (parent != null)
            {
                var j = o.AddComponent<RagdollJoint>();
                j.ConnectedBody = parent;
                j.Anchor = anchor;
                j.Axis = axis;
                j.SwingLimit = swing;
                j.TwistLimitLow = -twist;
                j.TwistLimitHigh = twist;
            }
            return rb;
        }

        var torso = Part("Torso", new Vector3(0, 0, 0), 0.2f, 0.8f, 1, null, default, default, 0, 0);
        Part("Head", new Vector3(0, 0.62f, 0), 0.14f, 0.3f, 1, torso, new Vector3(0, -0.17f, 0), Vector3.UnitY, 35f, 40f);
        // The sign mirrors both positions and anchors. On the +1 side the forearm is at x 0.85
        // with its anchor at -0.2, so the elbow is at 0.65, exactly the outer end of the upper arm
        // (0.45 + 0.2). Moving or resizing a part means recomputing its anchor.
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Part("UpperArm", new Vector3(0.45f * side, 0.28f, 0), 0.07f, 0.4f, 0, torso, new Vector3(-0.2f * side, 0, 0), Vector3.UnitX, 70f, 30f);
            Part("Forearm", new Vector3(0.85f * side, 0.28f, 0), 0.06f, 0.4f, 0, upperArm, new Vector3(-0.2f * side, 0, 0), Vector3.UnitX, 60f, 20f);
            var thigh = Part("Thigh", new Vector3(0.12f * side, -0.65f, 0), 0.09f, 0.5f, 1, torso, new Vector3(0, 0.25f, 0), Vector3.UnitY, 50f, 20f);
            Part("Shin", new Vector3(0.12f * side, -1.15f, 0), 0.08f, 0.5f, 1, thigh, new Vector3(0, 0.25f, 0), Vector3.UnitY, 45f, 10f);
        }
        torso.AngularVelocity = new Vector3(2f, 0, 1f); // tumble on the way down
    }
}

/// <summary>Arrow keys (the "Vertical" and "Horizontal" axes) drive, brake and steer the lab cart.</summary>
public sealed class LabCartDriver : Behaviour
{
    public WheelCollider[] Front = Array.Empty<WheelCollider>();
    public WheelCollider[] Rear = Array.Empty<WheelCollider>();
    public float MotorTorque = 220f;
    public float BrakeTorque = 900f;
    public float MaxSteer = 28f;
    /// <summary>Share of the brake held while no key is pressed.</summary>
    public float ParkingBrake = 0.5f;

    /// <summary>
    /// Latest axis values, stored by OnUpdate and read by OnFixedUpdate, which may run several
    /// times or not at all between frames.
    /// </summary>
    private float _throttle, _steer;

    protected override void OnUpdate()
    {
        _throttle = Input.GetAxis("Vertical");
        _steer = Input.GetAxis("Horizontal");
    }

    protected override void OnFixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        // Signed speed along the cart's nose, negative in reverse; sideways sliding does not
        // count. Without a rigidbody it stays 0, so the braking case cannot occur.
        float forwardSpeed = rb == null ? 0f : Vector3.Dot(rb.Velocity, Transform.Forward);
        // Pressing against the direction of travel brakes; from a stop it drives that way.
        bool braking = _throttle * forwardSpeed < -0.05f && MathF.Abs(forwardSpeed) > 0.5f;
        // The field is a slope: with no key held the cart stands on its parking brake instead of rolling away.
        bool parked = MathF.Abs(_throttle) < 0.05f;
        // Braking takes priority over parking. Full reverse at forward speed 5 gives brake 900 and
        // no motor; once speed falls to 0.5 the brake is released and the motor gets -220. With no
        // key held the brake is 450.
        float brake = braking ? BrakeTorque * MathF.Abs(_throttle) : parked ? BrakeTorque * ParkingBrake : 0f;
        foreach (var w in Rear)
        {
            // The rear wheels drive and the front wheels steer, while the brake acts on all four.
            // Torques are rewritten on each fixed step, so none lingers from an earlier state.
            w.MotorTorque = braking || parked ? 0f : MotorTorque * _throttle;
            w.BrakeTorque = brake;
        }
        foreach (var w in Front)
        {
            w.SteerAngle = MaxSteer * _steer;
            w.BrakeTorque = brake;
        }
    }
}

/// <summary>Places a tyre mesh at its wheel collider's pose every frame.</summary>
public sealed class LabWheelVisual : Behaviour
{
    public WheelCollider? Wheel;

    protected override void OnLateUpdate()
    {
        if (Wheel == null) return;
        Wheel.GetWorldPose(out var pos, out var rot);
        Transform.SetPositionAndRotation(pos, rot);
    }
}

/// <summary>Lights its material while anything is inside its trigger.</summary>
public sealed class LabTriggerLight : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public Color Idle = new(0.3f, 0.5f, 0.9f, 0.35f);
    public Color Lit = new(1f, 0.85f, 0.2f, 0.6f);

    /// <summary>
    /// Colliders currently inside, held as a set so a repeated enter counts once and an unmatched
    /// exit changes nothing. The pad stays lit until the last one leaves.
    /// </summary>
    private readonly HashSet<Collider> _inside = new();

    public int InsideCount => _inside.Count;

    protected override void OnStart() => Paint();

    public void OnTriggerEnter(Collider other) { _inside.Add(other); Paint(); }

    public void OnTriggerExit(Collider other) { _inside.Remove(other); Paint(); }

    private void Paint()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.Material;
        // Both default colours have alpha below 1, which needs transparency to show.
        m.Transparent = true;
        m.Color = _inside.Count > 0 ? Lit : Idle;
        m.Emission = _inside.Count > 0 ? new Color(0.6f, 0.45f, 0.05f) : Color.Black;
    }
}

/// <summary>Follows a target from behind and above, smoothly.</summary>
public sealed class LabFollowCamera : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 4f, -9f);
    public float Smooth = 4f;

    protected override void OnLateUpdate()
    {
        if (Target == null) return;
        // Only the yaw is taken, so the camera swings round with the cart but does not pitch or
        // roll with it over bumps.
        var heading = MathX.Euler(0, Target.EulerAngles.Y, 0);
        var want = Target.Position + Vector3.Transform(Offset, heading);
        // Exponential easing makes the follow speed independent of frame rate. At 1/60 s and
        // Smooth 4, k is about 0.064; two steps of 1/120 s cover the same share of the distance.
        float k = 1f - MathF.Exp(-Smooth * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(Target.Position + new Vector3(0, 0.8f, 0));
    }
}
