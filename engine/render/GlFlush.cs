using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Hands the commands issued so far to the GL driver. A software rasteriser starts its worker
/// threads on a flush, so flushing the 3D pass before the interface is built lets the two overlap.
/// </summary>
internal static unsafe class GlFlush
{
    private static bool _tried;
    private static delegate* unmanaged<void> _flush;

    public static void Run()
    {
        if (!_tried) Resolve();
        if (_flush != null) _flush();
    }

    private static void Resolve()
    {
        _tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) { _flush = (delegate* unmanaged<void>)fn; return; }
        }
        Log.Info("render: glFlush not found; the 3D pass is not flushed early");
    }
}
