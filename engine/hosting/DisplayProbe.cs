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

    /// <summary>
    /// The probe's connection to the display, open until disposed. An X server whose last client
    /// leaves resets itself and, while it does, drops a connection that has just arrived: a virtual
    /// screen run for this game alone did that to the window layer's connection when the probe closed
    /// its own a moment before. So the probe's stays open until the window layer holds one.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        private nint _lib, _display;
        private readonly delegate* unmanaged<nint, int> _close;

        internal Connection(nint lib, nint display, delegate* unmanaged<nint, int> close)
        {
            _lib = lib;
            _display = display;
            _close = close;
        }

        public void Dispose()
        {
            if (_display != 0) { _close(_display); _display = 0; }
            if (_lib != 0) { NativeLibrary.Free(_lib); _lib = 0; }
        }
    }

    /// <summary>Opens the display and checks it has OpenGL; null with the reason when it cannot.</summary>
    public static Connection? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection(0, 0, null);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X client library libX11.so.6 is not installed";
            return null;
        }
        nint display = 0;
        delegate* unmanaged<nint, int> close = null;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(lib, "XQueryExtension");
            display = open(null);
            if (display == 0)
            {
                reason = $"cannot open X display '{name}'";
                return null;
            }
            int opcode, eventBase, errorBase;
            fixed (byte* glx = "GLX\0"u8)
            {
                if (query(display, glx, &opcode, &eventBase, &errorBase) == 0)
                {
                    reason = $"X display '{name}' has no OpenGL (GLX) support";
                    return null;
                }
            }
            if (!GlLibraryInstalled())
            {
                reason = "no OpenGL library (libGL.so.1) is installed";
                return null;
            }
            var held = new Connection(lib, display, close);
            display = 0;
            lib = 0;
            return held;
        }
        finally
        {
            if (display != 0) close(display);
            if (lib != 0) NativeLibrary.Free(lib);
        }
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
