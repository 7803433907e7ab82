/*
 * Assembles styled interface elements from scene objects, rectangles and graphics. Each builder
 * starts from Element, directly or through Label, then adds graphics coloured from the current
 * style, and returns the component a caller is likely to work with. Sliders, toggles, scroll views
 * and text fields build their child parts first, then add the control to the root object and
 * assign those parts to it. Sizes inside a control are mostly fractions of its height, so a
 * control given another size keeps its proportions.
 */
using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// Picks the colours through UiStyle.Look; Button also uses it to decide whether the label has a
/// shadow.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Danger, Success, Dark }

/// <summary>
/// Ready-made, consistently styled elements: panels, buttons, labels, bars, sliders, toggles,
/// lists and fields, in the current engine's <see cref="UiStyle"/>. Every method creates a child of
/// the given parent with a rectangle centred in it; place it afterwards through the returned
/// component's <c>RectTransform</c>.
/// </summary>
public static class UiBuilder
{
    /// <summary>Label size when none is given.</summary>
    public const float BodySize = 34f;

    /// <summary>
    /// Looked up on each use, so an element takes the style that is current when it is built.
    /// </summary>
    private static UiStyle Style => UiStyle.Current;

    /// <summary>
    /// Without a size the rectangle keeps its default one, which suits callers that stretch, place
    /// or anchor it next.
    /// </summary>
    public static RectTransform Element(SceneObject parent, string name, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        if (size is Vector2 s) rt.SizeDelta = s;
        return rt;
    }

    public static RectTransform Element(Component parent, string name, Vector2? size = null) => Element(parent.SceneObject, name, size);

    /// <summary>A full-screen dimmed layer that catches pointers (put dialogs on it).</summary>
    public static Image Backdrop(SceneObject parent, string name = "Backdrop")
    {
        var img = Element(parent, name).Stretch().SceneObject.AddComponent<Image>();
        img.Color = Style.Backdrop;
        return img;
    }

    /// <summary>A rounded panel with a gradient, a faint rim and a soft shadow.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 size)
    {
        var img = Element(parent, name, size).SceneObject.AddComponent<Image>();
        var st = Style;
        img.Color = st.PanelTop;
        img.GradientBottom = st.PanelBottom;
        img.CornerRadius = st.PanelRadius;
        img.OutlineColor = st.PanelOutline;
        img.OutlineWidth = 2f;
        img.ShadowSize = 36f;
        img.ShadowOffset = new Vector2(0f, -10f);
        img.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        return img;
    }

