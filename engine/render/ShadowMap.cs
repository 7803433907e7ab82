using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>A depth texture rendered from the sun over the part of the view nearest the camera.</summary>
internal sealed class ShadowMap
{
    public readonly int Size;
    public readonly uint Framebuffer;
    public readonly uint DepthTexture;
    public readonly bool Valid;
    public float TexelWorld;
    public float DepthBias;

    /// <summary>How far above the shadowed area casters are still caught.</summary>
    public const float CasterReach = 80f;

    public ShadowMap(int size)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        if (Framebuffer == 0 || DepthTexture == 0) { Log.Error("render: shadow map could not be created; shadows off"); return; }
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        HardwareCompare = EnableCompare(DepthTexture);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(Framebuffer);
        if (!Valid) Log.Error("render: shadow framebuffer incomplete; shadows off");
    }

    /// <summary>
    /// Whether the map compares depths as it is sampled, with linear filtering: GL then blends the
    /// four nearest comparisons itself, a smooth edge for the price of one tap.
    /// </summary>
    public readonly bool HardwareCompare;

    private static bool EnableCompare(uint texture)
    {
        const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
        Rlgl.EnableTexture(texture);
        bool ok = GlFlush.TexParameter(Texture2D, CompareMode, CompareRefToTexture) && GlFlush.TexParameter(Texture2D, CompareFunc, Lequal);
        Rlgl.DisableTexture();
        if (!ok) return false;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return true;
    }

    public void Release()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
    }

    /// <summary>
    /// The sun's view-projection covering a sphere around the first <paramref name="distance"/> metres
    /// of the camera's view. The box's centre is snapped to whole texels so the shadow edges hold
    /// still while the camera moves.
    /// </summary>
    public static Matrix4x4 LightMatrix(Vector3 sunDirection, Vector3 camPos, Quaternion camRot, float fovY, float aspect,
        float distance, int size, out float texelWorld, out float depthRange)
    {
        var L = MathX.SafeNormalize(sunDirection);
        if (L == Vector3.Zero) L = -Vector3.UnitY;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        float ty = MathF.Tan(fovY * MathX.Deg2Rad * 0.5f), tx = ty * aspect;
        // Bounding sphere of the view slice 0..distance (radius depends only on the lens, so it is stable).
        float half = distance * 0.5f;
        float radius = MathF.Sqrt(half * half + (distance * tx) * (distance * tx) + (distance * ty) * (distance * ty));
        radius = MathF.Ceiling(radius);
        var centre = camPos + fwd * half;

        var up = MathF.Abs(L.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRot = MathX.LookRotation(L, up);
        texelWorld = 2f * radius / size;
        var inv = Quaternion.Conjugate(lightRot);
        var lc = Vector3.Transform(centre, inv);
        lc.X = MathF.Floor(lc.X / texelWorld) * texelWorld;
        lc.Y = MathF.Floor(lc.Y / texelWorld) * texelWorld;
        centre = Vector3.Transform(lc, lightRot);

        var eye = centre - L * (radius + CasterReach);
        var view = RenderMath.ViewMatrix(eye, lightRot);
        depthRange = 2f * radius + CasterReach;
        var proj = RenderMath.Orthographic(-radius, radius, -radius, radius, 0f, depthRange);
        return view * proj;
    }
}
