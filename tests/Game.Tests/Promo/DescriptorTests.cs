/*
 * Feeds the promotion code's parsers good, damaged and oversized input and checks that bad input
 * comes back as a refusal, not an exception. DescriptorFormat.Parse takes the JSON, PromoLinks the
 * store ids and IconDecoder.Decode the picture bytes, most of them built by TestImages. These are
 * static calls that need no run, scene or server. In the tables a version of -1 or a width of 0
 * marks a row that must be refused with null and an error text.
 */
using StuntCycle.Promo;

namespace StuntCycle.Tests.Promo;

public class DescriptorTests
{
    /// <summary>
    /// A missing key or a null list falls back to 0 or empty. A value of the wrong type refuses the
    /// whole descriptor, even when it sits inside a single entry, as the Id of 7 does.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":3,"AppsList-Android":[{"AppTitle":"A","IconUrl":"http://x/a.png","Id":"org.a.b"},{}]}""", 3, 2)]
    [InlineData("""{}""", 0, 0)]                                       // missing keys are defaults
    [InlineData("""{"Version":2,"AppsList-Android":null}""", 2, 0)]
    [InlineData("""{"Version":1,"AppsList-iOS":[{}]}""", 1, 0)]         // the desktop reads the Android list
    [InlineData("""{"Version":1,"AppsList-Android":[{"Id":"a"}]""", -1, 0)]   // cut short
    [InlineData("""{"Version":1,"AppsList-Android":{"Id":"a"}}""", -1, 0)]    // not an array
    [InlineData("""{"Version":"2"}""", -1, 0)]
    [InlineData("""{"Version":2.5}""", -1, 0)]
    [InlineData("""[1,2]""", -1, 0)]
    [InlineData("""{"AppsList-Android":[3]}""", -1, 0)]
    [InlineData("""{"AppsList-Android":[{"Id":7}]}""", -1, 0)]
    public void DescriptorsReadByTheRules(string json, int version, int count)
    {
        var d = DescriptorFormat.Parse<CrossPromoDescriptor>(json, out string? error);
        if (version < 0)
        {
            Assert.Null(d);
            Assert.NotNull(error);
            return;
        }
        Assert.NotNull(d);
        Assert.Equal(version, d!.Version);
        Assert.Equal(count, d.AppsCount);
        Assert.Equal(count, d.Items.Count);
        // Only the first row has two entries. Its second, {}, is kept with a null Id, so it still
        // counts.
        if (count == 2)
        {
            Assert.Equal("Title: A, icon url: http://x/a.png, id: org.a.b", d.Items[0].Print());
            Assert.Null(d.Items[1].Id);
            Assert.Equal("Version: 3, AppsCount: 2", d.Print());
        }
    }

    /// <summary>
    /// An id needs at least two parts joined by dots, none of them empty or starting with a digit.
    /// The trailing newline has its own row because $ in a .NET pattern also matches just before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData("org.example.app", true)]
    [InlineData("com.a_b.C9", true)]
    [InlineData("single", false)]
    [InlineData("org.example.app\n", false)]
    [InlineData("org..app", false)]
    [InlineData("org.9app", false)]
    [InlineData("org.example/../x", false)]
    [InlineData("org.example.app&x=1", false)]
    [InlineData("", false)]
    public void StoreIdsMustLookLikePackageIds(string id, bool ok)
    {
        Assert.Equal(ok, PromoLinks.IsPackageId(id));
        // A refused id gives no store action either, so a caller can rely on the null.
        Assert.Equal(ok, PromoLinks.StoreAction(id) != null);
    }

    /// <summary>
    /// The sizes are those after decoding. The longer side is cut to 512 and the other follows:
    /// 1600x400 is scaled by 0.32 to 512x128.
    /// </summary>
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "png", 16, 9 },
        { "jpeg", 12, 8 },
        { "big png", 512, 256 },   // 1024×512 shown at most 512 a side
        { "largest png", 512, 512 },   // a legal 2048×2048 picture
        { "grey png", 5, 3 },
        { "big grey alpha png", 512, 128 },   // scaled in its own format, then widened


        { "text", 0, 0 },
        { "empty", 0, 0 },
        { "huge header", 0, 0 },
        { "cut png", 0, 0 },
        { "zero bomb", 0, 0 },     // a legal 2048×2048 header over 1 GB of zeros in 1 MB
        { "short data", 0, 0 },    // less picture data than the header's size needs
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void IconsDecodeFromPngOrJpegBytesWithoutAWindow(string kind, int width, int height)
    {
        // The last argument of PngOfZeros is the unpacked length. A PNG row here takes one filter
        // byte and four bytes a pixel, so 2048 * (1 + 4 * 2048) = 16,779,264 is exactly enough.
        // The short data stops one byte before its 64 * 257 = 16,448, and the bomb holds 2^30.
        byte[] bytes = kind switch
        {
            "png" => TestImages.Png(16, 9, 10, 20, 30),
            "big png" => TestImages.Png(1024, 512, 10, 20, 30),
            "jpeg" => TestImages.Jpeg12x8,
            "text" => "<html>"u8.ToArray(),
            "empty" => [],
            "huge header" => TestImages.PngHeaderOnly(40000, 40000),
            "largest png" => TestImages.PngOfZeros(2048, 2048, 2048L * (1 + 4 * 2048)),
            "grey png" => TestImages.GreyPng(5, 3, 77),
            "big grey alpha png" => TestImages.GreyPng(1600, 400, 77, 128),
            "zero bomb" => TestImages.PngOfZeros(2048, 2048, 1L << 30),
            "short data" => TestImages.PngOfZeros(64, 64, 64 * (1 + 4 * 64) - 1),
            _ => TestImages.Png(64, 64)[..60],
        };
        var img = IconDecoder.Decode(bytes, out string? error);
        if (width == 0)
        {
            Assert.Null(img);
            Assert.NotNull(error);
            if (kind == "zero bomb")
            {
                // Refused on the count, before the decoder could unpack it into memory.
                Assert.True(bytes.Length < PromoLimits.MaxIconBytes, $"{bytes.Length} bytes");
                // The file itself is within the size limit, so the exact text is what shows that
                // the unpacked count caused the refusal.
                Assert.Equal("the icon's data unpacks to more than its 2048x2048 size needs", error);
            }
            if (kind == "short data") Assert.Equal("the icon's data is cut short", error);
            return;
        }
        Assert.NotNull(img);
        Assert.Equal((width, height), (img!.Width, img.Height));
        Assert.Equal(width * height * 4, img.Rgba.Length);
        // Grey 77 must come out as three equal channels, with alpha 255 where the source had none
        // and 128 where it had its own. JPEG is lossy, so only its alpha is compared.
        if (kind is "png" or "big png") Assert.Equal(new byte[] { 10, 20, 30, 255 }, img.Rgba[..4]);
        else if (kind == "largest png") Assert.Equal(new byte[] { 0, 0, 0, 0 }, img.Rgba[..4]);
        else if (kind == "grey png") Assert.Equal(new byte[] { 77, 77, 77, 255 }, img.Rgba[^4..]);
        else if (kind == "big grey alpha png") Assert.Equal(new byte[] { 77, 77, 77, 128 }, img.Rgba[^4..]);
        else Assert.Equal(255, img.Rgba[3]);
    }
}
