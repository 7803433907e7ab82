using Raylib_cs;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>Decoded pixels of an icon: four bytes (r, g, b, a) per pixel, rows from the top.</summary>
public sealed class IconImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public IconImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width; Height = height; Rgba = rgba;
    }

    public Sprite ToSprite(string name) => Sprite.FromPixels(Width, Height, Rgba, name);
}

/// <summary>
/// Turns downloaded PNG or JPEG bytes into pixels on the CPU (raylib's decoder, which needs no
/// window and may run on any thread). The format is told by the bytes, never by a name, and the
/// size is read from the header before anything is decoded, so a small file cannot claim a huge picture.
/// </summary>
public static class IconDecoder
{
    public const int MaxSide = 2048;
    public const long MaxPixels = 2048L * 2048L;
    /// <summary>Larger pictures are scaled down to this many pixels a side: no slot shows more, and the upload stays small.</summary>
    public const int MaxShownSide = 512;

    public enum Format { Unknown, Png, Jpeg }

    public static IconImage? Decode(byte[]? bytes, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length == 0) { error = "the icon is empty"; return null; }
        var format = Sniff(bytes, out int w, out int h);
        if (format == Format.Unknown) { error = "the icon is not a PNG or JPEG image"; return null; }
        if (w <= 0 || h <= 0) { error = "the icon's header has no usable size"; return null; }
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) { error = $"the icon is too large ({w}x{h})"; return null; }
        return DecodeChecked(bytes, format, w, h, out error);
    }

    private static unsafe IconImage? DecodeChecked(byte[] bytes, Format format, int w, int h, out string? error)
    {
        error = null;
        var img = Raylib.LoadImageFromMemory(format == Format.Png ? ".png" : ".jpg", bytes);
        try
        {
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null) { error = "the icon cannot be decoded"; return null; }
            if (img.Width != w || img.Height != h) { error = "the icon's size does not match its header"; return null; }
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) { error = "the icon cannot be converted"; return null; }
            if (Math.Max(w, h) > MaxShownSide)
            {
                float k = (float)MaxShownSide / Math.Max(w, h);
                Raylib.ImageResize(ref img, Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) { error = "the icon cannot be scaled"; return null; }
            }
            var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return new IconImage(img.Width, img.Height, rgba);
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
        }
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
