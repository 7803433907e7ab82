/*
 * Paints a hand from circles and thick lines scaled to its rectangle, while an endless tween,
 * restarted on each enable, slides it sideways from a remembered home position.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using Color = StuntCycle.Engine.Color;

namespace StuntCycle.Menu;

/// <summary>The hint hand: a pointing hand drawn from shapes, bobbing towards the level list.</summary>
public sealed class HintHand : Graphic
{
    public HintHand() { RaycastTarget = false; }

    private Vector2? _home;

    protected override void OnEnable()
    {
        Tween.Kill(this);
        var rt = RectTransform;
        // Taken on the first enable only; a later one may find the hand mid-bob, and its home
        // would drift.
        _home ??= rt.AnchoredPosition;
        rt.AnchoredPosition = _home.Value;
        Tween.LocalMoveX(this, rt.LocalPosition.X - 40f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Draw(UiPainter p, UiRect r, float alpha)
    {
        var c = r.Center;
        float h = MathF.Min(r.Width, r.Height) * 0.5f;
        // Offsets are in half the shorter side: in a 100 by 80 rectangle h is 40, so x = -0.75
        // lies 30 left of centre.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * h;
        var skin = new Color(1f, 0.86f, 0.7f, alpha);
        var line = new Color(0.25f, 0.16f, 0.1f, alpha);
        // palm and a finger pointing left, at the list
        p.Circle(P(0.25f, -0.05f), h * 0.42f + 4f, line);
        // Painted after the larger dark circle, leaving a 4-unit rim as outline.
        p.Circle(P(0.25f, -0.05f), h * 0.42f, skin);
        p.Line(P(-0.75f, 0.12f), P(0.1f, 0.12f), h * 0.26f + 6f, line);
        p.Line(P(-0.75f, 0.12f), P(0.1f, 0.12f), h * 0.26f, skin);
        p.Circle(P(-0.75f, 0.12f), h * 0.13f, skin);
        p.Line(P(0.55f, -0.55f), P(0.85f, -0.85f), h * 0.3f, new Color(0.24f, 0.5f, 0.95f, alpha));
    }
}
