using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>The shadow pass: the sun's depth map of what casts near the main camera, kept while nothing that casts has moved.</summary>
public sealed partial class RenderSystem
{
    private readonly List<DrawItem> _casters = new();
    // Plain casters first, then the assemblies, so the depth shader switches once.
    private static readonly Comparison<DrawItem> CasterOrder = static (a, b) => (a.Parts != null).CompareTo(b.Parts != null);

    // What the shadow map holds: while nothing that casts has moved, the last map is kept.
    private readonly ShadowSignature _shadowDrawnFrom = new();

    private bool DrawShadowMap(Camera cam, Light sun, out Matrix4x4 lightVP)
    {
        var sm = _shadow!;
        var ct = cam.Transform;
        lightVP = sm.Aim(sun.Direction, ct.Position, ct.Rotation, cam.FieldOfView, cam.Aspect,
            MathF.Min(RenderQuality.ShadowDistance, SeenDistance(cam.EffectiveFar)));
        var frustum = Frustum.FromMatrix(lightVP);
        _casters.Clear();
        int mask = cam.CullingMask;
        float maxSize = RenderQuality.ShadowCasterMaxSize;
        foreach (var mr in _registry.Renderers)
        {
            if (!mr.CastShadows || mr.Mesh == null || mr.Mesh.Lines || mr.Assembly != null || !mr.IsActiveAndEnabled || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var mat = mr.SharedMaterial;
            if (mat.Transparent || mat.Unlit) continue;
            var wb = mr.WorldBounds;
            if (maxSize > 0f && wb.Size.Length() > maxSize) continue;
            if (!frustum.Intersects(wb)) continue;
            sm.Include(wb);
            _casters.Add(new DrawItem(mr, null, mat, 0f, 0));
        }
        if (_depthParts is { Valid: true })
            foreach (var a in _registry.Assemblies)
                foreach (var d in a.Draws)
                {
                    if (!d.CastShadows || !d.AnyVisible || d.Material.Unlit || (mask & (1 << d.Layer)) == 0) continue;
                    // The size limit keeps huge surfaces out; an assembly's parts are judged one by one.
                    if (maxSize > 0f && d.LargestPart > maxSize) continue;
                    if (!frustum.Intersects(d.WorldBounds)) continue;
                    sm.Include(d.WorldBounds);
                    _casters.Add(new DrawItem(null, d, d.Material, 0f, 0));
                }
        // Nothing near enough casts: the map and its lookups would only say "lit".
        if (_casters.Count == 0) { _shadowDrawnFrom.Forget(); return false; }
        lightVP = sm.Fit();
        _casters.Sort(CasterOrder);
        _shadowDrawnFrom.Begin(sm, lightVP);
        foreach (var it in _casters)
        {
            if (it.Parts is { } d) { _shadowDrawnFrom.Add(d, d.Palette); continue; }
            var mesh = it.Renderer!.ShadowMesh ?? it.Renderer.Mesh!;
            it.Renderer.RefreshMatrices();
            _shadowDrawnFrom.Add(mesh, mesh.Version);
            _shadowDrawnFrom.Add(it.Renderer, it.Renderer.Model);
        }
        if (_shadowDrawnFrom.Unchanged(out var drawnWith)) { lightVP = drawnWith; return true; }
        var depth = _depth!;
        Rlgl.EnableFramebuffer(sm.Framebuffer);
        Rlgl.Viewport(0, 0, sm.Size, sm.Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling(); // thin, one-sided sheets still cast
        _cull = 0;
        Rlgl.EnableShader(depth.Id);
        int mvp = depth.Loc("mvp");
        int calls = _drawCalls; long tris = _triangles;
        bool partsOn = false;
        foreach (var it in _casters)
        {
            if (it.Parts is { } d)
            {
                var pg = AssemblyGpu.EnsureShadow(d);
                if (pg == null) continue;
                if (!partsOn)
                {
                    partsOn = true;
                    Rlgl.EnableShader(_depthParts!.Id);
                    ShaderProgram.Set(_depthParts.Loc("viewProj"), lightVP);
                }
                ShaderProgram.Set(_depthParts!.Loc("parts"), d.Palette, d.Palette.Length);
                pg.Draw(ref _shadowCalls, ref tris);
                continue;
            }
            var gpu = GpuMesh.Ensure(it.Renderer!.ShadowMesh ?? it.Renderer.Mesh!);
            if (gpu == null) continue;
            // Its matrices were brought up to date when the pass was recorded above.
            ShaderProgram.Set(mvp, it.Renderer.Model * lightVP);
            gpu.Draw(ref _shadowCalls, ref tris);
        }
        _drawCalls = calls;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, TargetWidth, TargetHeight);
        return true;
    }
}
