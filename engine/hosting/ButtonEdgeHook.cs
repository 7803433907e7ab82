using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace StuntCycle.Engine.Hosting;

/// <summary>One mouse button going down or up, in the order the window layer reported it.</summary>
internal readonly record struct ButtonEdge(MouseButton Button, bool Down, Vector2 Position);

/// <summary>
/// Every mouse-button edge the window layer reports, queued until the next poll. Raylib keeps only
/// each button's state, so a click whose press and release reach it in one event poll (a light
/// touchpad tap, a synthetic click) leaves no trace there. Its window layer does call back on every
/// edge: on Linux the shipped library names those functions in its symbol table, though it does not
/// export them, so we put our callback in front of raylib's and pass every call on to it. Where
/// that cannot be done (another system, another build of the library) nothing is installed and the
/// host reads the buttons' state as before. One window per process, as raylib has it.
/// </summary>
internal static unsafe class ButtonEdgeHook
{
    private const int Capacity = 128;
    private static readonly ButtonEdge[] Ring = new ButtonEdge[Capacity];
    private static int _head, _count;
    private static nint _previous;

    /// <summary>True once the callback is in place for the current window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of raylib's on the window that is open now; false and a reason where it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        Installed = false;
        Clear();
        if (!OperatingSystem.IsLinux()) { reason = "not on this system"; return false; }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) { reason = "the window library is not loaded"; return false; }
            string? path = LoadedPathOf("libraylib");
            if (path == null) { reason = "the window library's file is not found"; return false; }
            var want = new[] { "InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" };
            var symbols = ElfSymbols.ReadFunctions(path, want);
            if (symbols == null || want.Any(n => !symbols.ContainsKey(n))) { reason = "the window library names no callbacks"; return false; }
            // Where the library sits in memory, from two functions it does export; both must agree, or the file is not the one loaded.
            nint bias = NativeLibrary.GetExport(lib, "InitWindow") - (nint)symbols["InitWindow"];
            if (NativeLibrary.GetExport(lib, "PollInputEvents") - (nint)symbols["PollInputEvents"] != bias) { reason = "the window library's file does not match the loaded one"; return false; }
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = currentContext();
            if (window == 0) { reason = "no window is open"; return false; }
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnMouseButton;
            nint previous = setCallback(window, (nint)ours);
            // Installing twice on one window would make us our own predecessor.
            if (previous != (nint)ours) _previous = previous;
            Installed = true;
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The window is going away: edges stop, and a later window installs afresh.</summary>
    public static void Uninstall() { Installed = false; Clear(); }

    /// <summary>The oldest edge not yet taken, if any.</summary>
    public static bool TryTake(out ButtonEdge edge)
    {
        if (_count == 0) { edge = default; return false; }
        edge = Ring[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    private static void Clear() { _head = 0; _count = 0; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Raylib's own callback first, so the position and state it keeps are this event's.
        if (_previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
        if (!Installed || button < 0 || button > (int)MouseButton.Back) return;
        // A full queue drops the newest edges: the state comparison after the poll still sees where the buttons are.
        if (_count == Capacity) return;
        Ring[(_head + _count) % Capacity] = new ButtonEdge((MouseButton)button, action != 0, Raylib.GetMousePosition());
        _count++;
    }

    private static string? LoadedPathOf(string fileStem)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith(fileStem + ".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Function addresses (relative to the library's load address) from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The named functions found, or null when the file is no such ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(string path, IReadOnlyCollection<string> names)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        byte[] ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1) return null;
        file.Position = 0x28;
        ulong sectionsAt = r.ReadUInt64();
        file.Position = 0x3A;
        int entrySize = r.ReadUInt16();
        int count = r.ReadUInt16();
        if (entrySize < 64 || count == 0) return null;

        (ulong Offset, ulong Size, uint Link, ulong EntSize, uint Type) Section(int i)
        {
            file.Position = (long)sectionsAt + (long)i * entrySize + 4;
            uint type = r.ReadUInt32();
            file.Position += 16; // flags, address
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            file.Position += 12; // info, alignment
            return (offset, size, link, r.ReadUInt64(), type);
        }

        for (int i = 0; i < count; i++)
        {
            var s = Section(i);
            if (s.Type != SymbolTable || s.EntSize < 24 || s.Link >= count) continue;
            var strings = Section((int)s.Link);
            if (strings.Size > 64 << 20 || s.Size > 256 << 20) return null;
            file.Position = (long)strings.Offset;
            byte[] text = r.ReadBytes((int)strings.Size);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            file.Position = (long)s.Offset;
            byte[] table = r.ReadBytes((int)s.Size);
            for (long at = 0; at + 24 <= table.Length && found.Count < wanted.Count; at += (long)s.EntSize)
            {
                var entry = table.AsSpan((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                byte info = entry[4];
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if ((info & 0xF) != FunctionType || sectionIndex == 0 || value == 0 || nameAt >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, (int)nameAt);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(text, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
            return found;
        }
        return null;
    }
}
