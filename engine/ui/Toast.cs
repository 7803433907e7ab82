using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A short message in a rounded box near the bottom of the screen. One at a time: a newer message
/// replaces the one showing. Runs on real time, so it still fades while the game is paused.
/// </summary>
public static class Toast
{
    public const float DefaultSeconds = 2f;

    /// <summary>Shows a message for about two seconds.</summary>
    public static void Show(string message, float seconds = DefaultSeconds)
    {
        var e = Engine.Current;
        if (e == null) { Log.Warning($"toast without an engine: {message}"); return; }
        e.GetOrAddSystem(() => new ToastSystem(e)).Show(message ?? "", seconds);
    }

    /// <summary>The message showing now, or null.</summary>
    public static string? Current => Engine.Current?.GetSystem<ToastSystem>()?.Message;
}

public sealed class ToastSystem : IEngineSystem
{
    private const float Fade = 0.2f;
    /// <summary>The toast's lower edge above the screen's, in reference pixels: clear of a row of buttons along the bottom (up to 140).</summary>
    public const float Bottom = 170f;
    private static readonly Color TextColor = Color.FromHex("#f7f9ff");
    private readonly Engine _engine;
    private readonly UiPainter _painter = new();
    /// <summary>
    /// Seconds the message has been up, and the seconds it stays in total.
    /// </summary>
    private float _shown, _length;

    public ToastSystem(Engine engine) { _engine = engine; }

    public int Order => 200;
    public string? Message { get; private set; }
    public float Remaining => Message == null ? 0f : Math.Max(0f, _length - _shown);

    internal void Show(string message, float seconds)
    {
        bool replacing = Message != null;
        Message = message;
        // Zero, negative, NaN and infinite durations fall back to the default.
        _length = float.IsFinite(seconds) && seconds > 0 ? seconds : Toast.DefaultSeconds;
        // a replacement appears at once instead of fading in again
        _shown = replacing ? Fade : 0f;
        Log.Info($"Toast: {message}");
    }

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.EndOfFrame && Message != null)
        {
            _shown += Time.UnscaledDeltaTime;
            if (_shown >= _length) Message = null;
        }
        else if (phase == FramePhase.RenderOverlay && _engine.HasWindow && Message != null) Draw();
    }

    private void Draw()
    {
        int w = UiScreen.Width, h = UiScreen.Height;
        float s = Canvas.ComputeScale(w, h, Canvas.DefaultReferenceResolution, 0.5f);
        _painter.Begin(s, w, h);
        float a = Math.Clamp(Math.Min(_shown / Fade, (_length - _shown) / Fade), 0f, 1f);
        var font = UiFont.Regular;
        font.EnsureLoaded();
        const float size = 34f;
        float tw = font.Measure(Message!, size);
        float cw = w / s;
        float boxW = Math.Min(tw + 80f, cw - 80f), boxH = 84f;
        float rise = (1f - a) * 24f;
        var box = new UiRect(cw * 0.5f - boxW * 0.5f, Bottom - rise, cw * 0.5f + boxW * 0.5f, Bottom + boxH - rise);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _painter.Shadow(box, boxH * 0.5f, new Color(0, 0, 0, 0.35f * a), new Vector2(0, -6), 18f);
        _painter.RoundedRect(box, boxH * 0.5f, new Color(0.13f, 0.16f, 0.27f, 0.94f * a), new Color(0.09f, 0.11f, 0.2f, 0.94f * a));
        _painter.RoundedOutline(box, boxH * 0.5f, 2f, new Color(1, 1, 1, 0.14f * a));
        float x = box.Center.X - Math.Min(tw, boxW - 40f) * 0.5f;
        _painter.PushClip(box.Inset(20f));
        _painter.TextRun(font, Message!, 0, Message!.Length, new Vector2(x, box.Center.Y + size * font.LineHeight * 0.5f), size, TextColor.WithAlpha(a));
        _painter.PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
