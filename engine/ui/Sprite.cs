using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A picture for images: decoded PNG bytes, a file, or generated pixels. It becomes a GPU texture
/// on first draw, so sprites can be made without a window.
/// </summary>
public sealed class Sprite : IDisposable
{
    private byte[]? _png;
    private string? _path;
    private byte[]? _rgba;
    private Texture2D _texture;
    private bool _uploaded, _failed;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; init; } = "sprite";

    private Sprite() { }

    /// <summary>From the bytes of a PNG file (width and height are read from its header at once).</summary>
    public static Sprite FromPng(byte[] png, string name = "sprite")
    {
        var s = new Sprite { _png = png, Name = name };
        s.ReadPngSize(png);
        return s;
    }

    public static Sprite FromFile(string path)
    {
        var s = new Sprite { _path = path, Name = Path.GetFileName(path) };
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[24];
            if (f.Read(head, 0, 24) == 24) s.ReadPngSize(head);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return s;
    }

    /// <summary>From generated pixels, four bytes (r, g, b, a) per pixel, rows from the top.</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, string name = "sprite")
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        return new Sprite { _rgba = rgba, Width = width, Height = height, Name = name };
    }

    private void ReadPngSize(byte[] b)
    {
        if (b.Length < 24 || b[0] != 0x89 || b[1] != (byte)'P') return;
        Width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
        Height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
    }

    /// <summary>The texture, uploading it on first use; false when it cannot be decoded.</summary>
    internal unsafe bool TryGetTexture(out Texture2D texture)
    {
        texture = _texture;
        if (_uploaded) return true;
        if (_failed || !Raylib.IsWindowReady()) return false;
        Raylib_cs.Image img = default;
        try
        {
            if (_rgba != null)
            {
                fixed (byte* p = _rgba)
                {
                    var tmp = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    img = Raylib.ImageCopy(tmp);
                }
            }
            else if (_png != null) img = Raylib.LoadImageFromMemory(".png", _png);
            else if (_path != null) img = Raylib.LoadImage(_path);
            if (img.Width <= 0 || img.Height <= 0) { _failed = true; Log.Warning($"UI: picture '{Name}' could not be decoded"); return false; }
            Width = img.Width; Height = img.Height;
            _texture = Raylib.LoadTextureFromImage(img);
            Render.RenderStats.CountTextureUpload();
            Raylib.GenTextureMipmaps(ref _texture);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
            _uploaded = true;
            texture = _texture;
            return true;
        }
        finally
        {
            if (img.Width > 0) Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _uploaded = false;
    }
}
