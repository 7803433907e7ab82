using System.IO.Compression;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>Decoded pixels: four bytes (r, g, b, a) per pixel, rows from the top.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>What a decode may cost: the largest picture it takes, and the size it hands back.</summary>
public readonly record struct ImageLimits(int MaxSide, long MaxPixels, int MaxShownSide);

/// <summary>
/// Turns PNG or JPEG bytes from outside (a download, a cache file) into pixels on the CPU, on any
/// thread and without a window. Nothing is decoded before it is known to fit: the format is told
/// by the bytes, the size by the header, and a PNG's compressed picture data is inflated once,
/// counted and thrown away, so a small file that unpacks to gigabytes is refused before the
/// decoder sees it. Decodes share one memory budget and wait for each other when it is spent.
/// </summary>
public static class ImageDecoder
{
    public enum Format { Unknown, Png, Jpeg }

    /// <summary>What all decodes running at once may hold, in bytes.</summary>
    public const long MemoryBudgetBytes = 128L << 20;

    private static readonly object BudgetLock = new();
    private static long _reserved;

    /// <summary>Bytes reserved by decodes running now (for tests and diagnostics).</summary>
    public static long ReservedBytes { get { lock (BudgetLock) return _reserved; } }

    public static DecodedImage? Decode(byte[]? bytes, ImageLimits limits, out string? error, string what = "picture")
    {
        var img = DecodeCore(bytes, limits, out error);
        // Errors name the thing the caller decodes (an icon, a picture ...).
        if (error != null && what != "picture") error = error.Replace("the picture", "the " + what, StringComparison.Ordinal);
        return img;
    }

    private static DecodedImage? DecodeCore(byte[]? bytes, ImageLimits limits, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length == 0) { error = "the picture is empty"; return null; }
        var format = Sniff(bytes, out int w, out int h);
        if (format == Format.Unknown) { error = "the picture is not a PNG or JPEG image"; return null; }
        if (w <= 0 || h <= 0) { error = "the picture's header has no usable size"; return null; }
        if (w > limits.MaxSide || h > limits.MaxSide || (long)w * h > limits.MaxPixels) { error = $"the picture is too large ({w}x{h})"; return null; }

        long peak;
        if (format == Format.Png)
        {
            if (!CheckPng(bytes, out long inflated, out int bytesPerPixel, out error)) return null;
            // The inflated stream, the picture at its own depth, and at 8 bits (at most four channels).
            peak = inflated + (long)w * h * bytesPerPixel + (long)w * h * 4;
        }
        else peak = (long)w * h * (3 * 2 + 3 + 4); // coefficients of a progressive picture, its planes, the result
        // The scaled copy and the widened one handed back.
        int shown = Math.Min(Math.Max(w, h), limits.MaxShownSide);
        peak += (long)shown * shown * 4 * 2;
        if (peak > MemoryBudgetBytes) { error = $"the picture needs more memory than allowed ({peak >> 20} MB)"; return null; }

