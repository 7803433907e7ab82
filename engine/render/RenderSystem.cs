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
    private ShaderProgram? _lit, _depth, _sky;
    private Mesh? _skyTriangle;
    private ShadowMap? _shadow;
    private int _frame;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _casters = new();
    private static readonly FrontToBack FrontToBackOrder = new();
    private static readonly BackToFront BackToFrontOrder = new();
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

    public static bool ScreenshotPending => _pendingScreenshot != null;

    public int Order => -1000;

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
        _lit?.Unload(); _depth?.Unload(); _sky?.Unload();
        _shadow?.Release();
        _lit = _depth = _sky = null;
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
        Camera.FillDrawOrder(_registry, _cameras);
        if (_cameras.Count == 0 || _lit is not { Valid: true })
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
            foreach (var cam in _cameras) DrawCamera(cam, sun, shadows, lightVP);
        }
        finally
        {
            RestoreState();
        }
        if (_frame % 120 == 0) GpuMesh.Sweep();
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
            bool ok = WritePng(path);
            ScreenshotWritten?.Invoke(path, ok);
        }
        Raylib.EndDrawing();
    }

    private void EnsureResources()
    {
        if (_resourcesTried) return;
        _resourcesTried = true;
        _lit = new ShaderProgram("lit", Shaders.LitVertex, Shaders.LitFragment);
        _depth = new ShaderProgram("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = new ShaderProgram("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        if (_lit.Valid)
        {
            int pos = Raylib.GetShaderLocationAttrib(_lit.Shader, "vertexPosition");
            int nor = Raylib.GetShaderLocationAttrib(_lit.Shader, "vertexNormal");
            int col = Raylib.GetShaderLocationAttrib(_lit.Shader, "vertexColor");
            if (pos != GpuMesh.PositionSlot || nor != GpuMesh.NormalSlot || col != GpuMesh.ColorSlot)
                Log.Error($"render: unexpected vertex attribute slots {pos}/{nor}/{col}");
        }
        _skyTriangle = new Mesh("Sky", [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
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

        Clear(cam, vx, vy, vw, vh, sun, camRot, vw / (float)vh);

        // Collect what this camera sees.
        var frustum = Frustum.FromMatrix(viewProj);
        _opaque.Clear(); _transparent.Clear();
        int mask = cam.CullingMask;
        foreach (var mr in _registry.Renderers)
        {
            if (mr.Mesh == null || !mr.IsActiveAndEnabled || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var b = mr.WorldBounds;
            if (!frustum.Intersects(b)) { _culled++; continue; }
            var mat = mr.SharedMaterial;
            var item = new DrawItem(mr, mat, Vector3.DistanceSquared(b.Center, camPos));
            if (mat.Transparent) _transparent.Add(item); else _opaque.Add(item);
        }
        _visible += _opaque.Count + _transparent.Count;
        _opaque.Sort(FrontToBackOrder);
        _transparent.Sort(BackToFrontOrder);

        var lit = _lit!;
        Rlgl.EnableShader(lit.Id);
        SetFrameUniforms(lit, camPos, far, sun, shadows, lightVP);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        foreach (var it in _opaque) DrawLit(lit, it, viewProj, shadows);
        if (_transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var it in _transparent) DrawLit(lit, it, viewProj, shadows);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void Clear(Camera cam, int vx, int vy, int vw, int vh, Light? sun, Quaternion camRot, float aspect)
    {
        var mode = cam.Clear;
        if (mode == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        if (mode == CameraClearFlags.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = mode == CameraClearFlags.Sky && RenderSettings.Fog ? Color.Lerp(cam.ClearColor, RenderSettings.FogColor, 0.5f) : cam.ClearColor;
            var (cr, cg, cb, _) = c.ToBytes();
            Rlgl.ClearColor(cr, cg, cb, 255);
            Rlgl.ClearScreenBuffers();
            if (mode == CameraClearFlags.Sky && RenderQuality.SkyGradient && _sky is { Valid: true }) DrawSky(cam, sun, camRot, aspect);
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawSky(Camera cam, Light? sun, Quaternion camRot, float aspect)
    {
        var sky = _sky!;
        var gpu = GpuMesh.Ensure(_skyTriangle!);
        if (gpu == null) return;
        float ty = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        ShaderProgram.Set(sky.Loc("camForward"), Vector3.Transform(Vector3.UnitZ, camRot));
        ShaderProgram.Set(sky.Loc("camRight"), Vector3.Transform(Vector3.UnitX, camRot) * (ty * aspect));
        ShaderProgram.Set(sky.Loc("camUp"), Vector3.Transform(Vector3.UnitY, camRot) * ty);
        ShaderProgram.Set(sky.Loc("zenith"), Linear(cam.ClearColor));
        ShaderProgram.Set(sky.Loc("horizon"), Linear(RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(cam.ClearColor, Color.White, 0.35f)));
        ShaderProgram.Set(sky.Loc("sunDir"), sun != null ? MathX.SafeNormalize(sun.Direction) : Vector3.UnitY);
        ShaderProgram.Set(sky.Loc("sunColor"), sun != null ? Linear(sun.Color) * sun.Intensity : Vector3.Zero);
        gpu.Draw(ref _drawCalls, ref _triangles);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(ShaderProgram s, Vector3 camPos, float far, Light? sun, bool shadows, in Matrix4x4 lightVP)
    {
        ShaderProgram.Set(s.Loc("viewPos"), camPos);
        ShaderProgram.Set(s.Loc("sunDir"), sun != null ? MathX.SafeNormalize(sun.Direction) : -Vector3.UnitY);
        ShaderProgram.Set(s.Loc("sunColor"), sun != null ? Linear(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero);
        float ai = MathF.Max(0f, RenderSettings.AmbientIntensity);
        ShaderProgram.Set(s.Loc("ambientSky"), Linear(RenderSettings.AmbientSkyColor) * ai);
        ShaderProgram.Set(s.Loc("ambientGround"), Linear(RenderSettings.AmbientGroundColor) * ai);
        ShaderProgram.Set(s.Loc("fogColor"), Linear(RenderSettings.FogColor));
        // A shortened draw distance pulls the fog in with it, so the far plane is never a hard edge.
        float end = MathF.Min(RenderSettings.FogEnd, far);
        float start = MathF.Min(RenderSettings.FogStart, end * RenderSettings.FogStart / MathF.Max(RenderSettings.FogEnd, 1e-3f));
        ShaderProgram.Set(s.Loc("fogParams"), new Vector3(start, 1f / MathF.Max(end - start, 1e-3f), RenderSettings.Fog ? 1f : 0f));
        ShaderProgram.Set(s.Loc("fxParams"), new Vector4(RenderQuality.Highlights ? 1f : 0f, shadows ? 1f : 0f,
            Math.Clamp(sun?.ShadowStrength ?? 0f, 0f, 1f), 1f));
        _lastReceive = true;
        _lastMaterial = null;
        if (shadows)
        {
            var sm = _shadow!;
            ShaderProgram.Set(s.Loc("lightVP"), lightVP);
            ShaderProgram.Set(s.Loc("shadowNormalOffset"), sm.TexelWorld * 1.5f);
            ShaderProgram.Set(s.Loc("shadowParams"), new Vector4(1f / sm.Size, sm.DepthBias, RenderQuality.SoftShadows ? 1f : 0f, 0f));
            ShaderProgram.Set(s.Loc("shadowMap"), 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(sm.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        else
        {
            ShaderProgram.Set(s.Loc("lightVP"), Matrix4x4.Identity);
            ShaderProgram.Set(s.Loc("shadowNormalOffset"), 0f);
        }
    }

    private Material? _lastMaterial;
    private bool _lastReceive;
    private int _cull = -1; // 0 none, 1 GL front (our front faces appear clockwise), 2 GL back

    private void DrawLit(ShaderProgram s, in DrawItem it, in Matrix4x4 viewProj, bool shadows)
    {
        var gpu = GpuMesh.Ensure(it.Renderer.Mesh!);
        if (gpu == null || gpu.Chunks.Length == 0) return;
        var r = it.Renderer;
        r.RefreshMatrices();
        var mat = it.Material;
        ShaderProgram.Set(s.Loc("mvp"), r.Model * viewProj);
        ShaderProgram.Set(s.Loc("matModel"), r.Model);
        ShaderProgram.Set(s.Loc("matNormal"), r.NormalMatrix);
        if (!ReferenceEquals(mat, _lastMaterial))
        {
            var c = mat.Color;
            ShaderProgram.Set(s.Loc("colDiffuse"), new Vector4(c.R, c.G, c.B, mat.Transparent ? c.A : 1f));
            float shininess = MathF.Pow(2f, 3f + 7f * Math.Clamp(mat.Smoothness, 0f, 1f));
            ShaderProgram.Set(s.Loc("matParams"), new Vector4(Math.Clamp(mat.Specular, 0f, 4f), shininess, mat.Unlit ? 1f : 0f, mat.DoubleSided ? 1f : 0f));
            ShaderProgram.Set(s.Loc("emission"), Linear(mat.Emission));
            _lastMaterial = mat;
        }
        if (shadows && r.ReceiveShadows != _lastReceive)
        {
            _lastReceive = r.ReceiveShadows;
            ShaderProgram.Set(s.Loc("fxParams"), new Vector4(RenderQuality.Highlights ? 1f : 0f, 1f, Math.Clamp(Light.Sun?.ShadowStrength ?? 0f, 0f, 1f), _lastReceive ? 1f : 0f));
        }
        SetCull(mat.DoubleSided ? 0 : (r.Mirrored ? 2 : 1));
        gpu.Draw(ref _drawCalls, ref _triangles);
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
    }

    // ---- shadows ----

    private bool DrawShadowMap(Camera cam, Light sun, out Matrix4x4 lightVP)
    {
        var sm = _shadow!;
        var ct = cam.Transform;
        lightVP = ShadowMap.LightMatrix(sun.Direction, ct.Position, ct.Rotation, cam.FieldOfView, cam.Aspect,
            MathF.Min(RenderQuality.ShadowDistance, cam.EffectiveFar), sm.Size, out float texelWorld, out float depthRange);
        sm.TexelWorld = texelWorld;
        sm.DepthBias = 0.04f / depthRange;
        var frustum = Frustum.FromMatrix(lightVP);
        _casters.Clear();
        int mask = cam.CullingMask;
        foreach (var mr in _registry.Renderers)
        {
            if (!mr.CastShadows || mr.Mesh == null || !mr.IsActiveAndEnabled || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var mat = mr.SharedMaterial;
            if (mat.Transparent || mat.Unlit) continue;
            if (!frustum.Intersects(mr.WorldBounds)) continue;
            _casters.Add(new DrawItem(mr, mat, 0f));
        }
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
        foreach (var it in _casters)
        {
            var gpu = GpuMesh.Ensure(it.Renderer.Mesh!);
            if (gpu == null) continue;
            it.Renderer.RefreshMatrices();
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

    private readonly record struct DrawItem(MeshRenderer Renderer, Material Material, float DistanceSquared);

    private sealed class FrontToBack : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }

    /// <summary>Runs last in the overlay phase: screenshot, then present.</summary>
    private sealed class FramePresenter : IEngineSystem
    {
        private readonly RenderSystem _rs;
        public FramePresenter(RenderSystem rs) { _rs = rs; }
        public int Order => int.MaxValue - 1000;
        public void Run(FramePhase phase) { if (phase == FramePhase.RenderOverlay) _rs.EndFrame(); }
    }
}
