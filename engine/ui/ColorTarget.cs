using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A render texture with a colour attachment only. The interface is drawn flat, without depth
/// testing, so the depth buffer the general loader adds would be 4 bytes a pixel (3.7 MB for a
/// 1280x720 canvas) never used.
/// </summary>
internal static class ColorTarget
{
    /// <summary>The target, or one with Id 0 when GL could not make it.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Render.RenderStats.CountTextureUpload();
        target.Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (texture != 0) Rlgl.FramebufferAttach(target.Id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = texture != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        if (texture != 0) Rlgl.UnloadTexture(texture);
        Rlgl.UnloadFramebuffer(target.Id);
        return default;
    }
}
