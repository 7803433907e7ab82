using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Draws the 3D picture under the window host. In <see cref="FramePhase.Render"/> it begins the
/// frame and draws every enabled camera by depth; other systems then draw 2D user interface in
/// <see cref="FramePhase.RenderUi"/>; the last system of <see cref="FramePhase.RenderOverlay"/> takes
/// any requested screenshot and presents the frame. Headless engines never reach it.
/// </summary>
public sealed unsafe class RenderSystem : IEngineSystem
{
    private readonly Engine _engine;
    private RenderRegistry _registry;
    private bool _frameOpen;
    private bool _resourcesTried;
    private ShaderProgram? _depth, _depthParts, _sky;
    private readonly Dictionary<Shaders.LitFeatures, LitProgram> _litVariants = new();
    private LitProgram? _lit;
    private Mesh? _skyDome;
    private ShadowMap? _shadow;
    private EdgeFilter? _edgeFilter;
    private int _frame;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _casters = new();
    private readonly Dictionary<Material, int> _materialRank = new(ReferenceEqualityComparer.Instance);
    // Cached delegates: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> FrontToBackOrder = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<DrawItem> BackToFrontOrder = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    // Material by material, each in the order its nearest draw comes, then near to far: each
    // material's settings are sent once, and the near things that hide the most still go first
    // (an assembly's draw has a material of its own, so the bicycle and rider lead as before).
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.DistanceSquared.CompareTo(b.DistanceSquared);
    // Plain casters first, then the assemblies, so the depth shader switches once.
    private static readonly Comparison<DrawItem> CasterOrder = static (a, b) => (a.Parts != null).CompareTo(b.Parts != null);
    private static string? _pendingScreenshot;

    // Counters of the frame being drawn.
    private int _drawCalls, _shadowCalls, _visible, _culled;
    private long _triangles;

    /// <summary>Size of the picture in pixels (the window's framebuffer; 1280×720 until a window reports).</summary>
    public static int TargetWidth { get; set; } = 1280;
    public static int TargetHeight { get; set; } = 720;

    /// <summary>Counts of the last drawn frame.</summary>
    public static RenderStats Stats { get; private set; }

    /// <summary>Raised after a requested screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotWritten;

    public int Order => -1000;

    /// <summary>
    /// Asked before the 3D pass: true when a layer drawn over it (a full-window interface) hides the
    /// whole window, so the world is not drawn. Handed in by the host, which knows what draws on top.
    /// </summary>
    public Func<bool>? WorldHidden { get; set; }

    private RenderSystem(Engine engine)
    {
        _engine = engine;
        _registry = engine.GetOrAddSystem(() => new RenderRegistry());
    }

    /// <summary>Adds the renderer to an engine that has a window (idempotent).</summary>
    public static RenderSystem Install(Engine engine)
    {
        var rs = engine.GetOrAddSystem(() => new RenderSystem(engine));
        engine.GetOrAddSystem(() => new FramePresenter(rs));
        return rs;
    }

