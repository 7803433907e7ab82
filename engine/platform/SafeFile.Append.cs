using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace StuntCycle.Engine.Platform;

public static partial class SafeFile
{
    /// <summary>
    /// Appends one line to a file that is kept under <paramref name="maxBytes"/>: when the line would
    /// pass the cap, the file becomes <c>path.1</c> (replacing the one before) and a new file starts;
    /// a file that has grown far past the cap (written by someone else) keeps only its last
    /// <paramref name="maxBytes"/> in <c>path.1</c>, from a line start. The file is opened without
    /// following a link and without waiting: a link, a pipe, a device or a folder at that name is
    /// refused with <see cref="InvalidDataException"/> and left as it is. A file whose last line was
    /// cut short gets a line break first, so the new line is never glued to the torn one.
    /// </summary>
    public static void AppendLineCapped(string path, ReadOnlySpan<byte> line, long maxBytes)
    {
        using (var handle = OpenForAppend(path))
        {
            long size = RandomAccess.GetLength(handle);
            if (size == 0 || size + line.Length <= maxBytes)
            {
                AppendTo(handle, size, line);
                return;
            }
            WriteAtomic(path + ".1", Tail(handle, size, maxBytes));
        }
        // The old file lives on as path.1; the events go on in a file of their own.
        File.Delete(path);
        using var fresh = OpenForAppend(path);
        AppendTo(fresh, RandomAccess.GetLength(fresh), line);
    }

    private static void AppendTo(SafeFileHandle handle, long size, ReadOnlySpan<byte> line)
    {
        if (size > 0)
        {
            Span<byte> last = stackalloc byte[1];
            if (RandomAccess.Read(handle, last, size - 1) == 1 && last[0] != (byte)'\n')
            {
                RandomAccess.Write(handle, "\n"u8, size);
                size++;
            }
        }
        RandomAccess.Write(handle, line, size);
    }

    /// <summary>At most the last maxBytes of the file, starting after a line break when it had to be cut.</summary>
    private static byte[] Tail(SafeFileHandle handle, long size, long maxBytes)
    {
        long start = Math.Max(0, size - maxBytes);
        var bytes = new byte[size - start];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), start + read);
            if (n <= 0) break;
            read += n;
        }
        var kept = bytes.AsSpan(0, read);
        if (start > 0)
        {
            int cut = kept.IndexOf((byte)'\n');
            kept = cut < 0 ? [] : kept[(cut + 1)..];
        }
        return kept.ToArray();
    }

    /// <summary>Opens (creating it when missing) a regular file to read and append, never through a link and never blocking.</summary>
    private static SafeFileHandle OpenForAppend(string path)
    {
        if (!Native.Available)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new InvalidDataException($"{path} is a link; it is not written through");
            if (Directory.Exists(path)) throw new InvalidDataException($"{path} is not a regular file");
            return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        int fd = Native.Open(path, Native.O_RDWR | Native.O_APPEND | Native.O_CREAT | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ELOOP) throw new InvalidDataException($"{path} is a link; it is not written through");
            if (errno == Native.EISDIR) throw new InvalidDataException($"{path} is not a regular file");
            if (errno == Native.EACCES) throw new UnauthorizedAccessException($"{path}: permission denied");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.TypeAndSize(fd) is (int type, _) && type != Native.S_IFREG)
        {
            handle.Dispose();
            throw new InvalidDataException($"{path} is not a regular file");
        }
        return handle;
    }

    private static partial class Native
    {
        public const int O_RDWR = 2;
        public const int EISDIR = 21;
    }
}
