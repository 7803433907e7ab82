using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// A proving ground for the bicycle: a long flat lane and, on parallel lanes, ramps, a kicker, a
/// banked curve, a plank, a kerb, a wall, a drop into a fall-off volume and a pile of loose boxes.
/// The keyboard rides it; F1 shows the riding figures.
/// </summary>
public static class TestGround
{
    public const string SceneName = "TestGround";

    /// <summary>Where the bicycle starts: the full-restart place, its tyres just touching the ground.</summary>
    public static readonly Vector3 Start = new(0f, 0.6f, -11f);

    /// <summary>Lane centres (x) of the features; the straight lane is x = 0.</summary>
    public const float RampLane = 14f, KickerLane = 28f, DropLane = 42f, BankLane = -16f, PlankLane = -30f, WallLane = -44f;

    /// <summary>z of the features along their lanes.</summary>
    public const float GentleRampZ = 10f, SteepRampZ = 45f, KickerZ = 15f, WallZ = 25f, KerbZ = 5f, PlankZ = 15f, DropEdgeZ = 30f, BoxPileZ = 40f;

    private static readonly Material Grass = new(new Color(0.35f, 0.55f, 0.28f), "grass") { Specular = 0.05f };
    private static readonly Material Asphalt = new(new Color(0.3f, 0.31f, 0.33f), "asphalt") { Specular = 0.1f };
    private static readonly Material Wood = new(new Color(0.62f, 0.44f, 0.26f), "wood") { Specular = 0.1f };
    private static readonly Material Concrete = new(new Color(0.72f, 0.7f, 0.66f), "concrete") { Specular = 0.1f };
    private static readonly Material Brick = new(new Color(0.66f, 0.27f, 0.2f), "brick") { Specular = 0.05f };
    private static readonly Material Paint = new(new Color(0.95f, 0.95f, 0.9f), "paint") { Specular = 0.1f };
    private static readonly Material Crate = new(new Color(0.8f, 0.62f, 0.3f), "crate") { Specular = 0.1f };

    public static void Build() => Build(0);