    /// <summary>
    /// Writes a PNG of the frame at its end, after the user interface, just before it is presented:
    /// the current frame when asked during one, else the next frame drawn.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("screenshot path is empty", nameof(path));
        _pendingScreenshot = Path.GetFullPath(path);
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Render || !_engine.HasWindow) return;
        RenderFrame();
    }

    public void Shutdown()
    {
        if (!Raylib.IsWindowReady()) return;
        GpuMesh.ReleaseAll();
        AssemblyGpu.ReleaseAll();
        foreach (var v in _litVariants.Values) v.Program.Unload();
        _litVariants.Clear();
        _lit = null;
        _depth?.Unload(); _depthParts?.Unload(); _sky?.Unload();
        _shadow?.Release();
        _edgeFilter?.Release();
        _depth = _depthParts = _sky = null;
        _shadow = null;
    }

    // ---- frame ----

    private void RenderFrame()
    {
        _frame++;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) { TargetWidth = w; TargetHeight = h; }
        Raylib.BeginDrawing();
        _frameOpen = true;
        _drawCalls = _shadowCalls = _visible = _culled = 0;
        _triangles = 0;
        _registry = _engine.GetOrAddSystem(() => new RenderRegistry());
        EnsureResources();
        AssemblyGpu.FreeRetired();
        foreach (var a in _registry.Assemblies) a.Prepare();
        Camera.FillDrawOrder(_registry, _cameras);
        _lit = LitFor(Shaders.LitFeatures.None);
        // Under a full-screen interface layer the world would only be painted over.
        if (_cameras.Count == 0 || !_lit.Program.Valid || WorldHidden?.Invoke() == true)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Publish();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        try
        {
            var sun = Light.Sun;
            Matrix4x4 lightVP = Matrix4x4.Identity;
            bool shadows = RenderQuality.Shadows && sun is { Shadows: true } && _depth is { Valid: true };
            if (shadows)
            {
                var main = Camera.Main ?? _cameras[0];
                _shadow ??= new ShadowMap(RenderQuality.ShadowMapSize);
                if (_shadow.Size != RenderQuality.ShadowMapSize) { _shadow.Release(); _shadow = new ShadowMap(RenderQuality.ShadowMapSize); }
                shadows = _shadow.Valid && DrawShadowMap(main, sun!, out lightVP);
            }
            var features = (shadows ? Shaders.LitFeatures.Shadows : 0) | (shadows && _shadow!.HardwareCompare ? Shaders.LitFeatures.ShadowCompare : 0) | (RenderQuality.Highlights ? Shaders.LitFeatures.Highlights : 0)
                | (RenderQuality.Level == RenderQuality.Low ? Shaders.LitFeatures.VertexLighting : 0);
            _lit = LitFor(features);
            if (!_lit.Program.Valid) { features = Shaders.LitFeatures.None; _lit = LitFor(features); }
            _litParts = LitFor(features | Shaders.LitFeatures.Parts);
            if (RenderQuality.EdgeFilter) (_edgeFilter ??= new EdgeFilter()).Begin(TargetWidth, TargetHeight);
            else _edgeFilter?.FreePicture();
            foreach (var cam in _cameras) DrawCamera(cam, sun, shadows, lightVP);
        }
        finally
        {
            RestoreState();
            // The interface is drawn after this, straight into the window, so it is not filtered.
            _edgeFilter?.End();
        }
        if (_frame % 120 == 0) GpuMesh.Sweep();
        GlFlush.Run();
        Publish();
    }

    private void Publish() =>
        Stats = new RenderStats(_drawCalls, _triangles, _visible, _culled, _shadowCalls, _cameras.Count, GpuMesh.LiveCount);

    internal void EndFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            // 2D drawing waits in raylib's batch until it is flushed; the picture must include it.
            Rlgl.DrawRenderBatchActive();
            bool ok = WritePng(path);
            ScreenshotWritten?.Invoke(path, ok);
        }
        Raylib.EndDrawing();
    }

    private void EnsureResources()
    {
        if (_resourcesTried) return;
        _resourcesTried = true;
        _depth = new ShaderProgram("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _depthParts = new ShaderProgram("shadow depth of assemblies", Shaders.DepthPartsVertex, Shaders.DepthFragment);
        _sky = new ShaderProgram("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        var probe = LitFor(Shaders.LitFeatures.None).Program;
        if (probe.Valid)
        {
            int pos = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexPosition");
            int nor = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexNormal");
            int col = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexColor");
            if (pos != GpuMesh.PositionSlot || nor != GpuMesh.NormalSlot || col != GpuMesh.ColorSlot)
                Log.Error($"render: unexpected vertex attribute slots {pos}/{nor}/{col}");
        }
        _skyDome = MeshBuilder.Sphere(1f, 48);
    }

    // ---- cameras ----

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
        _opaque.Clear(); _transparent.Clear();
        int mask = cam.CullingMask;
        foreach (var mr in _registry.Renderers)
        {
            if (mr.Mesh == null || mr.Assembly != null || !mr.IsActiveAndEnabled || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            if (mr.Mesh.Lines && !RenderQuality.ThinLines) continue;
            var b = mr.WorldBounds;
            if (!frustum.Intersects(b)) { _culled++; continue; }
            var mat = mr.SharedMaterial;
            var item = new DrawItem(mr, null, mat, Vector3.DistanceSquared(b.Center, camPos), 0);
            if (mat.Transparent) _transparent.Add(item); else _opaque.Add(item);
        }
        bool parts = _litParts is { Program.Valid: true };
        foreach (var a in _registry.Assemblies)
            foreach (var d in a.Draws)
            {
                if (!d.AnyVisible || !parts || (mask & (1 << d.Layer)) == 0) continue;
                if (!frustum.Intersects(d.WorldBounds)) { _culled++; continue; }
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
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = mode == CameraClearFlags.Sky && RenderSettings.Fog ? RenderSettings.FogColor : cam.ClearColor;
            var (cr, cg, cb, _) = c.ToBytes();
            Rlgl.ClearColor(cr, cg, cb, 255);
            Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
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
        var gpu = GpuMesh.Ensure(it.Renderer!.Mesh!);
        if (gpu == null || gpu.Chunks.Length == 0) return;
        var r = it.Renderer;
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

    // ---- shadows ----

    // What the shadow map holds: while nothing that casts has moved, the last map is kept.
    private readonly ShadowSignature _shadowDrawnFrom = new();

    private bool DrawShadowMap(Camera cam, Light sun, out Matrix4x4 lightVP)
    {
        var sm = _shadow!;
        var ct = cam.Transform;
        lightVP = sm.Aim(sun.Direction, ct.Position, ct.Rotation, cam.FieldOfView, cam.Aspect,
            MathF.Min(RenderQuality.ShadowDistance, cam.EffectiveFar));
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

    // ---- helpers ----

    private static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static bool WritePng(string path)
    {
        Image img = default;
        try
        {
            img = Raylib.LoadImageFromScreen();
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null || size <= 0) { Log.Error($"screenshot: could not encode {path}"); return false; }
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            Log.Info($"screenshot written: {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
        }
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

    /// <summary>One draw: a renderer of its own or an assembly's draw of many parts; Rank orders the opaque pass.</summary>
    internal readonly record struct DrawItem(MeshRenderer? Renderer, AssemblyDraw? Parts, Material Material, float DistanceSquared, int Rank);

    /// <summary>Runs last in the overlay phase: screenshot, then present.</summary>
    private sealed class FramePresenter : IEngineSystem
    {
        private readonly RenderSystem _rs;
        public FramePresenter(RenderSystem rs) { _rs = rs; }
        public int Order => int.MaxValue - 1000;
        public void Run(FramePhase phase) { if (phase == FramePhase.RenderOverlay) _rs.EndFrame(); }
    }
}
