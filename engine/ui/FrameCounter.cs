using System.Numerics;
using Raylib_cs;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The frames a second, counted on real time over half-second spans, drawn in the window's top-left
/// corner above everything while <see cref="Screen.ShowFrameCounter"/> is on.
/// </summary>
public sealed class FrameCounterSystem : IEngineSystem
{
    public const float Span = 0.5f;
    private static readonly Color TextColor = Color.FromHex("#f7f9ff");
    private readonly Engine _engine;
    private readonly UiPainter _painter = new();
    private float _elapsed;
    private int _frames;
    private int _shownRate = -1;

    private FrameCounterSystem(Engine engine) { _engine = engine; }

    public int Order => 210;

    /// <summary>What the counter shows now ("60 fps"), or "" before the first span has passed.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Frames a second over the last whole span.</summary>
    public float FramesPerSecond { get; private set; }

    public static FrameCounterSystem Install(Engine engine) => engine.GetOrAddSystem(() => new FrameCounterSystem(engine));

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.EndOfFrame)
        {
            _frames++;
            _elapsed += Time.UnscaledDeltaTime;
            if (_elapsed < Span) return;
            FramesPerSecond = _frames / _elapsed;
            _frames = 0;
            _elapsed = 0f;
            int rate = (int)MathF.Round(FramesPerSecond);
            // A new text only when the figure changes: a steady frame rate makes no garbage.
            if (rate != _shownRate) { _shownRate = rate; Text = rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps"; }
        }
        else if (phase == FramePhase.RenderOverlay && _engine.HasWindow && _engine.State<ScreenState>().ShowFrameCounter && Text.Length > 0) Draw();
    }

    private void Draw()
    {
        int w = UiScreen.Width, h = UiScreen.Height;
        float s = Canvas.ComputeScale(w, h, Canvas.DefaultReferenceResolution, 0.5f);
        _painter.Begin(s, w, h);
        var font = UiFont.Regular;
        font.EnsureLoaded();
        const float size = 24f;
        float ch = h / s;
        float tw = font.Measure(Text, size);
        var box = new UiRect(6f, ch - 42f, 6f + tw + 20f, ch - 6f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _painter.RoundedRect(box, 10f, new Color(0f, 0f, 0f, 0.55f), new Color(0f, 0f, 0f, 0.55f));
        _painter.TextRun(font, Text, 0, Text.Length, new Vector2(box.XMin + 10f, box.Center.Y + size * font.LineHeight * 0.5f), size, TextColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