    /// <summary>Builds the ground with catalog bicycle bikeIndex at the start; returns the bicycle.</summary>
    public static SceneObject Build(int bikeIndex)
    {
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var world = new SceneObject("ground");
        Block(world, "field", new Vector3(0, -0.5f, 140f), new Vector3(220f, 1f, 340f), Grass);
        Flat(world, "lane", new Vector3(0, 0.005f, 140f), new Vector3(6f, 0.01f, 320f), Asphalt);
        for (float z = -15f; z < 300f; z += 6f) Flat(world, "laneMark", new Vector3(0, 0.012f, z), new Vector3(0.12f, 0.01f, 2.5f), Paint);

        // Ramps: a gentle 6° and a steep 16° climb to a plateau, each with a gentle run down.
        Flat(world, "rampLane", new Vector3(RampLane, 0.005f, 60f), new Vector3(6f, 0.01f, 160f), Asphalt);
        Ramp(world, "gentleRamp", RampLane, GentleRampZ, 6f, 1.2f, 6f);
        Ramp(world, "steepRamp", RampLane, SteepRampZ, 16f, 1.6f, 6f);

        // Kicker: a short wedge with a 28° lip for jumps, landing on the flat.
        Flat(world, "kickerLane", new Vector3(KickerLane, 0.005f, 60f), new Vector3(6f, 0.01f, 160f), Asphalt);
        Wedge(world, "kicker", new Vector3(KickerLane, 0f, KickerZ), 28f, 1.1f, 3f, Wood);

        // A drop: a raised deck ending at an edge, the fall-off volume below and beyond it.
        Block(world, "dropDeck", new Vector3(DropLane, 0.75f, DropEdgeZ - 15f), new Vector3(5f, 1.5f, 30f), Concrete);
        Ramp(world, "dropAccess", DropLane, DropEdgeZ - 40f, 8.5f, 1.5f, 5f, plateau: 0f);
        var fall = new SceneObject("fallOff", world);
        fall.Tag = "GameOver";
        fall.Transform.Position = new Vector3(DropLane, 0f, DropEdgeZ + 10f);
        var fallBox = fall.AddComponent<BoxCollider>();
        fallBox.Size = new Vector3(12f, 3f, 20f);
        fallBox.IsTrigger = true;

        // Banked curve: a quarter turn to the left, its surface tilted into the turn.
        Flat(world, "bankLane", new Vector3(BankLane, 0.005f, 10f), new Vector3(6f, 0.01f, 40f), Asphalt);
        BankedCurve(world, new Vector3(BankLane - 14f, 0f, 30f), 14f, 18f);

        // Plank and kerb on their own lane; the wall at the end of the next one.
        Flat(world, "plankLane", new Vector3(PlankLane, 0.005f, 20f), new Vector3(6f, 0.01f, 60f), Asphalt);
        Block(world, "kerb", new Vector3(PlankLane, 0.06f, KerbZ), new Vector3(6f, 0.12f, 0.3f), Concrete);
        Block(world, "plank", new Vector3(PlankLane, 0.06f, PlankZ + 6f), new Vector3(0.35f, 0.12f, 12f), Wood);
        Wedge(world, "plankOn", new Vector3(PlankLane, 0f, PlankZ - 0.6f), 11f, 0.12f, 0.35f, Wood);

        Flat(world, "wallLane", new Vector3(WallLane, 0.005f, 10f), new Vector3(6f, 0.01f, 40f), Asphalt);
        var wall = Block(world, "wall", new Vector3(WallLane, 1f, WallZ), new Vector3(6f, 2f, 0.5f), Brick);
        wall.Tag = "HurdleBlock";

        // The ground never moves: merge its pieces into a few meshes (colliders stay as they are).
        StaticBatch.Combine(world, 128f);

        // Loose boxes beside the straight lane, outside the merged ground since they move.
        var loose = new SceneObject("looseBoxes");
        loose.AddComponent<RigidAssembly>(); // one draw however the boxes tumble
        for (int i = 0; i < 9; i++)
        {
            int row = i / 3, col = i % 3;
            var box = Block(loose, $"looseBox{i}", new Vector3(-5f + col * 0.62f - 0.6f, 0.3f + row * 0.61f, BoxPileZ + (row % 2) * 0.2f), new Vector3(0.6f, 0.6f, 0.6f), Crate);
            var rb = box.AddComponent<Rigidbody>();
            rb.Mass = 6f;
        }

        var hub = Bicycles.CreateHub();
        var bike = Bicycles.Create(bikeIndex, Start, Quaternion.Identity, hub);
        bike.AddComponent<BikeCrashSensor>();

        var (cams, backCam, aroundCam) = ChaseCameraRig.Create("camSwitcher");
        backCam.Transform.Position = Start + new Vector3(0, 1.5f, -3.5f);
        aroundCam.Transform.Position = Start + new Vector3(4f, 2f, 0f);
        cams.cameraTarget = bike.Transform;
        cams.ctrlHub = hub.SceneObject;
        cams.outsideControls = hub;

        var code = bike.GetComponent<bicycle_code>()!;
        var overlay = new SceneObject("overlay").AddComponent<BikeOverlay>();
        overlay.Hub = hub;
        overlay.Bike = code;

        var touch = Bicycles.CreateControls(hub, code);
        var keyboard = hub.SceneObject.GetComponent<keyboardControls>()!;
        var pads = TouchControls.CreatePads(hub);
        var tools = new SceneObject("devTools").AddComponent<TestGroundTools>();
        tools.SceneObject.AddComponent<StuntCycle.Ads.FreeCoinsKey>();
        tools.rig = touch.Transform.Root.SceneObject;
        tools.pads = pads.Transform.Root.SceneObject;
        tools.keyboard = keyboard;
        return bike;
    }

