using System.Runtime;
using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// Hands memory that loading used for a moment back to the system. Building a scene, compiling its
/// shaders and uploading its meshes passes through big short-lived buffers, managed and native;
/// once they are garbage the managed heap and the C allocator both keep the pages they grew to.
/// One compacting collection and one trim of the C heap return them (a few milliseconds), and
/// large native blocks are kept out of the C heap from the start.
/// </summary>
public static partial class WorkingMemory
{
    private static int _nativeTrim = OperatingSystem.IsLinux() ? 1 : 0; // 1 try, 0 unavailable

    /// <summary>Gives back what it can now (any thread); returns how far the working set fell, in bytes.</summary>
    public static long GiveBack()
    {
        long before = Environment.WorkingSet;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        DropCompilerPages();
        return before - Environment.WorkingSet;
    }

    /// <summary>
    /// The GL driver compiles shaders with a code generator library of some 50 MB that it uses only
    /// while compiling: once a scene's shaders are built, its code sits idle in the working set. Those
    /// pages are the library file's own, unchanged, so they are simply let go; the system keeps them
    /// in its file cache and a later compile reads them back from there.
    /// </summary>
    private static void DropCompilerPages()
    {
        if (Volatile.Read(ref _compilerPages) == 0) return;
        try
        {
            foreach (var (start, length) in CompilerMappings(File.ReadLines("/proc/self/smaps")))
                _ = MAdvise((nint)start, (nuint)length, MadvDontNeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _compilerPages, 0);
        }
    }

    private static int _compilerPages = OperatingSystem.IsLinux() ? 1 : 0;
    private const int MadvDontNeed = 4;

    /// <summary>
    /// Among the lines of /proc/self/smaps, the mappings of a shader code generator library (its file
    /// name starts with "libLLVM") that hold nothing but the file's contents: private, not writable,
    /// and without a changed page. The read-only part that the loader patched at start-up (its
    /// relocated tables) has changed pages and is never listed: letting it go would undo the patches.
    /// </summary>
    internal static IEnumerable<(ulong Start, ulong Length)> CompilerMappings(IEnumerable<string> smapsLines)
    {
        ulong start = 0, end = 0;
        bool candidate = false;
        foreach (var line in smapsLines)
        {
            if (TryHeader(line, out var s, out var e, out var perms, out var path))
            {
                start = s; end = e;
                candidate = perms.Length >= 4 && perms[1] == '-' && perms[3] == 'p'
                    && Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal);
                continue;
            }
            if (!candidate) continue;
            if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Swap:", StringComparison.Ordinal))
            {
                var kb = line.AsSpan(line.IndexOf(':') + 1).Trim();
                if (!kb.StartsWith("0 ")) candidate = false;
                else if (line[0] == 'P') continue;
                // Swap comes after Private_Dirty: both said nothing changed.
                if (candidate && line[0] == 'S') { candidate = false; yield return (start, end - start); }
            }
        }
    }

    private static bool TryHeader(string line, out ulong start, out ulong end, out string perms, out string path)
    {
        start = end = 0; perms = path = "";
        // start-end perms offset dev inode path
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out end)
            || end <= start) return false;
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5) return false;
        perms = parts[1];
        path = parts.Length == 6 ? parts[5].Trim() : "";
        return true;
    }

    /// <summary>
    /// Makes the C allocator give every large block (128 KB and up: textures, render targets, GL
    /// buffers) pages of its own, returned the moment it is freed. Left to itself glibc raises that
    /// limit to the largest block freed so far, so once the loader's first big scratch buffer is
    /// gone, the next textures land in its heap among small blocks and their pages stay behind when
    /// they are freed. Call before the window opens; the limit is glibc's own starting value.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (Volatile.Read(ref _nativeTrim) == 0) return;
        const int MmapThreshold = -3;
        try { _ = MallOpt(MmapThreshold, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Volatile.Write(ref _nativeTrim, 0); }
    }

    private static void TrimNativeHeap()
    {
        if (Volatile.Read(ref _nativeTrim) == 0) return;
        // glibc's allocator keeps freed pages inside its arenas until asked; other C libraries lack the call.
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Volatile.Write(ref _nativeTrim, 0); }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int MAdvise(nint address, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}

/// <summary>
/// Gives working memory back once after every scene load, when the new scene has been on screen
/// for a moment: by then its meshes are uploaded and its shaders compiled, so the loading's
/// scratch is all garbage, and the short pause falls while the scene is still settling in.
/// </summary>
public sealed class MemoryKeeper : IEngineSystem
{
    /// <summary>Real seconds after a load before memory is given back.</summary>
    public const float SettleSeconds = 0.5f;
    /// <summary>Frames after a load before memory is given back, however fast they come.</summary>
    public const int SettleFrames = 3;

    private readonly Engine _engine;
    private bool _pending;
    private float _since;
    private int _frames;

    /// <summary>How many times memory was given back (once per load).</summary>
    public int GiveBacks { get; private set; }

    private MemoryKeeper(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += _ => { _pending = true; _since = 0f; _frames = 0; };
    }

    public static MemoryKeeper Install(Engine engine) => engine.GetOrAddSystem(() => new MemoryKeeper(engine));

    public int Order => 1000;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || !_pending) return;
        _since += _engine.Clock.UnscaledDeltaTime;
        if (++_frames < SettleFrames || _since < SettleSeconds) return;
        _pending = false;
        GiveBacks++;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long given = WorkingMemory.GiveBack();
        Log.Debug($"memory: {given / (1024.0 * 1024.0):0.0} MB given back after loading, in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
    }
}
