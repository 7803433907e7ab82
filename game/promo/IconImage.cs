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
