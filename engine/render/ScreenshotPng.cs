/*
 * Reads the drawn window back into an image, encodes it as PNG in native memory and puts it on
 * disk, logging failures and returning false so that the frame ending around the call can still be
 * presented.
 */
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>Writes the window's picture to a PNG file, whole or not at all (a temporary file, then a rename).</summary>
internal static unsafe class ScreenshotPng
{
    public static bool Write(string path)
    {
        // Stays with null Data if the capture throws, which tells the finally block there is
        // nothing to unload.
        Image img = default;
        try
        {
            img = Raylib.LoadImageFromScreen();
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null || size <= 0) { Log.Error($"screenshot: could not encode {path}"); return false; }
            // Copied to a managed array because the encoder's buffer is native and is freed on the
            // next line.
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Beside the target, so the move stays in one directory and replaces an older picture
            // only after all bytes are written.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            Log.Info($"screenshot written: {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
        }
    }
}
