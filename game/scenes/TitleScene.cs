using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Scenes;

/// <summary>The first scene: the game's name over a slowly turning bicycle.</summary>
public static class TitleScene
{
    public const string GameName = "StuntCycle";

    public static void Build()
    {
        var title = new SceneObject("Title");
        title.AddComponent<TitleBanner>();
    }
}

/// <summary>Draws the game's name over the picture; the back key quits from here.</summary>
public sealed class TitleBanner : Behaviour
{
    protected override void OnCreate()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        SceneObject.Engine?.GetOrAddSystem(() => new TitleTextPass());
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    /// <summary>The banner whose text is drawn this frame, if one is active.</summary>
    internal static TitleBanner? Active;
    protected override void OnEnable() => Active = this;
    protected override void OnDisable() { if (Active == this) Active = null; }
}

/// <summary>Draws the title text in the interface pass with the system font (raylib's own when none is found).</summary>
internal sealed unsafe class TitleTextPass : IEngineSystem, IDisposable
{
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(TitleScene.GameName + "\0");
    private Font _font;
    private bool _loaded, _ownFont;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.RenderUi || TitleBanner.Active == null) return;
        EnsureFont();
        float size = MathF.Max(24f, Screen.Height * 0.14f);
        float spacing = size * 0.04f;
        fixed (byte* p = Text)
        {
            var s = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(_font, s, size, spacing);
            var at = new Vector2((Screen.Width - extent.X) * 0.5f, Screen.Height * 0.12f);
            Raylib.DrawTextEx(_font, s, at + new Vector2(size * 0.04f, size * 0.05f), size, spacing, new Raylib_cs.Color(20, 24, 36, 170));
            Raylib.DrawTextEx(_font, s, at, size, spacing, new Raylib_cs.Color(255, 196, 48, 255));
        }
    }

    private void EnsureFont()
    {
        if (_loaded) return;
        _loaded = true;
        _font = Raylib.GetFontDefault();
        if (SystemFonts.Find() is string path)
        {
            var f = Raylib.LoadFontEx(path, 128, null!, 0);
            if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownFont = true;
            }
            else Log.Warning($"font {path} could not be loaded; using the built-in font");
        }
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }
}
