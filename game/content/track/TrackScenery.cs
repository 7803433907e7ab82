/*
 * Gives each track its own look and ground. Build runs once per track: it puts the component on
 * the root, copies the level's sky, fog and light into its fields, hangs a sun under the root, and
 * adds the ground box and scattered props under statics. Apply later pushes those fields into the
 * global RenderSettings and the cameras whenever the component is enabled or started, so the track
 * enabled last decides the look. Props are merged into at most two meshes, one lit and one
 * glowing, and their layout follows from the level's seed.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Content.Track;

/// <summary>
/// A track's sky, sun and fog, put in place when its track is switched on (every track of a play
/// scene carries one; only the active track's shows). Also builds what lies far below.
/// </summary>
public sealed class TrackScenery : Behaviour
{
    /// <summary>
    /// Starting values only; Build overwrites all six fields from the level.
    /// </summary>
    public Color SkyTop = new(0.3f, 0.55f, 0.92f);
    public Color Horizon = new(0.78f, 0.88f, 0.97f);
    public Color Ambient = new(0.55f, 0.62f, 0.75f);
    public Color GroundAmbient = new(0.3f, 0.3f, 0.28f);
    public float FogStart = 70f, FogEnd = 420f;

    /// <summary>
    /// Apply only assigns values, so running it from both hooks ends in the same state as running
    /// it once.
    /// </summary>
    protected override void OnEnable() => Apply();
    protected override void OnStart() => Apply();

    /// <summary>Sets the scene's fog and ambient light, and the sky of every camera, to this track's.</summary>
    public void Apply()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Horizon;
        // Fog takes the horizon colour, so distant ground fades towards the horizon and not the
        // sky's top.
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.AmbientSkyColor = Ambient;
        RenderSettings.AmbientGroundColor = GroundAmbient;
        // Inactive cameras are included so that one switched on later, such as the finish camera,
        // already has this sky. A camera created afterwards keeps its own colour until Apply runs
        // again.
        foreach (var c in SceneObject.FindAllOfType<Camera>(includeInactive: true)) c.ClearColor = SkyTop;
    }

    /// <summary>
    /// The last arm serves Lava and any value not listed.
    /// </summary>
    private static Color Ground(Below b) => b switch
    {
        Below.Sea => new Color(0.12f, 0.42f, 0.62f),
        Below.Meadow => new Color(0.36f, 0.6f, 0.28f),
        Below.Desert => new Color(0.86f, 0.7f, 0.45f),
        Below.City => new Color(0.42f, 0.44f, 0.47f),
        Below.Clouds => new Color(0.93f, 0.95f, 0.98f),
        Below.Ice => new Color(0.86f, 0.93f, 0.98f),
        _ => new Color(0.22f, 0.12f, 0.1f),
    };

    internal static void Build(LevelFile level, SceneObject root, SceneObject statics, Vector3 min, Vector3 max, float minY, TrackMaterials m)
    {
        var look = root.AddComponent<TrackScenery>();
        look.SkyTop = level.Sky.Top;
        look.Horizon = level.Sky.Horizon;
        look.FogStart = level.Sky.FogStart;
        look.FogEnd = level.Sky.FogEnd;
        look.Ambient = level.Light.Ambient;
        var groundCol = Ground(level.Below);
        // Light from below is the ground's colour taken 40% towards black: City's red of 0.42
        // becomes about 0.25.
        look.GroundAmbient = Color.Lerp(groundCol, Color.Black, 0.4f);

        var sun = new SceneObject("sun", root);
        sun.Transform.Rotation = MathX.Euler(level.Light.Pitch, level.Light.Yaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = level.Light.Intensity;
        light.Color = level.Light.Color;

        float groundY = TrackBuilder.DeckHeight - level.Depth;
        var centre = (min + max) * 0.5f;
        // A square on the track's longer side, with 450 to spare at both ends: a 300 by 120 track
        // gets 1200 by 1200.
        float span = MathF.Max(max.X - min.X, max.Z - min.Z) + 900f;
        var below = new SceneObject("below", statics);
        // The box is 1 thick, so lowering its centre by 0.5 puts its top exactly at groundY, where
        // the props stand.
        below.Transform.Position = new Vector3(centre.X, groundY - 0.5f, centre.Z);
        var ground = below.AddComponent<BoxCollider>();
        ground.Size = new Vector3(span, 1f, span);
        var gm = new Material(groundCol, "ground") { Specular = level.Below is Below.Sea or Below.Ice ? 0.5f : 0.05f, Smoothness = level.Below == Below.Sea ? 0.8f : 0.2f };
        if (level.Below == Below.Lava) gm.Emission = new Color(0.25f, 0.05f, 0.02f);
        var gr = below.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.Box(span, 1f, span);
        gr.SharedMaterial = gm;
        gr.CastShadows = false;

        // One generator feeds every prop in turn, so adding, removing or reordering an R call
        // changes all the props drawn after it for the same seed.
        var rng = new Random(level.Seed);
        var props = new MeshCombiner();
        // Kept apart from props because a merged mesh gets a single material, and these parts need
        // an unlit one.
        var glow = new MeshCombiner();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int count = level.Below == Below.City ? 260 : 160;
        // Half the longer side plus 220, against the ground's half plus 450, so prop centres stay
        // at least 230 inside the ground's edge.
        float reach = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f + 220f;
        // Faces that lie on the ground, under it or inside another prop are never seen from above,
        // where every camera is: they are left off.
        for (int i = 0; i < count; i++)
        {
            // Drawn before the switch, so entries skipped below still use up two random numbers.
            var at = new Vector3(centre.X + R(-reach, reach), groundY, centre.Z + R(-reach, reach));
            // Keep props out from under the deck's line, so nothing reaches up into the ride.
            float h;
            switch (level.Below)
            {
                case Below.Sea:
                    // Moves on to the next i, leaving 20 islands out of 160.
                    if (i % 8 != 0) continue;
                    h = R(3f, 14f);
                    // The cone is sunk by 1, so its open base is hidden under the surface.
                    props.Add(MeshBuilder.Cone(R(10f, 26f), h, 12, capped: false), at + MathX.Up * (h * 0.5f - 1f), null, null, new Color(0.35f, 0.6f, 0.3f));
                    props.Add(MeshBuilder.Cylinder(R(12f, 28f), 0.6f, 14, bottom: false), at + MathX.Up * 0.1f, null, null, new Color(0.9f, 0.84f, 0.6f));
                    break;
                case Below.Meadow:
                    h = R(5f, 11f);
                    props.Add(MeshBuilder.Cylinder(0.5f, h * 0.4f, 6, top: false, bottom: false), at + MathX.Up * (h * 0.2f), null, null, new Color(0.45f, 0.3f, 0.18f));
                    // The crown overlaps the trunk: at h = 10 the trunk spans 0 to 4 and the crown
                    // about 2.5 to 10.
                    props.Add(MeshBuilder.Cone(h * 0.35f, h * 0.75f, 8), at + MathX.Up * (h * 0.62f), null, null, new Color(0.2f, R(0.42f, 0.55f), 0.2f));
                    break;
                case Below.Desert:
                    h = R(6f, 22f);
                    props.Add(MeshBuilder.Box(R(8f, 26f), h, R(8f, 26f)), at + MathX.Up * (h * 0.5f), MathX.Euler(0f, R(0f, 90f), 0f), null, new Color(0.78f, R(0.45f, 0.55f), 0.3f));
                    break;
                case Below.City:
                    // Roofs stay at least 18 below deck height once the depth is 28 or more: a
                    // depth of 60 gives heights from 8 to 42. The floor of 10 keeps the range from
                    // turning over on shallow levels.
                    h = R(8f, MathF.Max(10f, level.Depth - 18f));
                    var tint = Color.Lerp(new Color(0.55f, 0.6f, 0.68f), new Color(0.85f, 0.8f, 0.72f), R(0f, 1f));
                    props.Add(MeshBuilder.Box(R(8f, 18f), h, R(8f, 18f)), at + MathX.Up * (h * 0.5f), null, null, tint);
                    break;
                case Below.Clouds:
                    if (i % 2 != 0) continue;
                    // Clouds float between 8 above the ground and half the depth, with the sphere
                    // stretched sideways and flattened to half its height.
                    props.Add(MeshBuilder.Sphere(R(6f, 16f), 10), at + MathX.Up * R(8f, level.Depth * 0.5f), null, new Vector3(1.6f, 0.5f, 1.2f), new Color(1f, 1f, 1f));
                    break;
                case Below.Ice:
                    h = R(4f, 18f);
                    props.Add(MeshBuilder.Cone(R(5f, 14f), h, 6, capped: false), at + MathX.Up * (h * 0.5f), MathX.Euler(0f, R(0f, 60f), 0f), null, new Color(0.75f, 0.88f, 0.97f));
                    break;
                case Below.Lava:
                    h = R(4f, 16f);
                    props.Add(MeshBuilder.Cone(R(6f, 16f), h, 7, capped: false), at + MathX.Up * (h * 0.5f), null, null, new Color(0.25f, 0.2f, 0.2f));
                    // Every third cone also gets a glowing disc around its foot, raised slightly
                    // so that it lies clear of the ground's top.
                    if (i % 3 == 0) glow.Add(MeshBuilder.Cylinder(R(6f, 18f), 0.3f, 12, bottom: false), at + MathX.Up * 0.3f, null, null, new Color(1f, 0.45f, 0.1f));
                    break;
            }
        }
        // No object is made when nothing was added, as for a Below value without a case above.
        if (props.PartCount > 0)
        {
            var p = new SceneObject("scenery", statics);
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = props.ToMesh("scenery");
            // White, since each part already carries its own colour.
            r.SharedMaterial = new Material(Color.White, "scenery") { Specular = 0.05f };
            r.CastShadows = false;
        }
        if (glow.PartCount > 0)
        {
            var p = new SceneObject("lavaGlow", statics);
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = glow.ToMesh("glow");
            r.SharedMaterial = new Material(Color.White, "glow") { Unlit = true };
            r.CastShadows = false;
        }
    }
}
