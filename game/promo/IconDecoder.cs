using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>
/// Turns downloaded PNG or JPEG bytes into an icon through the engine's decoder: the format is told
/// by the bytes, never by a name, and the size and the amount of picture data are checked before
/// anything is decoded, so a small file cannot claim (or unpack into) a huge picture.
/// </summary>
public static class IconDecoder
{
    public const int MaxSide = 2048;
    public const long MaxPixels = 2048L * 2048L;
    /// <summary>Larger pictures are scaled down to this many pixels a side: no slot shows more, and the upload stays small.</summary>
    public const int MaxShownSide = 512;

    private static readonly ImageLimits Limits = new(MaxSide, MaxPixels, MaxShownSide);

    public static IconImage? Decode(byte[]? bytes, out string? error)
    {
        var img = ImageDecoder.Decode(bytes, Limits, out error, "icon");
        return img is { } d ? new IconImage(d.Width, d.Height, d.Rgba) : null;
    }
}
