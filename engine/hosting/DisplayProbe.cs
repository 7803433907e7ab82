using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// Checks that an X display with OpenGL can be opened before the window layer tries: when its own
/// start-up fails (no display, no GLX) it does not return but crashes the process, so the window
/// host could never look at the outcome.
/// </summary>
internal static unsafe class DisplayProbe
{
    // The names the window layer loads the GLX client library by, in its order.
    private static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    public static bool CanOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = ""; return true; }
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X client library libX11.so.6 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(lib, "XQueryExtension");
            nint display = open(null);
            if (display == 0)
            {
                reason = $"cannot open X display '{name}'";
                return false;
            }
            try
            {
                int opcode, eventBase, errorBase;
                fixed (byte* glx = "GLX\0"u8)
                {
                    if (query(display, glx, &opcode, &eventBase, &errorBase) == 0)
                    {
                        reason = $"X display '{name}' has no OpenGL (GLX) support";
                        return false;
                    }
                }
            }
            finally { close(display); }
            if (!GlLibraryInstalled())
            {
                reason = "no OpenGL library (libGL.so.1) is installed";
                return false;
            }
            reason = "";
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }

    private static bool GlLibraryInstalled()
    {
        foreach (var file in GlLibraries)
        {
            // Kept loaded: the window layer loads it again at once.
            if (NativeLibrary.TryLoad(file, out _)) return true;
        }
        return false;
    }
}
