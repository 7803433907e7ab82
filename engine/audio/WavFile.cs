using System.Buffers.Binary;

namespace StuntCycle.Engine.Audio;

/// <summary>16-bit PCM WAV reading and writing, for clips kept in a cache folder.</summary>
public static class WavFile
{
    /// <summary>Writes the samples as 16-bit PCM, atomically (temporary file, then rename).</summary>
    public static void Write(string path, float[] samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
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
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        StuntCycle.Engine.Platform.SafeFile.WriteAtomic(path, bytes);
    }

    /// <summary>Longest file read back: far above the game's longest music.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a 16-bit PCM WAV file; null when the file is missing or not one (whatever its header claims).</summary>
    public static (float[] Samples, int Channels, int SampleRate)? Read(string path)
    {
        byte[]? bytes;
        try { bytes = StuntCycle.Engine.Platform.SafeFile.ReadRegular(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        if (bytes == null) return null;
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return null;
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // Compared as a remainder: body + size overflows for a size near the int range.
            if (size < 0 || size > b.Length - body) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0) return null;
                int count = size / 2;
                var samples = new float[count - count % channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + i * 2)..]) / 32767f;
                return (samples, channels, rate);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}
