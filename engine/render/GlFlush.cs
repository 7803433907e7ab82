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
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, int, int, void*, void> _drawElements;

    /// <summary>Draws the bound vertex array's first <paramref name="count"/> 16-bit indices as lines.</summary>
    public static void DrawLines(int count)
    {
        if (!_tried) Resolve();
        const int GlLines = 0x0001, GlUnsignedShort = 0x1403;
        if (_drawElements != null) _drawElements(GlLines, count, GlUnsignedShort, null);
    }

    public static void Run()
    {
        if (!_tried) Resolve();
        if (_flush != null) _flush();
    }

    /// <summary>glTexParameteri on the texture bound to the active slot; false where GL cannot be reached.</summary>
    public static bool TexParameter(int target, int name, int value)
    {
        if (!_tried) Resolve();
        if (_texParameteri == null) return false;
        _texParameteri(target, name, value);
        return true;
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
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) _flush = (delegate* unmanaged<void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            if (NativeLibrary.TryGetExport(lib, "glDrawElements", out var de)) _drawElements = (delegate* unmanaged<int, int, int, void*, void>)de;
            if (_flush != null) return;
        }
        Log.Info("render: glFlush not found; the 3D pass is not flushed early");
    }
}
