using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// File access for the data folder, which anybody with the user's rights (or a broken disk) may have
/// filled with anything: reads take only regular files of a sane size and never wait on a pipe or
/// a device; writes go to a fresh temporary file of their own, then a rename, and never follow a link.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Far above any store or settings file the game writes.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null when there is no file.
    /// A pipe, a device, a folder or a file that is too large throws <see cref="InvalidDataException"/>;
    /// trouble reading throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[]? ReadRegular(string path, long maxBytes = DefaultMaxBytes)
    {
        using var handle = OpenRegular(path, maxBytes);
        return handle == null ? null : ReadCapped(new FileStream(handle, FileAccess.Read, 1), path, maxBytes);
    }

    /// <summary>
    /// A handle to read a regular file of at most <paramref name="maxBytes"/> in place (data used a
    /// piece at a time), or null when there is no file; refused and thrown as <see cref="ReadRegular"/> does.
    /// </summary>
    public static SafeFileHandle? OpenRegular(string path, long maxBytes = DefaultMaxBytes)
    {
        if (!Native.Available) return OpenPortable(path, maxBytes);
        // Non-blocking, so a pipe cannot hold the open up; it has no effect on a regular file.
        int fd = Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return null;
            // A socket, a device without a driver or a loop of links fails to open at all; it is still
            // not a file, which is a different thing from a file we may not read.
            if (errno == Native.ELOOP || Native.TypeAt(path, followLinks: true) is int t && t != Native.S_IFREG)
                throw new InvalidDataException($"{path} is not a regular file");
            if (errno is Native.EACCES or Native.EPERM) throw new UnauthorizedAccessException($"{path}: permission denied");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.TypeAndSize(fd) is (int type, long size))
        {
            string? refused = type != Native.S_IFREG ? $"{path} is not a regular file" : size > maxBytes ? $"{path} is larger than {maxBytes} bytes" : null;
            if (refused != null) { handle.Dispose(); throw new InvalidDataException(refused); }
        }
        return handle;
    }

    private static SafeFileHandle? OpenPortable(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? throw new InvalidDataException($"{path} is not a regular file") : null;
        if (info.Length > maxBytes) throw new InvalidDataException($"{path} is larger than {maxBytes} bytes");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    // The size seen before reading is not trusted: a file that grows (or a device that never ends) stops at the cap.
    private static byte[] ReadCapped(FileStream stream, string path, long maxBytes)
    {
        using (stream)
        using (var ms = new MemoryStream())
        {
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (ms.Length + n > maxBytes) throw new InvalidDataException($"{path} is larger than {maxBytes} bytes");
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
    }

    /// <summary>
    /// Replaces the file atomically: the bytes go to a temporary file of this write's own (created
    /// new, so an existing link or file of that name is never followed), are flushed to disk, and
    /// the temporary file is renamed over the target. A crash at any point leaves the old file or
    /// the new one, never a mix; two writers never share a temporary file.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = TemporaryNameFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                try
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                catch (ArgumentOutOfRangeException) { throw FileTooLarge(tmp); }
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the write failed anyway */ }
            throw;
        }
    }

    private const int EFBIG = 27;

    // A write past the process's file-size limit (with the signal for it ignored, see FileSizeSignal)
    // comes back from the runtime as an argument error; it is a failed write like a full disk.
    private static IOException FileTooLarge(string path) => new($"{path}: File too large (past the file-size limit)", EFBIG);

    /// <summary>True when the write failed at the file-size limit.</summary>
    public static bool IsFileSizeLimit(Exception e) => e is IOException { HResult: EFBIG };

    /// <summary>An appending stream whose writes fail as <see cref="IOException"/> at the file-size limit, as at a full disk.</summary>
    private sealed class AppendStream(SafeFileHandle handle, string path) : FileStream(handle, FileAccess.Write, 1)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            try { base.Write(buffer, offset, count); }
            catch (ArgumentOutOfRangeException) when (buffer != null && offset >= 0 && count >= 0 && offset + count <= buffer.Length) { throw FileTooLarge(path); }
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try { base.Write(buffer); }
            catch (ArgumentOutOfRangeException) { throw FileTooLarge(path); }
        }

        public override void WriteByte(byte value) => Write([value]);
    }

    /// <summary>A temporary name beside the target that no other write, in this process or another, uses.</summary>
    public static string TemporaryNameFor(string path) => $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";

    /// <summary>
    /// Removes temporary files left beside the target by writes that were killed half-way: those of
    /// processes that no longer run (a live one may be writing its file right now).
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        if (!OperatingSystem.IsLinux()) return; // no cheap way to tell a live writer elsewhere
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(f)[prefix.Length..];
                int dash = middle.IndexOf('-');
                if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), out int pid)) continue;
                if (pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}")) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens the file for appending without following a link: a link of that name is removed and a
    /// file of our own is made in its place. Anything else that is not a regular file is refused.
    /// </summary>
    public static FileStream OpenAppendNoFollow(string path)
    {
        if (!Native.Available)
        {
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        for (int attempt = 0; ; attempt++)
        {
            int fd = Native.Open(path, Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, 0b110_100_100);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Native.ELOOP && attempt == 0) { File.Delete(path); continue; }
                if (errno == Native.EACCES) throw new UnauthorizedAccessException($"{path}: permission denied");
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Native.TypeAndSize(fd) is (int type, _) && type != Native.S_IFREG)
            {
                handle.Dispose();
                throw new IOException($"{path} is not a regular file");
            }
            var fs = new AppendStream(handle, path);
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
    }

    /// <summary>True when anything at all has that name: a file, a folder, a pipe, a link (even one to nothing).</summary>
    public static bool EntryExists(string path)
    {
        if (Native.Available) return Native.TypeAt(path, followLinks: false) != null;
        return File.Exists(path) || Directory.Exists(path) || IsLink(path);
    }

    /// <summary>
    /// Renames whatever has that name (a file, a folder, a pipe, a link, not what it points at) to a
    /// name beside it that must be free. Throws <see cref="IOException"/> when it cannot.
    /// </summary>
    public static void MoveAside(string path, string target)
    {
        if (EntryExists(target)) throw new IOException($"{target} already exists");
        if (!Native.Available)
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return;
        }
        if (Native.Rename(path, target) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.EACCES or Native.EPERM) throw new UnauthorizedAccessException($"{path}: permission denied");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
    }

    /// <summary>True when the path is a symbolic link (whatever it points at, or nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static partial class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800,
            O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;

        /// <summary>The system calls are there (Linux with its C library); elsewhere the portable paths are used.</summary>
        public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

        private static bool Probe()
        {
            try
            {
                int fd = Open("/", O_RDONLY | O_CLOEXEC, 0);
                if (fd >= 0) _ = Close(fd);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

        [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Rename(string from, string to);

        /// <summary>The file type bits of what the path names (of the link itself unless followed); null when nothing is there or the system cannot say.</summary>
        public static int? TypeAt(string path, bool followLinks)
        {
            Span<byte> buf = stackalloc byte[256];
            try
            {
                if (Statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) != 0) return null;
            }
            catch (EntryPointNotFoundException) { return null; }
            return BitConverter.ToUInt16(buf[28..]) & S_IFMT;
        }

        /// <summary>The file type bits and size of an open file; null when the system cannot say (the read is still capped).</summary>
        public static (int Type, long Size)? TypeAndSize(int fd)
        {
            // struct statx has the same layout on every architecture: stx_mode (u16) at 28, stx_size (u64) at 40.
            Span<byte> buf = stackalloc byte[256];
            try
            {
                if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf) != 0) return null;
            }
            catch (EntryPointNotFoundException) { return null; }
            int mode = BitConverter.ToUInt16(buf[28..]);
            long size = (long)BitConverter.ToUInt64(buf[40..]);
            return (mode & S_IFMT, size);
        }
    }
}