    /// <summary>
    /// The rectangle is only a starting size: 600 wide and 1.6 times the font size high, 54.4 for
    /// the default 34. A null colour means the style's text colour.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string text, float size = BodySize, TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = Element(parent, name, new Vector2(600f, size * 1.6f)).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Style.Text;
        t.Font = bold ? UiFont.Bold : UiFont.Regular;
        return t;
    }

    /// <summary>A label that fills its parent (inset by a margin).</summary>
    public static Text FillLabel(SceneObject parent, string name, string text, float size, bool bold = true, float margin = 0f)
    {
        var t = Label(parent, name, text, size, TextAlign.MiddleCenter, null, bold);
        // Replaces the label's 600 wide rectangle, so shrinking works against the parent's width
        // less the margins.
        t.RectTransform.Stretch(margin);
        t.ShrinkToFit = true;
        return t;
    }

    public static (Color Top, Color Bottom, Color Text) StyleColors(ButtonStyle style)
    {
        var look = Style.Look(style);
        return (look.Top, look.Bottom, look.Text);
    }

    /// <summary>A rounded gradient button with a label and, optionally, an icon left of it.</summary>
    public static Button Button(SceneObject parent, string name, string label, ButtonStyle style = ButtonStyle.Primary, Vector2? size = null, IconShape? icon = null)
    {
        var sz = size ?? new Vector2(360f, 110f);
        var rt = Element(parent, name, sz);
        var (top, bottom, textColor) = StyleColors(style);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = top; img.GradientBottom = bottom;
        // Half the height is already a full semicircle at each end, so a 110 high button gets a
        // radius of at most 55.
        img.CornerRadius = Math.Min(Style.ButtonRadius, sz.Y * 0.5f);
        img.OutlineColor = new Color(1f, 1f, 1f, 0.22f); img.OutlineWidth = 2f;
        img.ShadowSize = 16f; img.ShadowOffset = new Vector2(0f, -6f); img.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Padding, icon and text start all follow from the height. At 110 the padding is 19.8, the
        // icon is 57.2 wide and starts at 27.72, and the text starts at 94.82, half a padding
        // after the icon.
        float pad = sz.Y * 0.18f;
        float textLeft = pad;
        if (icon != null)
        {
            var ic = Element(rt.SceneObject, "Icon");
            float isz = sz.Y * 0.52f;
            ic.Place(new Vector2(0f, 0.5f), new Vector2(isz), new Vector2(pad * 1.4f, 0f));
            var i = ic.SceneObject.AddComponent<Icon>();
            i.Kind = icon; i.Color = textColor;
            textLeft = pad * 1.4f + isz + pad * 0.5f;
        }
        // An empty label creates no text object; a null one throws here.
        if (label.Length > 0)
        {
            var t = Label(rt.SceneObject, "Text", label, sz.Y * 0.36f, TextAlign.MiddleCenter, textColor, bold: true);
            t.RectTransform.Stretch();
            // Set after Stretch, which makes the label fill the button; the offsets then keep it
            // clear of the icon on the left and of the padding on the right.
            t.RectTransform.OffsetMin = new Vector2(textLeft, 0f);
            t.RectTransform.OffsetMax = new Vector2(-pad, 0f);
            // A long caption gets smaller instead of running over the icon or the edge, down to
            // the limit in Text.Relayout.
            t.ShrinkToFit = true;
            if (style != ButtonStyle.Primary && style != ButtonStyle.Success) t.ShadowColor = Style.TextShadow;
        }
        return b;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, IconShape icon, ButtonStyle style = ButtonStyle.Secondary, float size = 120f)
    {
        var rt = Element(parent, name, new Vector2(size));
        var (top, bottom, fg) = StyleColors(style);
        var img = rt.SceneObject.AddComponent<Image>();
        // A radius of half the side turns the square into a circle.
        img.Color = top; img.GradientBottom = bottom; img.CornerRadius = size * 0.5f;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.25f); img.OutlineWidth = 3f;
        img.ShadowSize = 14f; img.ShadowOffset = new Vector2(0f, -5f);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var ic = Element(rt.SceneObject, "Icon");
        // A margin of 0.24 on each side leaves 52% for the icon: 62.4 units in a button of 120.
        ic.Stretch(size * 0.24f);
        var i = ic.SceneObject.AddComponent<Icon>();
        i.Kind = icon; i.Color = fg;
        return b;
    }

    /// <summary>A horizontal bar: dark track and a coloured fill whose <see cref="Image.FillAmount"/> is returned for setting.</summary>
    public static Image FillBar(SceneObject parent, string name, float amount, Vector2? size = null, Color? color = null, Color? colorBottom = null)
    {
        var sz = size ?? new Vector2(420f, 30f);
        var rt = Element(parent, name, sz);
        var track = rt.SceneObject.AddComponent<Image>();
        // Neither the track nor the fill takes the pointer, so a bar does not block what lies
        // behind it.
        track.Color = Style.Track; track.CornerRadius = sz.Y * 0.5f; track.RaycastTarget = false;
        track.OutlineColor = new Color(1f, 1f, 1f, 0.08f); track.OutlineWidth = 2f;
        // The 3 unit inset keeps the fill clear of the track's 2 unit outline.
        var fillRt = Element(rt.SceneObject, "Fill").Stretch(3f);
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Color = color ?? Style.BarFill; fill.GradientBottom = colorBottom ?? Style.BarFillBottom;
        fill.CornerRadius = sz.Y * 0.5f; fill.RaycastTarget = false;
        fill.FillAmount = amount;
        // This is the inner fill, so its RectTransform is the one inside the track; the bar's own
        // rectangle belongs to the parent object.
        return fill;
    }

    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, Vector2? size = null)
    {
        var sz = size ?? new Vector2(520f, 56f);
        var rt = Element(parent, name, sz);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole height takes the pointer, the track below is thinner
        var trackRt = Element(rt.SceneObject, "Track");
        // Anchored to both sides at mid-height: a width delta of 0 means the full width, and the
        // height is 17.92 for the default 56. The radius of 0.16 times the height is half of that,
        // giving round ends.
        trackRt.AnchorMin = new Vector2(0f, 0.5f); trackRt.AnchorMax = new Vector2(1f, 0.5f);
        trackRt.SizeDelta = new Vector2(0f, sz.Y * 0.32f);
        var track = trackRt.SceneObject.AddComponent<Image>();
        track.Color = Style.Track; track.CornerRadius = sz.Y * 0.16f; track.RaycastTarget = false;
        track.OutlineColor = new Color(1, 1, 1, 0.08f); track.OutlineWidth = 2f;
        var fillRt = Element(trackRt.SceneObject, "Fill");
        // Starts with no width at the track's left edge and spans its height; the slider receives
        // it as FillRect.
        fillRt.AnchorMin = Vector2.Zero; fillRt.AnchorMax = new Vector2(0f, 1f); fillRt.Pivot = new Vector2(0f, 0.5f); fillRt.SizeDelta = Vector2.Zero;
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Color = Style.SliderFill; fill.GradientBottom = Style.SliderFillBottom; fill.CornerRadius = sz.Y * 0.16f; fill.RaycastTarget = false;
        var handleRt = Element(rt.SceneObject, "Handle");
        // A square as high as the slider, which its radius of half the height makes round.
        handleRt.AnchorMin = new Vector2(0f, 0.5f); handleRt.AnchorMax = new Vector2(0f, 0.5f); handleRt.SizeDelta = new Vector2(sz.Y);
        var handle = handleRt.SceneObject.AddComponent<Image>();
        handle.Color = Color.White; handle.GradientBottom = Style.HandleBottom; handle.CornerRadius = sz.Y * 0.5f;
        handle.ShadowSize = 10f; handle.ShadowOffset = new Vector2(0f, -3f); handle.RaycastTarget = false;
        handle.OutlineColor = Style.HandleOutline; handle.OutlineWidth = 3f;
        var s = rt.SceneObject.AddComponent<Slider>();
        // The handle is the graphic that shows the control's state, while the clear image on the
        // root takes the pointer.
        s.TargetGraphic = handle;
        s.FillRect = fillRt; s.HandleRect = handleRt;
        s.MinValue = min; s.MaxValue = max;
        // Comes after the rectangles and the range, so the value is applied to a slider that
        // already has them.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn, Vector2? size = null)
    {
        var sz = size ?? new Vector2(420f, 64f);
        var rt = Element(parent, name, sz);
        var hit = rt.SceneObject.AddComponent<Image>();
        // Invisible but covers the whole row, so a press on the label counts as well as one on the
        // box.
        hit.Color = Color.Clear;
        var boxRt = Element(rt.SceneObject, "Box");
        boxRt.Place(new Vector2(0f, 0.5f), new Vector2(sz.Y));
        var box = boxRt.SceneObject.AddComponent<Image>();
        box.Color = Style.FieldFill; box.GradientBottom = Style.ToggleBoxBottom; box.CornerRadius = sz.Y * 0.25f;
        box.OutlineColor = Style.FieldOutline; box.OutlineWidth = 3f; box.RaycastTarget = false;
        // At the default height of 64 the margin is 10.24, which leaves a mark of 43.52.
        var markRt = Element(boxRt.SceneObject, "Checkmark").Stretch(sz.Y * 0.16f);
        var mark = markRt.SceneObject.AddComponent<Icon>();
        mark.Kind = Style.Checkmark; mark.Color = Style.CheckmarkColor;
        var t = Label(rt.SceneObject, "Label", label, sz.Y * 0.5f, TextAlign.MiddleLeft);
        t.RectTransform.Stretch();
        // Starts the label 0.35 of the height after the square box: at 86.4 for a height of 64, a
        // gap of 22.4.
        t.RectTransform.OffsetMin = new Vector2(sz.Y * 1.35f, 0f);
        var tg = rt.SceneObject.AddComponent<Toggle>();
        tg.TargetGraphic = box;
        tg.Checkmark = mark;
        // The checkmark is assigned first, so the starting state has a mark to show or hide.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A clipped vertical list; add rows (with their heights as size) under the returned view's content.</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, Vector2 size, float rowSpacing = 12f)
    {
        var rt = Element(parent, name, size);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0f, 0f, 0f, 0.18f); bg.CornerRadius = 18f;
        var content = Element(rt.SceneObject, "Content");
        // Spans the view's width and hangs from its top edge. With the pivot at the top, a growing
        // height extends downwards and the first row stays in place.
        content.AnchorMin = new Vector2(0f, 1f); content.AnchorMax = new Vector2(1f, 1f); content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        // Stacks the rows, so callers add them under Content without positioning them.
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = rowSpacing;
        var sv = rt.SceneObject.AddComponent<ScrollView>();
        sv.Content = content;
        return sv;
    }

    public static TextInput TextInput(SceneObject parent, string name, string placeholder, Vector2? size = null)
    {
        var sz = size ?? new Vector2(560f, 84f);
        var rt = Element(parent, name, sz);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = Style.FieldFill; bg.GradientBottom = Style.FieldBottom; bg.CornerRadius = 18f;
        bg.OutlineColor = Style.FieldOutline; bg.OutlineWidth = 3f;
        var area = Element(rt.SceneObject, "TextArea").Stretch();
        // Insets the text by 22 at the sides and 6 above and below, leaving 516 by 72 of the
        // default 560 by 84.
        area.OffsetMin = new Vector2(22f, 6f); area.OffsetMax = new Vector2(-22f, -6f);
        // The label shifts left when the text outgrows the field, and this mask hides the part
        // that leaves the area.
        area.SceneObject.AddComponent(new RectMask());
        // Has the same size, alignment and rectangle as the typed text, so the text begins where
        // the hint stood.
        var ph = Label(area.SceneObject, "Placeholder", placeholder, sz.Y * 0.4f, TextAlign.MiddleLeft, Style.Placeholder);
        ph.RectTransform.Stretch();
        var t = Label(area.SceneObject, "Text", "", sz.Y * 0.4f, TextAlign.MiddleLeft, Style.FieldText);
        // The stretched width is the visible width that TextInput.Refresh compares with the text
        // to work out the scroll.
        t.RectTransform.Stretch();
        var input = rt.SceneObject.AddComponent<TextInput>();
        input.TargetGraphic = bg;
        input.TextComponent = t;
        input.Placeholder = ph;
        input.SetValueWithoutNotify("");
        return input;
    }
}
