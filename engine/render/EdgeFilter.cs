using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Smooths the stair-steps along edges of the 3D picture after it is drawn, instead of
/// multisampling it: the world is drawn into an off-screen picture, which is then copied to the
/// window through a filter that blends each pixel along the edge it sits on. One full-screen pass
/// costs a software rasteriser a fraction of what four samples a pixel cost, and the interface,
/// drawn afterwards straight into the window, stays sharp.
/// </summary>
internal sealed class EdgeFilter
{
    private RenderTexture2D _target;
    private ShaderProgram? _program;
    private int _texelLoc = -1;
    private bool _tried;
    private bool _failed;

    /// <summary>Whether a picture is being drawn into the off-screen target.</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Points the 3D drawing at the off-screen picture; false when the filter cannot run here,
    /// and the world is then drawn straight into the window.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (!_tried)
        {
            _tried = true;
            _program = new ShaderProgram("edge filter", Shaders.EdgeFilterVertex, Shaders.EdgeFilterFragment);
            if (!_program.Valid) { _failed = true; return false; }
            _texelLoc = _program.Loc("texel");
        }
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(width, height);
            RenderStats.CountTextureUpload();
            if (_target.Id == 0 || !Rlgl.FramebufferComplete(_target.Id))
            {
                Log.Error("render: the edge filter's picture could not be made; drawing without it");
                ReleaseTarget();
                _failed = true;
                return false;
            }
            // The filter reads between pixels; a bilinear read gives two pixels' blend for one tap.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
        Active = true;
        return true;
    }

    /// <summary>Copies the filtered picture into the window, covering it, and draws into the window again.</summary>
    public void End()
    {
        if (!Active) return;
        Active = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        var p = _program!;
        // Uniforms go to the bound program; the batch binds it only when it draws.
        Rlgl.EnableShader(p.Id);
        ShaderProgram.Set(_texelLoc, new Vector4(1f / w, 1f / h, w - 1, h - 1));
        Rlgl.DisableShader();
        Raylib.BeginShaderMode(p.Shader);
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        // The batch draws in screen units, which on a high-density display are fewer than pixels.
        var screen = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), screen, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Gives back the off-screen picture's memory while the preset does not filter.</summary>
    public void FreePicture()
    {
        if (!Active) ReleaseTarget();
    }

    public void Release()
    {
        ReleaseTarget();
        _program?.Unload();
        _program = null;
        _tried = _failed = false;
        Active = false;
    }

    private void ReleaseTarget()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
