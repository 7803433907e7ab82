namespace StuntCycle.Engine.UI;

/// <summary>The colours a button style paints with.</summary>
public readonly record struct ButtonLook(Color Top, Color Bottom, Color Text);

/// <summary>
/// The look <see cref="UiBuilder"/> gives its elements. The engine's own is a plain grey-blue; the game
/// hands its palette to the host, which installs it on the engine it runs.
/// </summary>
public sealed class UiStyle
{
    public Color Backdrop { get; init; } = new(0f, 0f, 0f, 0.6f);
    public Color PanelTop { get; init; } = Color.FromHex("#3b4252");
    public Color PanelBottom { get; init; } = Color.FromHex("#2e3440");
    public Color PanelOutline { get; init; } = new(1f, 1f, 1f, 0.10f);
    public float PanelRadius { get; init; } = 16f;
    public float ButtonRadius { get; init; } = 14f;

    public ButtonLook Primary { get; init; } = new(Color.FromHex("#88c0d0"), Color.FromHex("#6f9fb0"), Color.FromHex("#1c2027"));
    public ButtonLook Secondary { get; init; } = new(Color.FromHex("#5e81ac"), Color.FromHex("#4c6a8f"), Color.FromHex("#f2f4f8"));
    public ButtonLook Danger { get; init; } = new(Color.FromHex("#bf616a"), Color.FromHex("#9e4e56"), Color.FromHex("#f2f4f8"));
    public ButtonLook Success { get; init; } = new(Color.FromHex("#a3be8c"), Color.FromHex("#84a06e"), Color.FromHex("#1c2027"));
    public ButtonLook Dark { get; init; } = new(Color.FromHex("#4c566a"), Color.FromHex("#3b4252"), Color.FromHex("#f2f4f8"));

    /// <summary>Default label colour, and the shadow under light text on coloured buttons.</summary>
    public Color Text { get; init; } = Color.FromHex("#f2f4f8");
    public Color TextShadow { get; init; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Empty part of bars and sliders.</summary>
    public Color Track { get; init; } = Color.FromHex("#1c2027");
    /// <summary>A bar's fill unless the caller picks one.</summary>
    public Color BarFill { get; init; } = Color.FromHex("#a3be8c");
    public Color BarFillBottom { get; init; } = Color.FromHex("#84a06e");
    public Color SliderFill { get; init; } = Color.FromHex("#5e81ac");
    public Color SliderFillBottom { get; init; } = Color.FromHex("#4c6a8f");
    public Color HandleBottom { get; init; } = Color.FromHex("#d8dee9");
    public Color HandleOutline { get; init; } = Color.FromHex("#4c6a8f");

    /// <summary>Text fields and check boxes.</summary>
    public Color FieldFill { get; init; } = Color.FromHex("#eceff4");
    public Color ToggleBoxBottom { get; init; } = Color.FromHex("#d8dee9");
    public Color FieldBottom { get; init; } = Color.FromHex("#e0e4ec");
    public Color FieldOutline { get; init; } = Color.FromHex("#81a1c1");
    public Color FieldText { get; init; } = Color.FromHex("#1c2027");
    public Color Placeholder { get; init; } = new(0.45f, 0.5f, 0.58f);

    public IconShape Checkmark { get; init; } = IconShape.Checkmark;
    public Color CheckmarkColor { get; init; } = Color.FromHex("#84a06e");

    public ButtonLook Look(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Primary,
        ButtonStyle.Secondary => Secondary,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Success => Success,
        _ => Dark,
    };

    /// <summary>The style of the current engine (the engine's own unless its host installed another).</summary>
    public static UiStyle Current => EngineState<UiStyle>.Current;
}
