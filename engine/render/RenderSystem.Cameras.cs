using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>The camera pass: what each camera sees, drawn with the lit shader, opaque near to far, then the sky, then the transparent.</summary>
public sealed partial class RenderSystem
{
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly Dictionary<Material, int> _materialRank = new(ReferenceEqualityComparer.Instance);
    // Cached delegates: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> FrontToBackOrder = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<DrawItem> BackToFrontOrder = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    // Material by material, each in the order its nearest draw comes, then near to far: each
    // material's settings are sent once, and the near things that hide the most still go first
    // (an assembly's draw has a material of its own, so the bicycle and rider lead as before).
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.DistanceSquared.CompareTo(b.DistanceSquared);

    private void DrawCamera(Camera cam, Light? sun, bool shadows, in Matrix4x4 lightVP)
    {
        var r = cam.Rect;
        int vx = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * TargetWidth), vy = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * TargetHeight);
        int vw = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Width, 0f, 1f) * TargetWidth));
        int vh = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Height, 0f, 1f) * TargetHeight));
        Rlgl.Viewport(vx, vy, vw, vh);

        var t = cam.Transform;
        Vector3 camPos = t.Position;
        Quaternion camRot = t.Rotation;
        float far = cam.EffectiveFar;
        var view = RenderMath.ViewMatrix(camPos, camRot);
        var proj = RenderMath.Perspective(cam.FieldOfView, vw / (float)vh, cam.Near, far);
        var viewProj = view * proj;

        Clear(cam, vx, vy, vw, vh);

        // Collect what this camera sees.
        var frustum = Frustum.FromMatrix(viewProj);
        float seenSq = SeenDistance(far);
        seenSq *= seenSq;
        _opaque.Clear(); _transparent.Clear();
        int mask = cam.CullingMask;
        foreach (var mr in _registry.Renderers)
        {
            if (mr.Mesh == null || mr.Assembly != null || !mr.IsActiveAndEnabled || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            if (mr.Mesh.Lines && !RenderQuality.ThinLines) continue;
            var b = mr.WorldBounds;
            if (!frustum.Intersects(b)) { _culled++; continue; }
            float nearSq = b.SqrDistance(camPos);
            if (nearSq > seenSq)
            {
                // Hidden in the fog but in view: its meshes go up now, not in the frame it comes out of the fog.
                _culled++;
                if (GpuMesh.Ensure(mr.Mesh) != null && mr.FarMesh != null) GpuMesh.Ensure(mr.FarMesh);
                continue;
            }
            var mat = mr.SharedMaterial;
            var item = new DrawItem(mr, null, mat, Vector3.DistanceSquared(b.Center, camPos), 0, mr.MeshAt(nearSq));
            if (mat.Transparent) _transparent.Add(item); else _opaque.Add(item);
        }
        bool parts = _litParts is { Program.Valid: true };
        foreach (var a in _registry.Assemblies)
            foreach (var d in a.Draws)
            {
                if (!d.AnyVisible || !parts || (mask & (1 << d.Layer)) == 0) continue;
                if (d.WorldBounds.SqrDistance(camPos) > seenSq || !frustum.Intersects(d.WorldBounds)) { _culled++; continue; }
                _opaque.Add(new DrawItem(null, d, d.Material, Vector3.DistanceSquared(d.WorldBounds.Center, camPos), 0));
            }
        _visible += _opaque.Count + _transparent.Count;
        RankOpaque();
        _transparent.Sort(BackToFrontOrder);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        _current = null;
        foreach (var it in _opaque) DrawItemLit(it, viewProj, camPos, far, sun, shadows, lightVP);
        if (_flatShadows) DrawFlatShadows(cam, camPos, viewProj, sun!);
        if (cam.Clear == CameraClearFlags.Sky && RenderQuality.SkyGradient && _sky is { Valid: true })
        {
            // After the opaque pass, at the far plane: only pixels nothing covered pay for the sky.
            DrawSky(cam, sun, camRot, proj);
            _current = null;
            _cull = -1;
        }
        if (_transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var it in _transparent) DrawItemLit(it, viewProj, camPos, far, sun, shadows, lightVP);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// How far from the camera anything can be seen: the far plane, or the fog's end where that
    /// comes first. Past it a thing would be drawn in the fog's colour alone, which is what the sky
    /// shows there, so it is not drawn.
    /// </summary>
    internal static float SeenDistance(float far) => RenderSettings.Fog ? MathF.Min(RenderSettings.FogEnd, far) : far;

    private void Clear(Camera cam, int vx, int vy, int vw, int vh)
    {
        var mode = cam.Clear;
        if (mode == CameraClearFlags.Nothing) return;
        // A scissored clear is a slow path on software GL; full-window cameras clear without one.
        bool partial = vx != 0 || vy != 0 || vw != TargetWidth || vh != TargetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        if (mode == CameraClearFlags.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            ClearBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = mode == CameraClearFlags.Sky && RenderSettings.Fog ? RenderSettings.FogColor : cam.ClearColor;
            var (cr, cg, cb, _) = c.ToBytes();
            Rlgl.ClearColor(cr, cg, cb, 255);
            ClearBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    // The flat shadows mark the pixels they darken in the stencil, which must start each picture empty.
    private void ClearBuffers()
    {
        if (_flatShadows) GlStencil.ClearWithStencil(colour: true);
        else Rlgl.ClearScreenBuffers();
    }

    private void DrawSky(Camera cam, Light? sun, Quaternion camRot, in Matrix4x4 proj)
    {
        var sky = _sky!;
        var gpu = GpuMesh.Ensure(_skyDome!);
        if (gpu == null) return;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        ShaderProgram.Set(sky.Loc("viewRotProj"), RenderMath.ViewMatrix(Vector3.Zero, camRot) * proj);
        ShaderProgram.Set(sky.Loc("zenith"), Linear(cam.ClearColor));
        ShaderProgram.Set(sky.Loc("horizon"), Linear(RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(cam.ClearColor, Color.White, 0.35f)));
        ShaderProgram.Set(sky.Loc("sunDir"), sun != null ? MathX.SafeNormalize(sun.Direction) : Vector3.UnitY);
        ShaderProgram.Set(sky.Loc("sunColor"), sun != null ? Linear(sun.Color) * sun.Intensity : Vector3.Zero);
        gpu.Draw(ref _drawCalls, ref _triangles);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private LitProgram LitFor(Shaders.LitFeatures f)
    {
        if (!_litVariants.TryGetValue(f, out var p))
        {
            p = new LitProgram(new ShaderProgram($"lit ({f})", Shaders.LitVertexFor(f), Shaders.LitFragmentFor(f)));
            _litVariants[f] = p;
        }
        return p;
    }

    private void SetFrameUniforms(LitProgram s, Vector3 camPos, float far, Light? sun, bool shadows, in Matrix4x4 lightVP)
    {
        ShaderProgram.Set(s.ViewPos, camPos);
        ShaderProgram.Set(s.SunDir, sun != null ? MathX.SafeNormalize(sun.Direction) : -Vector3.UnitY);
        ShaderProgram.Set(s.SunColor, sun != null ? Linear(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero);
        float ai = MathF.Max(0f, RenderSettings.AmbientIntensity);
        ShaderProgram.Set(s.AmbientSky, Linear(RenderSettings.AmbientSkyColor) * ai);
        ShaderProgram.Set(s.AmbientGround, Linear(RenderSettings.AmbientGroundColor) * ai);
        ShaderProgram.Set(s.FogColor, Linear(RenderSettings.FogColor));
        // A shortened draw distance pulls the fog in with it, so the far plane is never a hard edge.
        float end = MathF.Min(RenderSettings.FogEnd, far);
        float start = MathF.Min(RenderSettings.FogStart, end * RenderSettings.FogStart / MathF.Max(RenderSettings.FogEnd, 1e-3f));
        ShaderProgram.Set(s.FogParams, new Vector3(start, 1f / MathF.Max(end - start, 1e-3f), RenderSettings.Fog ? 1f : 0f));
        _shadowStrength = Math.Clamp(sun?.ShadowStrength ?? 0f, 0f, 1f);
        if (shadows)
        {
            var sm = _shadow!;
            ShaderProgram.Set(s.LightVP, lightVP);
            ShaderProgram.Set(s.ShadowNormalOffset, sm.TexelWorld * 1.5f);
            ShaderProgram.Set(s.ShadowParams, new Vector4(1f / sm.Size, sm.DepthBias, _shadowStrength, 1f));
            ShaderProgram.Set(s.ShadowMap, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(sm.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        _lastReceive = true;
        _lastMaterial = null;
    }

    private Material? _lastMaterial;
    private bool _lastReceive;
    private float _shadowStrength;
    private int _cull = -1; // 0 none, 1 GL front (our front faces appear clockwise), 2 GL back

    private void RankOpaque() => OrderOpaque(_opaque, _materialRank);

    /// <summary>Sorts opaque draws by material (each where its nearest draw comes), then near to far.</summary>
    internal static void OrderOpaque(List<DrawItem> items, Dictionary<Material, int> rankScratch)
    {
        items.Sort(FrontToBackOrder);
        rankScratch.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!rankScratch.TryGetValue(it.Material, out int rank)) rankScratch[it.Material] = rank = rankScratch.Count;
            items[i] = it with { Rank = rank };
        }
        items.Sort(OpaqueOrder);
    }

    private LitProgram? _litParts, _current;

    private void DrawItemLit(in DrawItem it, in Matrix4x4 viewProj, Vector3 camPos, float far, Light? sun, bool shadows, in Matrix4x4 lightVP)
    {
        var s = it.Parts != null ? _litParts! : _lit!;
        if (!ReferenceEquals(s, _current))
        {
            _current = s;
            Rlgl.EnableShader(s.Program.Id);
            SetFrameUniforms(s, camPos, far, sun, shadows, lightVP);
            ShaderProgram.Set(s.ViewProj, viewProj);
        }
        if (it.Parts is { } d) DrawParts(s, d, shadows);
        else DrawLit(s, it, viewProj, shadows);
    }

    private void DrawParts(LitProgram s, AssemblyDraw d, bool shadows)
    {
        var gpu = AssemblyGpu.Ensure(d);
        if (gpu == null) return;
        ShaderProgram.Set(s.Parts, d.Palette, d.Palette.Length);
        ApplyLook(s, d.Material, d.ReceiveShadows, d.Mirrored, shadows);
        gpu.Draw(ref _drawCalls, ref _triangles);
    }

    private void DrawLit(LitProgram s, in DrawItem it, in Matrix4x4 viewProj, bool shadows)
    {
        var r = it.Renderer!;
        var gpu = GpuMesh.Ensure(it.Mesh ?? r.Mesh!);
        if (gpu == null || gpu.Chunks.Length == 0) return;
        // Both of a renderer's meshes go up the first time either is drawn, so the switch between them never waits for an upload.
        if (r.FarMesh != null) GpuMesh.Ensure(ReferenceEquals(it.Mesh, r.FarMesh) ? r.Mesh! : r.FarMesh);
        r.RefreshMatrices();
        ShaderProgram.Set(s.Mvp, r.Model * viewProj);
        ShaderProgram.Set(s.Model, r.Model);
        ShaderProgram.Set(s.NormalMatrix, r.NormalMatrix);
        ApplyLook(s, it.Material, r.ReceiveShadows, r.Mirrored, shadows);
        gpu.Draw(ref _drawCalls, ref _triangles);
    }

    private void ApplyLook(LitProgram s, Material mat, bool receive, bool mirrored, bool shadows)
    {
        if (!ReferenceEquals(mat, _lastMaterial))
        {
            var c = mat.Color;
            ShaderProgram.Set(s.ColDiffuse, new Vector4(c.R, c.G, c.B, mat.Transparent ? c.A : 1f));
            float shininess = MathF.Pow(2f, 3f + 7f * Math.Clamp(mat.Smoothness, 0f, 1f));
            ShaderProgram.Set(s.MatParams, new Vector4(Math.Clamp(mat.Specular, 0f, 4f), shininess, mat.Unlit ? 1f : 0f, mat.DoubleSided ? 1f : 0f));
            ShaderProgram.Set(s.Emission, Linear(mat.Emission));
            _lastMaterial = mat;
        }
        if (shadows && receive != _lastReceive)
        {
            _lastReceive = receive;
            var sm = _shadow!;
            ShaderProgram.Set(s.ShadowParams, new Vector4(1f / sm.Size, sm.DepthBias, _shadowStrength, _lastReceive ? 1f : 0f));
        }
        SetCull(mat.DoubleSided ? 0 : (mirrored ? 2 : 1));
    }

    private void SetCull(int mode)
    {
        if (mode == _cull) return;
        _cull = mode;
        if (mode == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mode == 1 ? 0 : 1);
    }

    private void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, TargetWidth, TargetHeight);
        _cull = -1;
        _lastMaterial = null;
        _lastReceive = true;
        _current = null;
    }

    /// <summary>A lit shader variant and its uniform locations, looked up once.</summary>
    private sealed class LitProgram
    {
        public readonly ShaderProgram Program;
        public readonly int Mvp, Model, NormalMatrix, ColDiffuse, MatParams, Emission, ViewPos, SunDir, SunColor,
            AmbientSky, AmbientGround, FogColor, FogParams, LightVP, ShadowNormalOffset, ShadowParams, ShadowMap, ViewProj, Parts;

        public LitProgram(ShaderProgram p)
        {
            Program = p;
            Mvp = p.Loc("mvp"); Model = p.Loc("matModel"); NormalMatrix = p.Loc("matNormal");
            ColDiffuse = p.Loc("colDiffuse"); MatParams = p.Loc("matParams"); Emission = p.Loc("emission");
            ViewPos = p.Loc("viewPos"); SunDir = p.Loc("sunDir"); SunColor = p.Loc("sunColor");
            AmbientSky = p.Loc("ambientSky"); AmbientGround = p.Loc("ambientGround");
            FogColor = p.Loc("fogColor"); FogParams = p.Loc("fogParams");
            LightVP = p.Loc("lightVP"); ShadowNormalOffset = p.Loc("shadowNormalOffset");
            ShadowParams = p.Loc("shadowParams"); ShadowMap = p.Loc("shadowMap");
            ViewProj = p.Loc("viewProj"); Parts = p.Loc("parts");
        }
    }
}
