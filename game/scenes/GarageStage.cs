using System.Numerics;
using StuntCycle.Content;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;
using Color = StuntCycle.Engine.Color;
using Material = StuntCycle.Engine.Render.Material;
using Mesh = StuntCycle.Engine.Render.Mesh;

namespace StuntCycle.Scenes;

/// <summary>
/// The 3D set behind the menus: a lit turntable stage in an open yard with ramps, and the four
/// catalog bicycles as still models (one mesh each, built from the ride's own part meshes).
/// </summary>
public static class GarageStage
{
    /// <summary>World height of the stage floor; the garage parks a hidden model at this height too.</summary>
    public const float FloorHeight = 2f;

    private static readonly Material Painted = new(Color.White, "display bike") { Specular = 0.45f, Smoothness = 0.7f };

    /// <summary>Sky, fog, sun, ground, the stage and the scenery. Returns the point the garage camera orbits.</summary>
    public static Transform BuildSet()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.64f, 0.80f);
        RenderSettings.FogStart = 30f;
        RenderSettings.FogEnd = 110f;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        sun.Transform.Rotation = MathX.Euler(48f, -35f, 0f);

        var yard = new MeshCombiner();
        // The stage: a plinth with a lighter turntable top and a rim of lamps.
        yard.Add(MeshBuilder.Cylinder(2.6f, FloorHeight - 0.08f, 48), new Vector3(0, (FloorHeight - 0.08f) * 0.5f, 0), null, null, new Color(0.22f, 0.25f, 0.32f));
        yard.Add(MeshBuilder.Cylinder(2.35f, 0.08f, 48), new Vector3(0, FloorHeight - 0.04f, 0), null, null, new Color(0.70f, 0.68f, 0.62f));
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            yard.Add(MeshBuilder.Sphere(0.07f, 8), new Vector3(MathF.Cos(a) * 2.5f, FloorHeight - 0.05f, MathF.Sin(a) * 2.5f), null, null, new Color(1f, 0.85f, 0.35f));
        }
        // Scenery round the yard, so every angle of the orbit has something to show.
        var rng = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9 + 0.3f, r = 16f + (float)rng.NextDouble() * 10f;
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var turn = MathX.Euler(0f, -a * 180f / MathF.PI + 90f, 0f);
            float h = 1.2f + (float)rng.NextDouble() * 2.4f;
            yard.Add(MeshBuilder.Wedge(new Vector3(3.2f, h, 6f)), at + new Vector3(0, h * 0.5f, 0), turn, null, i % 2 == 0 ? new Color(0.86f, 0.45f, 0.16f) : new Color(0.25f, 0.45f, 0.78f));
        }
        for (int i = 0; i < 26; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 32f + (float)rng.NextDouble() * 40f;
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            float h = 3f + (float)rng.NextDouble() * 3f;
            yard.Add(MeshBuilder.Cylinder(0.25f, h * 0.4f, 8), at + new Vector3(0, h * 0.2f, 0), null, null, new Color(0.38f, 0.26f, 0.16f));
            yard.Add(MeshBuilder.Cone(h * 0.32f, h * 0.8f, 10), at + new Vector3(0, h * 0.4f, 0), null, null, new Color(0.18f, 0.42f + (float)rng.NextDouble() * 0.12f, 0.22f));
        }
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20;
            var at = new Vector3(MathF.Cos(a) * 6.5f, 0.18f, MathF.Sin(a) * 6.5f);
            yard.Add(MeshBuilder.Cone(0.18f, 0.45f, 10), at + new Vector3(0, 0.05f, 0), null, null, i % 2 == 0 ? new Color(0.95f, 0.45f, 0.1f) : Color.White);
        }
        // The ground goes last: a mesh's triangles are drawn in order, and the stage and the scenery
        // drawn first hide most of the ground behind them, whose pixels are then never shaded.
        yard.Add(MeshBuilder.Plane(240f, 240f), Vector3.Zero, null, null, new Color(0.40f, 0.54f, 0.33f));
        var set = new SceneObject("GarageSet");
        var r0 = set.AddComponent<MeshRenderer>();
        r0.Mesh = yard.ToMesh("Garage set");
        r0.SharedMaterial = new Material(Color.White, "yard");
        // The set takes shadows but throws none: as one mesh it spans the whole yard, and on High (where
        // casters of any size count) the sun's map would have to cover all of it, leaving the bicycle's
        // shadow a few coarse texels. Without it the map closes round the bicycle on every preset.
        r0.CastShadows = false;

        var root = new SceneObject("VehicleRoot");
        root.Transform.Position = new Vector3(0f, FloorHeight + 0.1f, 0f);
        return root.Transform;
    }

    /// <summary>The garage camera, looking at the bicycle from the side and a little above.</summary>
    public static Camera BuildCamera(Transform target)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearColor = new Color(0.36f, 0.55f, 0.84f);
        cam.Transform.Position = target.Position + new Vector3(-1.0f, 1.0f, -3.3f);
        cam.Transform.LookAt(target.Position);
        return camera;
    }

    /// <summary>Catalog bicycle index (0..3) as one still mesh, standing on the stage side-on to the camera.</summary>
    public static SceneObject DisplayBicycle(int index)
    {
        var look = BikeMeshes.Looks[index];
        var tune = Bicycles.Tunings[index];
        var (zf, zr) = Bicycles.AxlePositions(tune.Wheelbase);
        var p = Bicycles.FrameGeometry(look.Kind, zf, zr);
        var c = new MeshCombiner();
        c.Add(BikeMeshes.FrameMesh(look, p));
        foreach (float z in new[] { zf, zr })
        {
            var at = new Vector3(0, 0, z);
            c.Add(BikeMeshes.TyreMesh(look), at);
            c.Add(BikeMeshes.RimMesh(look), at);
            c.Add(BikeMeshes.SpokesMesh(look), at);
            c.Add(BikeMeshes.HubMesh(look), at);
        }
        float barHeight = look.Kind == FrameKind.FatStunt ? 0.7f : 0.76f;
        float barWidth = look.Kind is FrameKind.Downhill or FrameKind.FatStunt ? 0.34f : 0.28f;
        c.Add(BikeMeshes.ForkUpperMesh(look, barHeight, barWidth), new Vector3(0, 0, zf));
        c.Add(BikeMeshes.ForkLowerMesh(look), new Vector3(0, -0.2f, zf));
        var axleInArm = new Vector3(0, 0, zr) - p.Pivot;
        var stayTop = Vector3.Lerp(p.SeatTop, p.BottomBracket, 0.3f) - p.Pivot;
        c.Add(BikeMeshes.SwingArmMesh(look, axleInArm, stayTop), p.Pivot);
        c.Add(BikeMeshes.CrankMesh(look), p.BottomBracket);
        c.Add(BikeMeshes.PedalMesh(look), p.BottomBracket + new Vector3(0.12f, -0.17f, 0), MathX.Euler(0f, 180f, 0f));
        c.Add(BikeMeshes.PedalMesh(look), p.BottomBracket + new Vector3(-0.12f, 0.17f, 0));

        var o = new SceneObject($"GarageBicycle{index + 1}");
        o.Transform.Position = new Vector3(0f, FloorHeight, 0f);
        o.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var body = new SceneObject("Model", o);
        body.Transform.LocalPosition = new Vector3(0f, look.WheelRadius, -(zf + zr) * 0.5f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = c.ToMesh($"Display bicycle {index + 1}");
        r.SharedMaterial = Painted;
        // The stage has no colliders to find: on Low the shadow falls on its floor.
        body.AddComponent<FlatShadowCaster>().Floor = FloorHeight;
        return o;
    }
}
