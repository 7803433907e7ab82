/*
 * Draws painter shapes into an in-memory RGBA array and checks area, colour and position, then
 * sends such arrays through the PNG and icon encoders and reads them back. UiPicture.Render
 * returns four bytes a pixel with the top row first, while the painter's canvas has y pointing up,
 * so a pixel at canvas height y is found at row Size - 1 - y. Coverage and At read that array, and
 * ReadIco takes an icon file apart, handing each entry to ImageDecoder.
 */
using System.Buffers.Binary;
using System.Numerics;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

/// <summary>Painter shapes drawn into a picture without a window, and the PNG it is saved as.</summary>
public class PictureTests
{
    /// <summary>
    /// At uses this as the row length, so it can only read pictures rendered Size wide. The shapes'
    /// coordinates are chosen to fit within 40 as well.
    /// </summary>
    private const int Size = 40;
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// Adds up alpha as fractions of a pixel: an edge pixel half covered counts 0.5, so the sum can
    /// be held against a geometric area. That works for an opaque shape on an empty picture.
    /// </summary>
    private static float Coverage(byte[] rgba)
    {
        float sum = 0f;
        for (int i = 3; i < rgba.Length; i += 4) sum += rgba[i] / 255f;
        return sum;
    }

    /// <summary>
    /// The row counts from the top: pixel (5, 4) starts at byte (4 * 40 + 5) * 4 = 660.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int x, int row)
    {
        int o = (row * Size + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>
    /// The last value is the area worked out by geometry. Rounding four corners of radius 5 removes
    /// (4 - π) * 25, leaving about 378.5 of 400; the outline lies inside its rectangle, 30² - 24² =
    /// 324; the polygon is a diamond with diagonals of 32, so 32 * 32 / 2 = 512. The lines end
    /// flat, without caps.
    /// </summary>
    public static TheoryData<string, Action<UiPainter>, float> Shapes() => new()
    {
        { "square", p => p.RoundedRect(new UiRect(10, 10, 30, 30), 0f, Red, Red), 400f },
        { "rounded square", p => p.RoundedRect(new UiRect(10, 10, 30, 30), 5f, Red, Red), 400f - (4f - MathF.PI) * 25f },
        { "circle", p => p.Circle(new Vector2(20, 20), 12f, Red), MathF.PI * 144f },
        { "ring", p => p.Ring(new Vector2(20, 20), 8f, 16f, 0f, 360f, Red), MathF.PI * (256f - 64f) },
        { "quarter ring", p => p.Ring(new Vector2(20, 20), 8f, 16f, 90f, 180f, Red), MathF.PI * (256f - 64f) / 4f },
        { "outline", p => p.RoundedOutline(new UiRect(5, 5, 35, 35), 0f, 3f, Red), 900f - 576f },
        { "line", p => p.Line(new Vector2(4, 20), new Vector2(36, 20), 6f, Red), 32f * 6f },
        { "slanted line", p => p.Line(new Vector2(8, 8), new Vector2(32, 32), 4f, Red), MathF.Sqrt(2f) * 24f * 4f },
        { "triangle", p => p.Triangle(new Vector2(0, 0), new Vector2(40, 0), new Vector2(0, 30), Red), 600f },
        { "polygon", p => p.Polygon([new(20, 4), new(36, 20), new(20, 36), new(4, 20)], Red), 512f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeCoversItsArea(string shape, Action<UiPainter> draw, float area)
    {
        var rgba = UiPicture.Render(Size, Size, draw);
        // Edges are only approximated by partly covered pixels, so the sum may be 1.5 % off: 6 px
        // for the plain square, 9 px for the triangle.
        Assert.True(MathF.Abs(Coverage(rgba) - area) <= area * 0.015f, $"{shape}: covers {Coverage(rgba):0.0} px, not {area:0.0}");
        // whatever the shape leaves partly covered keeps its own colour
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] > 0) Assert.Equal((255, 0, 0), (rgba[i], rgba[i + 1], rgba[i + 2]));
    }

    [Fact]
    public void TheCanvasIsYUpAndTheGradientRunsFromTheTop()
    {
        var blue = new Color(0f, 0f, 1f);
        var rgba = UiPicture.Render(Size, Size, p =>
        {
            p.RoundedRect(new UiRect(0, 0, Size, Size), 0f, Red, blue);
            p.Circle(new Vector2(5, 35), 3f, Color.White); // near the canvas's top left
        });
        Assert.Equal((255, 255, 255, 255), At(rgba, 5, 4));    // so near the picture's first rows
        var top = At(rgba, 20, 0);
        var bottom = At(rgba, 20, Size - 1);
        Assert.True(top.R > 240 && top.B < 15, $"top {top}");
        Assert.True(bottom.B > 240 && bottom.R < 15, $"bottom {bottom}");
        // Row 20 has its centre 20.5 / 40 of the way down, so a linear blend leaves red at about
        // 124.
        Assert.InRange(At(rgba, 20, Size / 2).R, 115, 140);

        // angles go counter-clockwise from +x: 90° to 180° is the top-left quarter
        var arc = UiPicture.Render(Size, Size, p => p.Ring(new Vector2(20, 20), 8f, 16f, 90f, 180f, Red));
        // This pixel's centre is canvas (11.5, 29.5), which is (-8.5, 9.5) from the ring's centre:
        // distance 12.7, between the radii, at about 132°. The next two probes are as well within
        // the radii but at 45° and 225°, so only the angle keeps them empty.
        Assert.Equal(255, At(arc, 11, Size - 1 - 29).A);
        Assert.Equal(0, At(arc, 29, Size - 1 - 29).A);
        Assert.Equal(0, At(arc, 11, Size - 1 - 11).A);
    }

    [Fact]
    public void ShapesLayOverOneAnotherAndInsideTheClip()
    {
        var rgba = UiPicture.Render(Size, Size, p =>
        {
            // An opaque base comes first, so that the white laid over it has something to blend
            // with.
            p.RoundedRect(new UiRect(0, 0, Size, Size), 0f, Color.Black, Color.Black);
            p.PushClip(new UiRect(0, 0, 20, Size)); // the left half only
            p.RoundedRect(new UiRect(0, 0, Size, Size), 0f, Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0.5f));
            p.PopClip();
        });
        var left = At(rgba, 10, 20);
        Assert.Equal(255, left.A);
        // Half white over black gives 127.5, which may round either way; the range leaves one more
        // step on each side.
        Assert.InRange(left.R, 126, 129);
        Assert.Equal((0, 0, 0, 255), At(rgba, 30, 20));
        // All 1600 pixels must still be opaque: laying a half-transparent shape over an opaque one
        // may not lower its alpha.
        Assert.Equal(Size * Size, Coverage(rgba), 0.5f);
    }

    [Fact]
    public void APictureIsRefusedTextItCannotDraw()
    {
        // The exception comes out through Render, so a caller gets no picture with its text
        // silently missing.
        Assert.Throws<NotSupportedException>(() => UiPicture.Render(8, 8, p => p.TextRun(UiFont.Regular, "A", 0, 1, new Vector2(0, 8), 8f, Color.White)));
    }

    /// <summary>The pictures of an icon file: each entry's stated side and the picture its offset and length point at.</summary>
    private static List<(int Side, DecodedImage Image)> ReadIco(byte[] ico)
    {
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var found = new List<(int, DecodedImage)>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the third one starts at byte 38.
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The side is stored in a single byte, where 256 does not fit and is written as 0.
            int side = e[0] == 0 ? 256 : e[0];
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            var image = ImageDecoder.Decode(ico.AsSpan(offset, length).ToArray(), new ImageLimits(4096, 1 << 22, 4096), out string? error);
            Assert.True(image != null, error);
            found.Add((side, image.Value));
        }
        return found;
    }

