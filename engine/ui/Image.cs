using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A filled rectangle: solid colour or vertical gradient, rounded corners, an outline, a soft drop
/// shadow, or a sprite tinted by the colour. <see cref="FillAmount"/> shows only the left part, for bars.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Bottom colour of a vertical gradient from <see cref="Graphic.Color"/> at the top; null = solid.</summary>
    public Color? GradientBottom { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Soft shadow: colour (its alpha is the darkest), offset and blur radius in canvas units; size 0 = none.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);
    public float ShadowSize { get; set; }
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Draws the colour behind a sprite's transparent parts when set.</summary>
    public Color? SpriteBackground { get; set; }

    /// <summary>How much of the image shows, from the left edge (0..1).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }

    /// <summary>Convenience: shape in one call.</summary>
    public Image Rounded(float radius, Color? gradientBottom = null)
    {
        CornerRadius = radius; GradientBottom = gradientBottom; return this;
    }

    protected internal override void Draw(UiPainter p, UiRect r, float alpha)
    {
        if (r.IsEmpty) return;
        var fillRect = _fill >= 1f ? r : new UiRect(r.XMin, r.YMin, r.XMin + r.Width * _fill, r.YMax);
        var top = LookColor(Color);
        float radius = CornerRadius;
        if (ShadowSize > 0f && ShadowColor.A > 0f && _fill > 0f)
            p.Shadow(r, radius, ShadowColor.WithAlpha(ShadowColor.A * alpha * top.A), ShadowOffset, ShadowSize);
        if (Sprite != null)
        {
            if (SpriteBackground is Color bg) p.RoundedRect(r, radius, bg.WithAlpha(bg.A * alpha), bg.WithAlpha(bg.A * alpha));
            p.Sprite(Sprite, r, _fill, PreserveAspect, top.WithAlpha(top.A * alpha));
        }
        else if (_fill > 0f && fillRect.Width > 0f)
        {
            var bottom = GradientBottom is Color gb ? LookColor(gb) : top;
            p.RoundedRect(fillRect, radius, top.WithAlpha(top.A * alpha), bottom.WithAlpha(bottom.A * alpha));
        }
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            p.RoundedOutline(r, radius, OutlineWidth, OutlineColor.WithAlpha(OutlineColor.A * alpha));
    }
}
