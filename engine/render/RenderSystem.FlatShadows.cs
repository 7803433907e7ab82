using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>Finds the ground under a point: a ray from it straight down, at most reach metres long.</summary>
public delegate bool GroundProbe(Vector3 from, float reach, out Vector3 point, out Vector3 normal);

/// <summary>
/// The flat shadows of the presets without a shadow map: each small assembly near the camera (the
/// bicycle, the rider) drawn once more, squashed along the sun onto the ground under it, as a dark
/// film blended over the picture in the camera's own pass.
/// </summary>
public sealed partial class RenderSystem
{
    /// <summary>How high over its ground a caster still throws a flat shadow, in metres.</summary>
    public const float FlatShadowReach = 6f;
    /// <summary>
    /// How far from the camera casters throw flat shadows, in metres: each costs only its own triangles
    /// once more, so the shadow goes as far as a ride camera ever stands from the bicycle.
    /// </summary>
    public const float FlatShadowDistance = 40f;
    // Off the ground by this much, so the film never fights the surface under it for the pixel.
    private const float FlatShadowLift = 0.02f;

    /// <summary>The ground under a caster, asked for its flat shadow; handed in by the host, which knows the physics. None: no flat shadows.</summary>
    public GroundProbe? Ground { get; set; }

    private ShaderProgram? _flatParts, _flat, _flatBound;
    private bool _flatShadows;
    private Vector4 _flatColor;

    private bool FlatShadowsOn(Light? sun)
    {
        if (!RenderQuality.FlatShadows || sun is not { Shadows: true } || Ground == null) return false;
        _flatParts ??= new ShaderProgram("flat shadow of assemblies", Shaders.DepthPartsVertex, Shaders.FlatShadowFragment);
        _flat ??= new ShaderProgram("flat shadow", Shaders.DepthVertex, Shaders.FlatShadowFragment);
        return _flatParts.Valid && _flat.Valid && GlStencil.Available;
    }

    private void DrawFlatShadows(Camera cam, Vector3 camPos, in Matrix4x4 viewProj, Light sun)
    {
        int mask = cam.CullingMask;
        float maxSize = RenderQuality.ShadowCasterMaxSize;
        float reach = MathF.Min(FlatShadowDistance, cam.EffectiveFar);
        var sunDir = MathX.SafeNormalize(sun.Direction);
        bool begun = false;
        foreach (var a in _registry.Assemblies)
        {
            var box = default(Bounds);
            bool any = false;
            foreach (var d in a.Draws)
            {
                if (!FlatCaster(d, mask, maxSize)) continue;
                if (any) box.Encapsulate(d.WorldBounds); else { box = d.WorldBounds; any = true; }
            }
            if (!any || box.SqrDistance(camPos) > reach * reach) continue;

            // The ground is looked for below the caster's middle; a hit above its lowest point is the caster itself.
            if (!Ground!(box.Center, box.Extents.Y + FlatShadowReach, out var point, out var normal) || point.Y > box.Min.Y + 0.3f) continue;
            if (!FlatShadow.TryProjection(sunDir, point, normal, FlatShadowLift, out var flat)) continue;
            if (!begun) { begun = true; BeginFlatShadows(normal, sun); }
            UseFlat(_flatParts!);
            ShaderProgram.Set(_flatParts!.Loc("viewProj"), flat * viewProj);
            foreach (var d in a.Draws)
            {
                if (!FlatCaster(d, mask, maxSize)) continue;
                var pg = AssemblyGpu.EnsureShadow(d);
                if (pg == null) continue;
                ShaderProgram.Set(_flatParts.Loc("parts"), d.Palette, d.Palette.Length);
                pg.Draw(ref _drawCalls, ref _triangles);
            }
        }
        foreach (var c in _registry.FlatCasters)
        {
            var r = c.Renderer;
            if (r == null || !r.IsVisible || !r.CastShadows || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var box = r.WorldBounds;
            if (box.SqrDistance(camPos) > reach * reach) continue;
            Vector3 point, normal;
            if (!float.IsNaN(c.Floor)) { point = new Vector3(box.Center.X, c.Floor, box.Center.Z); normal = Vector3.UnitY; }
            else if (!Ground!(box.Center, box.Extents.Y + FlatShadowReach, out point, out normal) || point.Y > box.Min.Y + 0.3f) continue;
            if (!FlatShadow.TryProjection(sunDir, point, normal, FlatShadowLift, out var flat)) continue;
            var gpu = GpuMesh.Ensure(r.ShadowMesh ?? r.Mesh!);
            if (gpu == null) continue;
            if (!begun) { begun = true; BeginFlatShadows(normal, sun); }
            UseFlat(_flat!);
            r.RefreshMatrices();
            ShaderProgram.Set(_flat!.Loc("mvp"), r.Model * flat * viewProj);
            gpu.Draw(ref _drawCalls, ref _triangles);
        }
        if (!begun) return;
        _flatBound = null;
        GlStencil.End();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        _current = null;
        _lastMaterial = null;
    }

    private void UseFlat(ShaderProgram p)
    {
        if (ReferenceEquals(p, _flatBound)) return;
        _flatBound = p;
        Rlgl.EnableShader(p.Id);
        ShaderProgram.Set(p.Loc("shadowColor"), _flatColor);
    }

    private static bool FlatCaster(AssemblyDraw d, int mask, float maxSize) =>
        d.CastShadows && d.AnyVisible && !d.Material.Unlit && (mask & (1 << d.Layer)) != 0 && (maxSize <= 0f || d.LargestPart <= maxSize);

    private void BeginFlatShadows(Vector3 groundNormal, Light sun)
    {
        // As dark as the shadow map's shadow would leave the ground: the sun's share taken out by its strength.
        var sunLin = Linear(sun.Color) * MathF.Max(0f, sun.Intensity);
        float facing = Math.Clamp((Vector3.Dot(MathX.SafeNormalize(groundNormal), -MathX.SafeNormalize(sun.Direction)) + 0.3f) / 1.3f, 0f, 1f);
        var sky = Linear(RenderSettings.AmbientSkyColor) * MathF.Max(0f, RenderSettings.AmbientIntensity);
        float kept = FlatShadow.Kept((sunLin.X + sunLin.Y + sunLin.Z) / 3f * facing, (sky.X + sky.Y + sky.Z) / 3f, sun.ShadowStrength);
        _flatColor = new Vector4(0f, 0f, 0f, 1f - kept);
        _flatBound = null;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // Laid flat, half the caster's faces turn their backs to the camera; both halves make the shadow.
        SetCull(0);
        GlStencil.BeginOncePerPixel();
    }
}