    [Fact]
    public void AnIconFileHoldsEachPictureAtItsSide()
    {
        // 256 is included because it takes the zero-byte case in ReadIco.
        int[] sides = [256, 48, 16];
        var pictures = sides.Select(s => (s, PngEncoder.Encode(s, s, UiPicture.Render(s, s, p => p.Circle(new Vector2(s / 2f), s / 3f, Red))))).ToList();
        var read = ReadIco(IcoEncoder.Encode(pictures));
        Assert.Equal(sides, read.Select(r => r.Side));
        Assert.All(read, r => Assert.Equal((r.Side, r.Side), (r.Image.Width, r.Image.Height)));
        // Encoding the decoded pixels again must give the very bytes that went in, which holds
        // only while PngEncoder gives equal output for equal pixels.
        Assert.Equal(pictures[1].Item2, PngEncoder.Encode(48, 48, read[1].Image.Rgba));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(64, 64)]
    public void APngDecodesToTheSamePixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so a failing case fails again with the same pixels.
        var random = new Random(width * 31 + height);
        random.NextBytes(rgba);
        // Clears the alpha of one pixel in four and leaves its random colour, so an encoder that
        // blanked or premultiplied transparent pixels would fail the comparison below. In the 1 by
        // 1 case the only pixel is transparent.
        for (int i = 3; i < rgba.Length; i += 16) rgba[i] = 0; // transparent pixels keep their colour in a PNG

        var png = PngEncoder.Encode(width, height, rgba);
        var image = ImageDecoder.Decode(png, new ImageLimits(4096, 1 << 22, 4096), out string? error);
        Assert.Null(error);
        Assert.Equal((width, height), (image!.Value.Width, image.Value.Height));
        Assert.Equal(rgba, image.Value.Rgba);
    }
}