    private static SceneObject Block(SceneObject parent, string name, Vector3 centre, Vector3 size, Material m, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = centre;
        if (rotation is { } r) o.Transform.Rotation = r;
        var col = o.AddComponent<BoxCollider>();
        col.Size = size;
        col.Friction = 0.9f;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Box(size);
        mr.SharedMaterial = m;
        return o;
    }

    private static void Flat(SceneObject parent, string name, Vector3 centre, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = centre;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Box(size);
        mr.SharedMaterial = m;
        mr.CastShadows = false;
    }

    /// <summary>A climb of the given angle to a plateau, then a run down at half the angle.</summary>
    private static void Ramp(SceneObject parent, string name, float x, float z0, float angle, float height, float width, float plateau = 6f)
    {
        float rad = angle * MathX.Deg2Rad;
        float up = height / MathF.Sin(rad), upRun = height / MathF.Tan(rad);
        const float thick = 0.4f;
        // The slab's top face runs from (z0, 0) to (z0 + upRun, height).
        var mid = new Vector3(x, height * 0.5f - thick * 0.5f * MathF.Cos(rad), z0 + upRun * 0.5f + thick * 0.5f * MathF.Sin(rad));
        Block(parent, name + "Up", mid, new Vector3(width, thick, up), Concrete, MathX.Euler(-angle, 0, 0));
        if (plateau <= 0f) return;
        Block(parent, name + "Top", new Vector3(x, height * 0.5f, z0 + upRun + plateau * 0.5f), new Vector3(width, height, plateau), Concrete);
        float downRad = rad * 0.5f, down = height / MathF.Sin(downRad), downRun = height / MathF.Tan(downRad);
        float zs = z0 + upRun + plateau;
        var mid2 = new Vector3(x, height * 0.5f - thick * 0.5f * MathF.Cos(downRad), zs + downRun * 0.5f - thick * 0.5f * MathF.Sin(downRad));
        Block(parent, name + "Down", mid2, new Vector3(width, thick, down), Concrete, MathX.Euler(angle * 0.5f, 0, 0));
    }

    /// <summary>A solid wedge: its slope rises along +z to the given height at the lip.</summary>
    private static void Wedge(SceneObject parent, string name, Vector3 foot, float angle, float height, float width, Material m)
    {
        float rad = angle * MathX.Deg2Rad, run = height / MathF.Tan(rad);
        var o = new SceneObject(name, parent);
        o.Transform.Position = foot;
        var pts = new[]
        {
            new Vector3(-width / 2, 0, 0), new Vector3(width / 2, 0, 0),
            new Vector3(-width / 2, 0, run), new Vector3(width / 2, 0, run),
            new Vector3(-width / 2, height, run), new Vector3(width / 2, height, run),
        };
        var hull = o.AddComponent<ConvexHullCollider>();
        hull.Points = pts;
        hull.Friction = 0.9f;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Transformed(MeshBuilder.Wedge(new Vector3(width, height, run)), Matrix4x4.CreateTranslation(0, height / 2, run / 2));
        mr.SharedMaterial = m;
    }

    /// <summary>A quarter turn to the left around centre, banked by the given angle.</summary>
    private static void BankedCurve(SceneObject parent, Vector3 centre, float radius, float bank)
    {
        const int pieces = 12;
        float width = 5f, seg = radius * MathF.PI * 0.5f / pieces + 0.15f;
        for (int i = 0; i < pieces; i++)
        {
            float a = (i + 0.5f) / pieces * 90f;  // heading along the turn: 0 = +z, turning to -x
            float ar = a * MathX.Deg2Rad;
            // The bank builds up into the turn and eases out of it; the centre line stays at ground level.
            float b = bank * MathF.Sin(MathF.PI * (i + 0.5f) / pieces);
            var at = centre + new Vector3(radius * MathF.Cos(ar), 0.01f, radius * MathF.Sin(ar));
            var rot = MathX.Euler(0f, -a, b);
            Block(parent, $"bank{i}", at + Vector3.Transform(new Vector3(0, -0.2f, 0), rot), new Vector3(width, 0.4f, seg), Concrete, rot);
        }
    }
}
