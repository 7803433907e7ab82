using System.Numerics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// Two scenes that show what the machine can draw at all through this engine, for benchmarks to
/// measure the game against: an empty window (clear and present), and one lit quad filling it.
/// </summary>
public static class ReferenceScenes
{
    public const string Clear = "BenchClear";
    public const string LitQuad = "BenchLitQuad";

    public static void Register(SceneManager scenes)
    {
        if (scenes.IndexOf(Clear) < 0) scenes.Register(Clear, static () => { RenderSettings.Reset(); });
        if (scenes.IndexOf(LitQuad) < 0) scenes.Register(LitQuad, BuildLitQuad);
    }

    private static void BuildLitQuad()
    {
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClearFlags.SolidColor;
        camera.FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0f, 2f, 0f);
        cam.Transform.Rotation = MathX.Euler(90f, 0f, 0f); // straight down at the quad

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Shadows = false;
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);

        var quad = new SceneObject("Quad");
        var r = quad.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(40f, 40f);
        r.SharedMaterial = new Material(new Color(0.45f, 0.55f, 0.40f), "Quad") { Smoothness = 0.5f, Specular = 0.5f };
    }
}
