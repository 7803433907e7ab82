using Raylib_cs;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Hosting;

/// <summary>Begins and presents the window's picture each frame and can keep a copy of it as a PNG.</summary>
internal interface IFramePresenter
{
    void CaptureScreenshot(string path);
}

/// <summary>
/// Opens the picture before the cameras draw and presents it after the overlays, so anything drawn
/// in the render phases lands in one frame. A requested screenshot is read back just before presenting.
/// </summary>
internal sealed class FramePresenter : IEngineSystem, IFramePresenter
{
    private string? _screenshot;
    private bool _open;

    public int Order => int.MinValue + 1;

    public static IFramePresenter Install(Engine engine)
    {
        var p = engine.GetOrAddSystem(() => new FramePresenter());
        engine.GetOrAddSystem(() => new PresentStep(p));
        return p;
    }

    public void CaptureScreenshot(string path) => _screenshot = path;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Render) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        _open = true;
    }

    internal void Present()
    {
        if (!_open) return;
        _open = false;
        if (_screenshot is string path)
        {
            _screenshot = null;
            WriteScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    internal static void WriteScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // batched draws reach the framebuffer only when flushed
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"screenshot {path} ({Screen.Width}x{Screen.Height})");
            else Log.Error($"screenshot {path} could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path}: {e.Message}");
        }
    }

    /// <summary>The last thing of the overlay phase.</summary>
    private sealed class PresentStep(FramePresenter owner) : IEngineSystem
    {
        public int Order => int.MaxValue;
        public void Run(FramePhase phase) { if (phase == FramePhase.RenderOverlay) owner.Present(); }
    }
}
