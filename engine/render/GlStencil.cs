using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Render;

/// <summary>
/// The stencil calls raylib does not wrap: the flat shadows mark each pixel they darken, so where
/// a caster's triangles overlap the ground is darkened once, not once per layer.
/// </summary>
internal static unsafe class GlStencil
{
    private const int StencilTest = 0x0B90, Keep = 0x1E00, Incr = 0x1E02, Equal = 0x0202, Always = 0x0207;
    private const int ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    private static bool _tried;
    private static delegate* unmanaged<int, void> _enable, _disable;
    private static delegate* unmanaged<int, int, uint, void> _func;
    private static delegate* unmanaged<int, int, int, void> _op;
    private static delegate* unmanaged<uint, void> _clear;

    public static bool Available
    {
        get
        {
            if (!_tried) Resolve();
            return _enable != null && _disable != null && _func != null && _op != null && _clear != null;
        }
    }

    /// <summary>Clears colour (optionally), depth and stencil in one go: the fast path of a combined depth-stencil buffer.</summary>
    public static void ClearWithStencil(bool colour)
    {
        if (!Available) return;
        _clear((uint)((colour ? ColorBit : 0) | DepthBit | StencilBit));
    }

    /// <summary>From here on a pixel is drawn only while unmarked, and marked when drawn.</summary>
    public static void BeginOncePerPixel()
    {
        if (!Available) return;
        _enable(StencilTest);
        _func(Equal, 0, 0xFF);
        _op(Keep, Keep, Incr);
    }

    public static void End()
    {
        if (!Available) return;
        _func(Always, 0, 0xFF);
        _op(Keep, Keep, Keep);
        _disable(StencilTest);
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
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)) _enable = (delegate* unmanaged<int, void>)en;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var dis)) _disable = (delegate* unmanaged<int, void>)dis;
            if (NativeLibrary.TryGetExport(lib, "glStencilFunc", out var fn)) _func = (delegate* unmanaged<int, int, uint, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glStencilOp", out var op)) _op = (delegate* unmanaged<int, int, int, void>)op;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var cl)) _clear = (delegate* unmanaged<uint, void>)cl;
            if (_clear != null) return;
        }
        Log.Info("render: GL stencil calls not found; overlapping flat shadows darken twice");
    }
}