        Reserve(peak);
        try { return DecodeChecked(bytes, format, w, h, limits.MaxShownSide, out error); }
        finally { Release(peak); }
    }

    private static void Reserve(long bytes)
    {
        lock (BudgetLock)
        {
            // A decode alone always fits (its peak is under the budget); others wait their turn.
            while (_reserved > 0 && _reserved + bytes > MemoryBudgetBytes) Monitor.Wait(BudgetLock);
            _reserved += bytes;
        }
    }

    private static void Release(long bytes)
    {
        lock (BudgetLock)
        {
            _reserved -= bytes;
            Monitor.PulseAll(BudgetLock);
        }
    }

    private static unsafe DecodedImage? DecodeChecked(byte[] bytes, Format format, int w, int h, int maxShownSide, out string? error)
    {
        error = null;
        var img = Raylib.LoadImageFromMemory(format == Format.Png ? ".png" : ".jpg", bytes);
        try
        {
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null) { error = "the picture cannot be decoded"; return null; }
            if (img.Width != w || img.Height != h) { error = "the picture's size does not match its header"; return null; }
            int channels = Channels(img.Format);
            if (channels == 0) { error = "the picture cannot be converted"; return null; }
            // Scaled down in its own 8-bit format (raylib's conversions to other formats go through a
            // float copy of the whole picture, four times the size of the result), then widened here.
            if (Math.Max(w, h) > maxShownSide)
            {
                float k = (float)maxShownSide / Math.Max(w, h);
                Raylib.ImageResize(ref img, Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || Channels(img.Format) != channels) { error = "the picture cannot be scaled"; return null; }
            }
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * channels);
            return new DecodedImage(img.Width, img.Height, ToRgba(src, channels));
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
        }
    }

    private static int Channels(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    private static byte[] ToRgba(ReadOnlySpan<byte> src, int channels)
    {
        if (channels == 4) return src.ToArray();
        int n = src.Length / channels;
        var rgba = new byte[n * 4];
        for (int i = 0, o = 0, s = 0; i < n; i++, o += 4, s += channels)
        {
            switch (channels)
            {
                case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = src[s]; rgba[o + 3] = 255; break;
                case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = src[s]; rgba[o + 3] = src[s + 1]; break;
                default: rgba[o] = src[s]; rgba[o + 1] = src[s + 1]; rgba[o + 2] = src[s + 2]; rgba[o + 3] = 255; break;
            }
        }
        return rgba;
    }

    /// <summary>
    /// Walks a PNG's chunks and inflates its picture data without keeping it: the data must unpack
    /// to exactly what the header's size, depth and colour type need, neither more nor less.
    /// </summary>
    internal static bool CheckPng(byte[] b, out long inflated, out int bytesPerPixel, out string? error)
    {
        inflated = 0;
        bytesPerPixel = 0;
        error = null;
        int w = BigEndian32(b.AsSpan(16)), h = BigEndian32(b.AsSpan(20));
        if (b.Length < 33) { error = "the picture is cut short"; return false; }
        int depth = b[24], colour = b[25], interlace = b[28];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthOk || interlace > 1) { error = "the picture's header is not a valid PNG header"; return false; }
        int bitsPerPixel = channels * depth;
        bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        long expected = interlace == 0 ? ScanlineBytes(w, h, bitsPerPixel) : Adam7Bytes(w, h, bitsPerPixel);

        using var data = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (at + 12 <= b.Length)
        {
            long len = (uint)BigEndian32(b.AsSpan(at));
            if (len > b.Length - at - 12) { error = "the picture is cut short"; return false; }
            var type = b.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(b, at + 8, (int)len);
            at += 12 + (int)len;
            if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
        }
        if (!ended || data.Length == 0) { error = "the picture is cut short"; return false; }

        data.Position = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
            {
                inflated += n;
                if (inflated > expected) { error = $"the picture's data unpacks to more than its {w}x{h} size needs"; return false; }
            }
        }
        catch (InvalidDataException) { error = "the picture's data is damaged"; return false; }
        if (inflated < expected) { error = "the picture's data is cut short"; return false; }
        return true;
    }

    private static long ScanlineBytes(long w, long h, int bitsPerPixel) => w == 0 || h == 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);

    private static long Adam7Bytes(int w, int h, int bitsPerPixel)
    {
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += ScanlineBytes((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    /// <summary>The format and the size declared in the header.</summary>
    public static Format Sniff(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G'
            && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A
            && b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            width = BigEndian32(b[16..]);
            height = BigEndian32(b[20..]);
            return Format.Png;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return JpegSize(b, out width, out height) ? Format.Jpeg : Format.Unknown;
        }
        return Format.Unknown;
    }

    private static int BigEndian32(ReadOnlySpan<byte> b)
    {
        long v = ((long)b[0] << 24) | ((long)b[1] << 16) | ((long)b[2] << 8) | b[3];
        return v > int.MaxValue ? -1 : (int)v;
    }

    /// <summary>Walks the markers up to the first frame header (any baseline, progressive or lossless kind).</summary>
    private static bool JpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte m = b[i + 1];
            if (m == 0xFF) { i++; continue; }                       // fill byte
            if (m == 0x01 || (m >= 0xD0 && m <= 0xD7)) { i += 2; continue; } // markers without a length
            if (m == 0xD9 || m == 0xDA) return false;               // end or scan data before any frame header
            int len = (b[i + 2] << 8) | b[i + 3];
            if (len < 2) return false;
            bool frame = m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC;
            if (frame)
            {
                if (i + 9 > b.Length) return false;
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            i += 2 + len;
        }
        return false;
    }
}
