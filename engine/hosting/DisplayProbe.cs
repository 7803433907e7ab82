using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// Checks that an X display can be opened before the window layer tries: its own start-up crashes
/// the process instead of failing when there is no display.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = ""; return true; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display: DISPLAY is not set (use --headless, or run under xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "no display: the X client library libX11.so.6 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            nint display = open(null);
            if (display == 0)
            {
                reason = $"no display: cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
                return false;
            }
            close(display);
            reason = "";
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
