using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Draws the 3D picture under the window host. In <see cref="FramePhase.Render"/> it begins the
/// frame and draws every enabled camera by depth; other systems then draw 2D user interface in
/// <see cref="FramePhase.RenderUi"/>; the last system of <see cref="FramePhase.RenderOverlay"/> takes
/// any requested screenshot and presents the frame. Headless engines never reach it.
/// </summary>
public sealed partial class RenderSystem : IEngineSystem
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
    private static string? _pendingScreenshot;

    // Counters of the frame being drawn.
    private int _drawCalls, _shadowCalls, _visible, _culled;
    private long _triangles;

    /// <summary>Size of the current engine's picture in pixels (the window's framebuffer; 1280×720 until a window reports).</summary>
    public static int TargetWidth { get => EngineState<TargetSize>.Current.Width; set => EngineState<TargetSize>.Current.Width = value; }
    public static int TargetHeight { get => EngineState<TargetSize>.Current.Height; set => EngineState<TargetSize>.Current.Height = value; }

    // Each engine its own: a headless engine beside a window keeps the default size.
    private sealed class TargetSize
    {
        public int Width = 1280, Height = 720;
    }

    /// <summary>Counts of the last drawn frame.</summary>
    public static RenderStats Stats { get; private set; }

    /// <summary>Raised after a requested screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotWritten;

    /// <summary>
    /// A low order places this ahead of the presenter, whose order is close to int.MaxValue.
    /// </summary>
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
        // The presenter is installed together with the renderer because it alone closes the frame
        // that RenderFrame opens.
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
        // Resolved when asked, so a later change of working directory cannot move the file.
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
        _depth?.Unload(); _depthParts?.Unload(); _sky?.Unload(); _flatParts?.Unload(); _flat?.Unload();
        _flatParts = _flat = null;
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
            _flatShadows = !shadows && FlatShadowsOn(sun);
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
            bool ok = ScreenshotPng.Write(path);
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
            // GpuMesh works with fixed attribute slots, so the linked shader must place position,
            // normal and colour in those same slots. A mismatch is only logged and drawing goes
            // on.
            int pos = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexPosition");
            int nor = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexNormal");
            int col = Raylib.GetShaderLocationAttrib(probe.Shader, "vertexColor");
            if (pos != GpuMesh.PositionSlot || nor != GpuMesh.NormalSlot || col != GpuMesh.ColorSlot)
                Log.Error($"render: unexpected vertex attribute slots {pos}/{nor}/{col}");
        }
        // A radius of 1 is enough: DrawSky uses a view without translation, so the dome stays
        // centred on the eye.
        _skyDome = MeshBuilder.Sphere(1f, 48);
    }

    // ---- helpers ----

    private static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    /// <summary>One draw: a renderer of its own or an assembly's draw of many parts; Rank orders the opaque pass.</summary>
    internal readonly record struct DrawItem(MeshRenderer? Renderer, AssemblyDraw? Parts, Material Material, float DistanceSquared, int Rank, Mesh? Mesh = null);

    /// <summary>Runs last in the overlay phase: screenshot, then present.</summary>
    private sealed class FramePresenter : IEngineSystem
    {
        private readonly RenderSystem _rs;
        public FramePresenter(RenderSystem rs) { _rs = rs; }
        /// <summary>
        /// Near the top of the range, so interface systems with ordinary orders draw before the
        /// frame is captured and closed.
        /// </summary>
        public int Order => int.MaxValue - 1000;
        public void Run(FramePhase phase) { if (phase == FramePhase.RenderOverlay) _rs.EndFrame(); }
    }
}
