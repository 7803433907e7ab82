using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Audio;

/// <summary>16-bit PCM WAV reading and writing, for clips kept in a cache folder.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    /// <summary>A sample in -1..1 as 16-bit PCM (clamped, rounded to the nearest step).</summary>
    public static short ToPcm16(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>A 16-bit PCM sample back in -1..1.</summary>
    public static float FromPcm16(short s) => s / 32767f;

    /// <summary>Writes the samples as 16-bit PCM, atomically (temporary file, then rename).</summary>
    public static void Write(string path, float[] samples, int channels, int sampleRate)
    {
        var bytes = Header(samples.Length, channels, sampleRate);
        var b = bytes.AsSpan();
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderBytes + i * 2)..], ToPcm16(samples[i]));
        WriteFile(path, bytes);
    }

    /// <summary>Fills a block with the interleaved samples of the frames from the first one on (as many as fit).</summary>
    public delegate void SampleBlock(int firstFrame, Span<float> interleaved);

    /// <summary>Frames a block of <see cref="Write(string, int, int, int, SampleBlock)"/> holds.</summary>
    public const int BlockFrames = 8192;

    /// <summary>
    /// Writes the frames as 16-bit PCM, atomically, asking the source for a block at a time: a long
    /// piece goes to the file without a second copy of it, in samples or in bytes, in memory.
    /// </summary>
    public static void Write(string path, int frames, int channels, int sampleRate, SampleBlock source)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SafeFile.WriteAtomic(path, stream =>
        {
            stream.Write(Header(0, channels, sampleRate, frames * channels));
            var block = new float[BlockFrames * channels];
            var bytes = new byte[block.Length * 2];
            for (int first = 0; first < frames; first += BlockFrames)
            {
                int n = Math.Min(BlockFrames, frames - first) * channels;
                source(first, block.AsSpan(0, n));
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm16(block[i]));
                stream.Write(bytes, 0, n * 2);
            }
        });
    }

    /// <summary>Writes 16-bit samples as they are, atomically.</summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var bytes = Header(samples.Length, channels, sampleRate);
        var b = bytes.AsSpan();
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderBytes + i * 2)..], samples[i]);
        WriteFile(path, bytes);
    }

    /// <summary>The header, followed by room for <paramref name="sampleCount"/> samples; <paramref name="declaredSamples"/> is what the header says (the count when not given).</summary>
    private static byte[] Header(int sampleCount, int channels, int sampleRate, int declaredSamples = -1)
    {
        int dataBytes = (declaredSamples < 0 ? sampleCount : declaredSamples) * 2;
        var bytes = new byte[HeaderBytes + sampleCount * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        return bytes;
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SafeFile.WriteAtomic(path, bytes);
    }

    /// <summary>Longest file read back: far above the game's longest music.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a 16-bit PCM WAV file as floats in -1..1; null when the file is missing or not one (whatever its header claims).</summary>
    public static (float[] Samples, int Channels, int SampleRate)? Read(string path)
    {
        if (ReadPcm16(path) is not { } w) return null;
        var samples = new float[w.Samples.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = FromPcm16(w.Samples[i]);
        return (samples, w.Channels, w.SampleRate);
    }

    /// <summary>Reads a 16-bit PCM WAV file's samples as they are stored; null when the file is missing or not one.</summary>
    public static (short[] Samples, int Channels, int SampleRate)? ReadPcm16(string path)
    {
        using var open = Open(path);
        if (open == null) return null;
        var samples = new short[open.Frames * open.Channels];
        open.ReadFrames(0, samples);
        return (samples, open.Channels, open.SampleRate);
    }

    /// <summary>
    /// Opens a 16-bit PCM WAV file to read its samples in place, a piece at a time; null when the
    /// file is missing or not one (a data chunk longer than the file, say). Trouble reading the
    /// header counts as not one; the caller disposes what it gets.
    /// </summary>
    public static Pcm16File? Open(string path)
    {
        SafeFileHandle? handle;
        try { handle = SafeFile.OpenRegular(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        if (handle == null) return null;
        try
        {
            var found = FindData(handle);
            if (found != null) return found.Value.Open(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        handle.Dispose();
        return null;
    }

    private readonly record struct DataChunk(int Channels, int SampleRate, long Offset, int Frames)
    {
        public Pcm16File Open(SafeFileHandle h) => new(h, Channels, SampleRate, Offset, Frames);
    }

    private static DataChunk? FindData(SafeFileHandle h)
    {
        long length = RandomAccess.GetLength(h);
        Span<byte> head = stackalloc byte[16];
        if (length < 12 || RandomAccess.Read(h, head[..12], 0) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            return null;
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= length)
        {
            if (RandomAccess.Read(h, head[..8], pos) < 8) return null;
            int size = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            long body = pos + 8;
            if (size < 0 || size > length - body) return null;
            if (head[..4].SequenceEqual("fmt "u8) && size >= 16)
            {
                if (RandomAccess.Read(h, head, body) < 16) return null;
                format = BinaryPrimitives.ReadInt16LittleEndian(head);
                channels = BinaryPrimitives.ReadInt16LittleEndian(head[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(head[14..]);
            }
            else if (head[..4].SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0) return null;
                return new DataChunk(channels, rate, body, size / 2 / channels);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}

/// <summary>
/// An open 16-bit PCM WAV file whose samples are read where they lie, by frame. Reads past what
/// the file still holds (it was cut short after it was opened) come back as silence.
/// </summary>
public sealed class Pcm16File : IDisposable
{
    private readonly SafeFileHandle _handle;
    private readonly long _dataOffset;

    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }

    internal Pcm16File(SafeFileHandle handle, int channels, int sampleRate, long dataOffset, int frames)
    {
        _handle = handle; Channels = channels; SampleRate = sampleRate; _dataOffset = dataOffset; Frames = frames;
    }

    /// <summary>Fills the destination with interleaved samples from that frame on; what lies past the end is silence.</summary>
    public void ReadFrames(int firstFrame, Span<short> destination) => ReadSamples((long)firstFrame * Channels, destination);

    /// <summary>Fills the destination with samples from that interleaved sample on; what lies past the end is silence.</summary>
    public void ReadSamples(long firstSample, Span<short> destination)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(destination);
        long available = Math.Max(0L, ((long)Frames * Channels - firstSample) * 2);
        int want = (int)Math.Min(bytes.Length, available);
        int got = 0;
        long offset = _dataOffset + firstSample * 2;
        while (got < want)
        {
            int n = RandomAccess.Read(_handle, bytes[got..want], offset + got);
            if (n <= 0) break;
            got += n;
        }
        bytes[(got & ~1)..].Clear();
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < destination.Length; i++) destination[i] = BinaryPrimitives.ReverseEndianness(destination[i]);
    }

    public void Dispose() => _handle.Dispose();
}
