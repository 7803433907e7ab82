/*
 * Builds the opening scene in code and draws the game's name over it. TitleScene.Build sets the
 * render settings, camera, light and ground, then assembles a bicycle from merged tubes, boxes and
 * two wheels. After that the scene runs itself: Turntable turns the whole bicycle, WheelSpin rolls
 * each wheel inside it, and TitleBanner watches for the quit key. The text is drawn by
 * TitleTextPass, an engine system that the banner registers when it is created. The two are linked
 * by the static TitleBanner.Active, so the title is drawn only while a banner is enabled.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using Color = StuntCycle.Engine.Color;
using Material = StuntCycle.Engine.Render.Material;
using Mesh = StuntCycle.Engine.Render.Mesh;

namespace StuntCycle.Scenes;

/// <summary>The first scene: the game's name over a slowly turning bicycle.</summary>
public static class TitleScene
{
    public const string GameName = "StuntCycle";
    /// <summary>
    /// At 18 degrees a second a full turn takes 20 seconds.
    /// </summary>
    public const float TurnDegreesPerSecond = 18f;

    private static readonly Color FrameColor = new(0.86f, 0.22f, 0.12f);
    private static readonly Color TyreColor = new(0.08f, 0.08f, 0.09f);
    private static readonly Color MetalColor = new(0.78f, 0.80f, 0.84f);
    private static readonly Color SaddleColor = new(0.12f, 0.11f, 0.10f);

    /// <summary>
    /// The render settings are static, so they are reset before this scene's values are written; a
    /// reset any later would wipe the sky colour and fog set here.
    /// </summary>
    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.64f, 0.80f);
        // The bicycle stands less than 4 units from the camera, far nearer than the fog's start,
        // so only the distant ground fades.
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 90f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = new Color(0.36f, 0.55f, 0.84f);
        cam.Transform.Position = new Vector3(0f, 1.3f, -3.8f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        sun.Transform.Rotation = MathX.Euler(48f, -35f, 0f);

        var ground = new SceneObject("Ground");
        Paint(ground, MeshBuilder.Plane(120f, 120f), new Color(0.42f, 0.55f, 0.34f));
        var pad = new SceneObject("Turntable");
        Paint(pad, MeshBuilder.Cylinder(1.35f, 0.04f, 48), new Color(0.62f, 0.60f, 0.56f));
        pad.Transform.Position = new Vector3(0f, 0.02f, 0f);

        var bike = new SceneObject("Bicycle");
        // The wheels touch y = 0 in the bicycle's own space, so it is raised by 0.04, the
        // thickness of the disc under it. Change the two together, or the tyres sink or float.
        bike.Transform.Position = new Vector3(0f, 0.04f, 0f);
        bike.Transform.Rotation = MathX.Euler(0f, 60f, 0f);
        var turn = bike.AddComponent<Turntable>();
        turn.DegreesPerSecond = TurnDegreesPerSecond;
        BuildBicycle(bike);

        var title = new SceneObject("Title");
        title.AddComponent<TitleBanner>();
        CoreObjects.Create();
    }

    /// <summary>
    /// Gives the object a renderer with a new material of its own, so recolouring one object leaves
    /// the others alone even when they share a mesh, as the wheels do. The material takes the
    /// object's name.
    /// </summary>
    private static void Paint(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color, o.Name);
    }

    /// <summary>A road bicycle about 1.7 m long, forward along +z, wheels touching y = 0.</summary>
    private static void BuildBicycle(SceneObject bike)
    {
        // Both axles sit at this height, which puts the tyres' lowest point at y = 0. Along z the
        // bicycle runs from -0.52 - 0.34 = -0.86 to 0.54 + 0.34 = 0.88, or 1.74 in all.
        const float wheelR = 0.34f;
        var rearAxle = new Vector3(0f, wheelR, -0.52f);
        var frontAxle = new Vector3(0f, wheelR, 0.54f);
        var bracket = new Vector3(0f, 0.30f, -0.04f);
        var seatTop = new Vector3(0f, 0.84f, -0.20f);
        var headTop = new Vector3(0f, 0.86f, 0.38f);
        var headBottom = new Vector3(0f, 0.70f, 0.43f);
        var stemTop = new Vector3(0f, 0.96f, 0.35f);
        // Half the spacing of the paired stays and fork legs. It must stay above the tyre's half
        // width of 0.022 plus the tube's radius, or the tubes cut into the tyre; 0.055 also puts
        // them at the ends of the hub, which reaches 0.05 to each side.
        var side = new Vector3(0.055f, 0f, 0f);

        MeshPart Bar(Vector3 a, Vector3 b, float r, Color c) => new(MeshBuilder.Tube(a, b, r, 10), Matrix4x4.Identity, c);

        // The fixed parts become one mesh with a colour per part, so the frame needs one object
        // and one renderer. The stays and fork legs are narrower at the top (0.6 and 0.7 of the
        // side offset) and widen to the axles. The cranks point opposite ways, one 0.16 down and
        // the other 0.16 up, each with its pedal centred at its end.
        var frame = MeshBuilder.Combine(new[]
        {
            Bar(bracket, seatTop, 0.022f, FrameColor),
            Bar(seatTop, headTop, 0.020f, FrameColor),
            Bar(bracket, headBottom, 0.026f, FrameColor),
            Bar(headBottom, headTop, 0.028f, FrameColor),
            Bar(bracket + side, rearAxle + side, 0.013f, FrameColor),
            Bar(bracket - side, rearAxle - side, 0.013f, FrameColor),
            Bar(seatTop + new Vector3(0, -0.04f, 0.01f) + side * 0.6f, rearAxle + side, 0.012f, FrameColor),
            Bar(seatTop + new Vector3(0, -0.04f, 0.01f) - side * 0.6f, rearAxle - side, 0.012f, FrameColor),
            Bar(headBottom + side * 0.7f, frontAxle + side, 0.014f, MetalColor),
            Bar(headBottom - side * 0.7f, frontAxle - side, 0.014f, MetalColor),
            Bar(headTop, stemTop, 0.016f, MetalColor),
            Bar(stemTop + new Vector3(-0.27f, 0, 0), stemTop + new Vector3(0.27f, 0, 0), 0.014f, MetalColor),
            Bar(stemTop + new Vector3(-0.27f, 0, 0), stemTop + new Vector3(-0.29f, -0.03f, -0.10f), 0.018f, SaddleColor),
            Bar(stemTop + new Vector3(0.27f, 0, 0), stemTop + new Vector3(0.29f, -0.03f, -0.10f), 0.018f, SaddleColor),
            Bar(seatTop, seatTop + new Vector3(0, 0.10f, -0.03f), 0.013f, MetalColor),
            new MeshPart(MeshBuilder.Box(new Vector3(0.13f, 0.045f, 0.25f)),
                Matrix4x4.CreateTranslation(seatTop + new Vector3(0, 0.13f, -0.04f)), SaddleColor),
            Bar(bracket - new Vector3(0.09f, 0, 0), bracket + new Vector3(0.09f, 0, 0), 0.03f, MetalColor),
            Bar(bracket + new Vector3(0.08f, 0, 0), bracket + new Vector3(0.08f, -0.16f, 0.02f), 0.012f, MetalColor),
            Bar(bracket - new Vector3(0.08f, 0, 0), bracket + new Vector3(-0.08f, 0.16f, -0.02f), 0.012f, MetalColor),
            new MeshPart(MeshBuilder.Box(new Vector3(0.09f, 0.02f, 0.05f)),
                Matrix4x4.CreateTranslation(bracket + new Vector3(0.13f, -0.16f, 0.02f)), SaddleColor),
            new MeshPart(MeshBuilder.Box(new Vector3(0.09f, 0.02f, 0.05f)),
                Matrix4x4.CreateTranslation(bracket + new Vector3(-0.13f, 0.16f, -0.02f)), SaddleColor),
        }, "Bicycle frame");
        var frameObject = new SceneObject("Frame", bike);
        // The parts carry their own colours, so the material is plain white.
        Paint(frameObject, frame, Color.White);

        // One mesh serves both wheels. They stay separate objects, outside the frame mesh, because
        // each has to turn about its own axle.
        var wheel = BuildWheel(wheelR);
        foreach (var (name, at) in new[] { ("Rear wheel", rearAxle), ("Front wheel", frontAxle) })
        {
            var w = new SceneObject(name, bike);
            w.Transform.LocalPosition = at;
            Paint(w, wheel, Color.White);
            var spin = w.AddComponent<WheelSpin>();
            spin.DegreesPerSecond = 90f;
        }
    }

    /// <summary>Tyre, rim, hub and spokes, turning about the local x axis.</summary>
    private static Mesh BuildWheel(float radius)
    {
        // The quarter turn about z brings a ring's axis from y to x, the line of the axle that
        // WheelSpin turns about.
        var upright = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 0f, 90f)); // ring into the yz plane
        // The tyre's ring radius is reduced by its tube radius so that its outer edge lands on the
        // wheel radius: 0.34 - 0.022 = 0.318, plus 0.022 gives 0.34 again.
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Torus(radius - 0.022f, 0.022f, 40, 10), upright, TyreColor),
            new(MeshBuilder.Torus(radius - 0.05f, 0.01f, 40, 6), upright, MetalColor),
            new(MeshBuilder.Tube(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), 0.022f, 10), Matrix4x4.Identity, MetalColor),
        };
        const int spokes = 16;
        // Spokes are 22.5 degrees apart. Spoke 4, for example, has a = 90 degrees and points
        // straight up to (0, 0.285, 0).
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / spokes;
            // With a radius of 0.34 the spokes end at 0.285, inside the metal rim, which fills
            // 0.28 to 0.30. Their ends are hidden there and in the hub, so the tubes need no caps.
            var rim = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (radius - 0.055f);
            // Neighbouring spokes start on opposite sides of the hub. The spoke count must be even
            // for this to hold where the circle closes.
            float hubSide = i % 2 == 0 ? 0.035f : -0.035f;
            parts.Add(new(MeshBuilder.Tube(new Vector3(hubSide, 0, 0), rim, 0.0035f, 4, caps: false), Matrix4x4.Identity, MetalColor));
        }
        return MeshBuilder.Combine(parts, "Wheel");
    }
}

/// <summary>Turns its object about the world's vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 18f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate. World space keeps
    /// the axis vertical whatever the object's own rotation.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), worldSpace: true);
}

/// <summary>Rolls a wheel about its own axle (local x).</summary>
public sealed class WheelSpin : Behaviour
{
    public float DegreesPerSecond = 90f;

    /// <summary>
    /// The rotation is in local space, so the axle follows the bicycle as Turntable turns the
    /// parent.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(new Vector3(DegreesPerSecond * Time.DeltaTime, 0f, 0f));
}

/// <summary>Draws the game's name over the picture; the back key quits from here.</summary>
public sealed class TitleBanner : Behaviour
{
    protected override void OnCreate()
    {
        SceneObject.Engine?.GetOrAddSystem(() => new TitleTextPass());
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    /// <summary>The banner whose text is drawn this frame, if one is active.</summary>
    internal static TitleBanner? Active;
    protected override void OnEnable() => Active = this;
    /// <summary>
    /// Clears the link only if it still points here. If a new banner is enabled before the old one
    /// is disabled, the old one must not erase the new one's entry.
    /// </summary>
    protected override void OnDisable() { if (Active == this) Active = null; }
}

/// <summary>Draws the title text in the interface pass with the system font (raylib's own when none is found).</summary>
internal sealed unsafe class TitleTextPass : IEngineSystem, IDisposable
{
    /// <summary>
    /// raylib reads a C string, so the closing zero byte is needed to mark its end. Encoded once,
    /// as the name is constant.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(TitleScene.GameName + "\0");
    private Font _font;
    /// <summary>
    /// _loaded means that loading was tried, not that it worked; _ownFont means that _font was
    /// loaded here and must be unloaded here.
    /// </summary>
    private bool _loaded, _ownFont;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.RenderUi || TitleBanner.Active == null) return;
        EnsureFont();
        // Sizes follow the screen height, with a floor of 24. At a height of 1080 the text is
        // 151.2 high, the letter gap about 6 and the top edge at 129.6.
        float size = MathF.Max(24f, Screen.Height * 0.14f);
        float spacing = size * 0.04f;
        // Pins the array so that the garbage collector can't move it while raylib reads through
        // the pointer.
        fixed (byte* p = Text)
        {
            var s = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(_font, s, size, spacing);
            var at = new Vector2((Screen.Width - extent.X) * 0.5f, Screen.Height * 0.12f);
            // The shadow goes first, so that the bright text covers it where they overlap.
            Raylib.DrawTextEx(_font, s, at + new Vector2(size * 0.04f, size * 0.05f), size, spacing, new Raylib_cs.Color(20, 24, 36, 170));
            Raylib.DrawTextEx(_font, s, at, size, spacing, new Raylib_cs.Color(255, 196, 48, 255));
        }
    }

    /// <summary>
    /// Runs from the first draw, because raylib needs an open window to create a font texture. The
    /// flag is set before the attempt, so a failed load is warned about once and not retried each
    /// frame.
    /// </summary>
    private void EnsureFont()
    {
        if (_loaded) return;
        _loaded = true;
        _font = Raylib.GetFontDefault();
        if (SystemFonts.Find() is string path)
        {
            var f = Raylib.LoadFontEx(path, 128, null!, 0);
            // When the file can't be read, raylib hands back its default font, which counts as
            // valid. Comparing texture ids tells that case apart and keeps _ownFont false for a
            // font that raylib owns.
            if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownFont = true;
            }
            else Log.Warning($"font {path} could not be loaded; using the built-in font");
        }
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        // Only a font loaded here is released; the built-in one belongs to raylib. Clearing the
        // flag makes a second call harmless, as when Shutdown is followed by Dispose.
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }
}
