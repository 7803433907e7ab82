/*
 * Holds the palette, corner radii and text sizes that screens read directly, and gathers most of
 * the colours into Style for the engine's builder. Static fields are set in the order they are
 * written, and Style copies the ones above it. A colour moved below Style would still have its
 * default value when copied, so Style has to stay last.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.UI;

/// <summary>The game's interface palette and sizes, so every screen looks of one piece.</summary>
public static class UiTheme
{
    // warm sky-and-sunset palette on deep navy panels
    public static readonly Color PanelTop = Color.FromHex("#2b3a67");
    public static readonly Color PanelBottom = Color.FromHex("#1d2748");
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.10f);
    /// <summary>
    /// At 0.62 opacity about 38 % of the scene behind still shows through.
    /// </summary>
    public static readonly Color Backdrop = new(0.03f, 0.05f, 0.12f, 0.62f);

    public static readonly Color Primary = Color.FromHex("#ffb627");      // buttons that move on
    /// <summary>
    /// A colour and its Bottom partner are the two ends of one vertical gradient; change them
    /// together. Style adds a text colour as the third value, dark on Primary and Success, light on
    /// the others.
    /// </summary>
    public static readonly Color PrimaryBottom = Color.FromHex("#f28c0f");
    public static readonly Color Secondary = Color.FromHex("#3fa7f5");    // neutral actions
    /// <summary>
    /// Also outlines the slider handle and ends the slider's fill, so a change here reaches more
    /// than buttons.
    /// </summary>
    public static readonly Color SecondaryBottom = Color.FromHex("#2378d1");
    public static readonly Color Danger = Color.FromHex("#f25f5c");
    public static readonly Color DangerBottom = Color.FromHex("#d23c3a");
    public static readonly Color Success = Color.FromHex("#5fd38d");
    /// <summary>
    /// Reused for the lower end of progress bars and for the toggle's checkmark.
    /// </summary>
    public static readonly Color SuccessBottom = Color.FromHex("#33a866");

    public static readonly Color TextLight = Color.FromHex("#f7f9ff");
    /// <summary>
    /// Not part of Style, so a label gets it only when the caller passes it.
    /// </summary>
    public static readonly Color TextMuted = Color.FromHex("#aab6d8");
    public static readonly Color TextDark = Color.FromHex("#1f2438");
    public static readonly Color Coin = Color.FromHex("#ffd23f");
    public static readonly Color CoinDark = Color.FromHex("#e0a100");

    /// <summary>
    /// Used through Style by the builder's widgets and directly by the gallery's easing tracks.
    /// </summary>
    public static readonly Color Track = Color.FromHex("#121a33");
    public static readonly Color FieldFill = Color.FromHex("#f4f6fc");
    public static readonly Color FieldOutline = Color.FromHex("#8fa2d6");

    /// <summary>
    /// Goes into Style as the panel radius. As constants, these sizes are compiled into the
    /// assemblies that use them, which must be rebuilt after a change.
    /// </summary>
    public const float Radius = 28f;
    public const float ButtonRadius = 22f;
    public const float TitleSize = 64f;
    public const float HeadingSize = 46f;
    public const float BodySize = 34f;
    public const float SmallSize = 26f;
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.35f);

    // the dark button and the field shades that go with the palette above
    private static readonly Color DarkTop = Color.FromHex("#3a4a7d");
    /// <summary>
    /// Private, so other classes reach the dark pair only through Style.Dark.
    /// </summary>
    private static readonly Color DarkBottom = Color.FromHex("#2a3762");

    /// <summary>The palette as the engine's builder takes it; the host installs it on its engine.</summary>
    public static readonly UiStyle Style = new()
    {
        Backdrop = Backdrop,
        PanelTop = PanelTop,
        PanelBottom = PanelBottom,
        PanelOutline = PanelOutline,
        PanelRadius = Radius,
        ButtonRadius = ButtonRadius,
        Primary = new(Primary, PrimaryBottom, TextDark),
        Secondary = new(Secondary, SecondaryBottom, TextLight),
        Danger = new(Danger, DangerBottom, TextLight),
        Success = new(Success, SuccessBottom, TextDark),
        Dark = new(DarkTop, DarkBottom, TextLight),
        Text = TextLight,
        TextShadow = TextShadow,
        Track = Track,
        BarFill = Success,
        BarFillBottom = SuccessBottom,
        SliderFill = Secondary,
        SliderFillBottom = SecondaryBottom,
        HandleBottom = Color.FromHex("#d9e0f2"),
        HandleOutline = SecondaryBottom,
        FieldFill = FieldFill,
        ToggleBoxBottom = Color.FromHex("#dde3f3"),
        FieldBottom = Color.FromHex("#e4e9f6"),
        FieldOutline = FieldOutline,
        FieldText = TextDark,
        Placeholder = new Color(0.45f, 0.5f, 0.62f),
        Checkmark = IconKind.Check,
        CheckmarkColor = SuccessBottom,
    };
}
