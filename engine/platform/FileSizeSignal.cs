using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// A write past the file-size limit (`ulimit -f`) normally kills the process with SIGXFSZ, and the
/// progress in memory with it. Ignored, the write fails like one on a full disk, which every writer
/// here already survives. The runtime has no handler for this signal (a registration through its
/// signal API would be too late: the default action ends the process first), so the C library's own
/// call sets it to "ignore", once, before anything is written.
/// </summary>
public static partial class FileSizeSignal
{
    // The same number on every Linux and macOS architecture this game builds for.
    private const int SIGXFSZ = 25;
    private static readonly nint SIG_IGN = 1, SIG_ERR = -1;
    private static int _done;

    /// <summary>Ignores the signal for the rest of the process; harmless to call again.</summary>
    public static void Ignore()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            if (Signal(SIGXFSZ, SIG_IGN) == SIG_ERR) Log.Warning("cannot ignore SIGXFSZ: a write past the file-size limit would end the game");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"cannot ignore SIGXFSZ ({e.Message}): a write past the file-size limit would end the game");
        }
    }

    /// <summary>Whether the signal's disposition in this process is "ignore" right now (asked of the system, not remembered).</summary>
    public static bool IsIgnoredNow()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // sigaction(sig, NULL, &old): the handler is the first field of struct sigaction on Linux.
        Span<byte> old = stackalloc byte[256];
        return SigAction(SIGXFSZ, 0, old) == 0 && MemoryMarshal.Read<nint>(old) == SIG_IGN;
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);

    [LibraryImport("libc", EntryPoint = "sigaction")]
    private static partial int SigAction(int signal, nint action, Span<byte> old);
}
