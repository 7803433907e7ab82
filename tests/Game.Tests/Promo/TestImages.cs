/*
 * Builds small picture files in memory for tests of downloading and decoding, including ones whose
 * header and content disagree. The PNG methods prepare the raw rows, compress them with zlib, fill
 * a 13-byte header and pass the parts to Chunk, which adds length and checksum. Chunk relies on
 * BigEndian and Crc32, so a mistake in either spoils every PNG made here.
 */
using System.IO.Compression;
using System.Text;

namespace StuntCycle.Tests.Promo;

/// <summary>Pictures for the tests: a PNG written here, a JPEG made once by an image tool.</summary>
internal static class TestImages
{
    /// <summary>A 12×8 baseline JPEG of a yellow-to-green gradient.</summary>
    public static readonly byte[] Jpeg12x8 = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAIAAwDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAX/xAAXEAEAAwAAAAAAAAAAAAAAAAAAF2Oh/8QAFQEBAQAAAAAAAAAAAAAAAAAABgf/xAAXEQADAQAAAAAAAAAAAAAAAAAABBVS/9oADAMBAAIRAxEAPwC9KF+koX6CZxlMhqszo//Z");

    /// <summary>An RGBA PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        // A row is one filter byte followed by four bytes per pixel; 16 × 16 pixels give 65 × 16 =
        // 1040 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (width * 4 + 1);
            raw[o] = 0; // no filter
            for (int x = 0; x < width; x++) { raw[o + 1 + x * 4] = r; raw[o + 2 + x * 4] = g; raw[o + 3 + x * 4] = b; raw[o + 4 + x * 4] = 255; }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since only then are its last bytes
        // written; leaveOpen keeps z usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width); BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An 8-bit PNG of one grey (with alpha when given), for the decoder's other channel layouts.</summary>
    public static byte[] GreyPng(int width, int height, byte grey, byte? alpha = null)
    {
        int channels = alpha == null ? 1 : 2;
        var raw = new byte[(width * channels + 1) * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Skips the rows above, then the filter byte, then the pixels to the left. With
                // alpha and width 3 a row has 7 bytes, so x = 1, y = 1 lands on 7 + 1 + 2 = 10.
                // The filter bytes are not set, as a new array already holds zeros.
                int o = y * (width * channels + 1) + 1 + x * channels;
                raw[o] = grey;
                if (alpha is byte a) raw[o + 1] = a;
            }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width); BigEndian(ihdr, 4, (uint)height);
        // Colour type 0 is grey alone and 4 is grey with alpha; it must agree with the channel
        // count used for the rows.
        ihdr[8] = 8; ihdr[9] = (byte)(alpha == null ? 0 : 4);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// An RGBA PNG of the given size whose picture data unpacks to rawBytes zero bytes (a legal
    /// picture needs height × (1 + 4 × width)); far more makes a small file that unpacks to a huge one.
    /// </summary>
    public static byte[] PngOfZeros(int width, int height, long rawBytes)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes blocks of 1 MiB and cuts the last one short: 2.5 MiB becomes 1, 1 and 0.5.
            // The count then drops below zero and ends the loop, and a rawBytes of 0 writes
            // nothing.
            for (long left = rawBytes; left > 0; left -= zeros.Length) zs.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width); BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG signature and header claiming a size, with no picture behind it.</summary>
    public static byte[] PngHeaderOnly(uint width, uint height)
    {
        // Unsigned sizes allow claims beyond the int range. Nothing is allocated for them, so the
        // file stays tiny whatever it claims.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, width); BigEndian(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The type must be four ASCII
    /// characters, as exactly four bytes are reserved for it.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from byte
        // 4.
        BigEndian(crc, 0, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    /// <summary>
    /// Fills the four bytes from index at onward, highest first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Computes the CRC-32 of a followed by b as if they were one run of bytes, so Chunk need not
    /// join them. The spans are copied because an array cannot hold spans. Two empty inputs give 0,
    /// the complement of the start value.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a.ToArray(), b.ToArray() })
            foreach (byte x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
