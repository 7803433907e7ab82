/*
 * Lays out the settings dialog and its discard question, and wires their buttons. Build fills the
 * dialog row by row, storing each slider and value text in the MainView, whose handlers the
 * arrows, Save and close buttons call. The row helpers take a row index into a shared table of
 * heights, so a label and its control line up. Nothing here reads or saves a setting: the first
 * texts are only what shows until the view writes its own.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;
using StuntCycle.UI;

namespace StuntCycle.Scenes;

/// <summary>
/// The menu's settings pop-up: sound and ride settings on the left, the display on the right, each a
/// row of its own; "Controls" and "Save" below; and the question asked when it closes unsaved.
/// </summary>
internal static class SettingsPopUp
{
    public static readonly Vector2 Size = new(1720f, 820f);
    private const float LeftLabelX = 70f, LeftControlX = 350f, RightLabelX = 900f, RightControlX = 1200f;
    /// <summary>
    /// Heights from the dialog's top edge, 110 apart, indexed by the row number the helpers take (0
    /// to 3). A fifth row at -630 would run into the version label and the bottom buttons, so Size
    /// would have to grow with it.
    /// </summary>
    private static readonly float[] RowTops = { -190f, -300f, -410f, -520f };
    /// <summary>The size of a button of the bottom row, at x −460, 0 and 460 from the middle.</summary>
    public static readonly Vector2 BottomButton = new(400f, 110f);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from a top anchor go
    /// negative to move inward and those from the bottom go positive.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>Builds the pop-up (a full-screen root at scale 0 with a clear backing) under root and sets the view's fields.</summary>
    public static void Build(MainView v, SceneObject root)
    {
        var rt = UiBuilder.Element(root, "SettingsPanel").Stretch();
        rt.SceneObject.AddComponent<Image>().Color = Color.Clear; // keeps pointers off what is below
        var sb = UiBuilder.Panel(rt.SceneObject, "Dialog", Size).SceneObject;
        // Hidden by scale while the object stays active, so opening it means raising the scale,
        // not calling SetActive.
        rt.LocalScale = Vector3.Zero;
        // The keys walk the rows as they read: Right from a chooser's arrow goes to the next control beside it, never to the close button.
        rt.SceneObject.AddComponent<MenuFocusOrder>();

        Label(sb, "Heading", "Settings", 64f, Top, new Vector2(0f, -40f), new Vector2(800f, 90f));
        Round(sb, "CloseButton", IconKind.Close, v.OnSettingsButtonCloseClick, TopRight, new Vector2(-24f, -24f), 96f, ButtonStyle.Danger);

        RowLabel(sb, "MusicLabel", "Music", LeftLabelX, 0);
        v.BgMusicVolume = VolumeSlider(sb, "MusicSlider", 0);
        RowLabel(sb, "EffectsLabel", "Effects", LeftLabelX, 1);
        v.SoundVolume = VolumeSlider(sb, "EffectsSlider", 1);
        RowLabel(sb, "GraphicsLabel", "Graphics", LeftLabelX, 2);
        v.GraphicsText = Chooser(sb, "Graphics", "Medium", LeftControlX, 2, v.OnPreviousGraphicsButtonClick, v.OnNextGraphicsButtonClick);
        RowLabel(sb, "CameraLabel", "Camera", LeftLabelX, 3);
        v.CameraText = Chooser(sb, "Camera", CameraViews.Label(CameraViews.Default), LeftControlX, 3, v.OnPreviousCameraButtonClick, v.OnNextCameraButtonClick);

        RowLabel(sb, "ScreenModeLabel", "Screen", RightLabelX, 0);
        // The label is passed as a function because the field is still being assigned here: the
        // text exists only once DisplayChooser returns, and the lambda reads the field at click
        // time.
        v.ScreenModeText = DisplayChooser(v, sb, "ScreenMode", DisplaySettings.ScreenLabel(false), 0, () => v.ScreenModeText);
        RowLabel(sb, "FrameCapLabel", "Frame cap", RightLabelX, 1);
        v.FrameCapText = DisplayChooser(v, sb, "FrameCap", DisplaySettings.FrameCapLabel(DisplaySettings.Default.FrameCap), 1, () => v.FrameCapText);
        RowLabel(sb, "VSyncLabel", "VSync", RightLabelX, 2);
        v.VSyncText = DisplayChooser(v, sb, "VSync", DisplaySettings.OnOffLabel(true), 2, () => v.VSyncText);
        RowLabel(sb, "FrameCounterLabel", "Frame counter", RightLabelX, 3);
        v.FrameCounterText = DisplayChooser(v, sb, "FrameCounter", DisplaySettings.OnOffLabel(false), 3, () => v.FrameCounterText);

        // The bottom row: the two panels that open over Settings, then Save.
        Btn(sb, "ControlsButton", "Controls", () => { }, Bottom, new Vector2(-460f, 50f), BottomButton, ButtonStyle.Secondary);
        Btn(sb, "KeysButton", "Change keys", () => { }, Bottom, new Vector2(0f, 50f), BottomButton, ButtonStyle.Secondary, IconKind.Settings);
        Btn(sb, "SaveButton", "Save", v.OnSaveSettingsButtonClick, Bottom, new Vector2(460f, 50f), BottomButton, ButtonStyle.Success, IconKind.Check)
            .SceneObject.AddComponent<MenuFocusDefault>();
        // The bottom buttons reach 50 + 110 = 160 above the edge, so 172 puts this line just clear
        // of them.
        Label(sb, "VersionLabel", $"Version {BuildVersion.Text}", UiTheme.SmallSize, Bottom, new Vector2(0f, 172f), new Vector2(600f, 40f), bold: false).Color = UiTheme.TextMuted;
        v.SettingsPanel = rt.SceneObject;
        // Made under root, beside the settings panel and not inside it, so the panel's scale does
        // not shrink the question too.
        v.DiscardPrompt = BuildDiscardPrompt(root);
    }

    private static DiscardChangesPrompt BuildDiscardPrompt(SceneObject root)
    {
        var panel = UiBuilder.Backdrop(root, "DiscardChanges").SceneObject;
        var box = UiBuilder.Panel(panel, "Dialog", new Vector2(980f, 440f)).SceneObject;
        // Added before the buttons because their click handlers are methods of this component.
        var prompt = panel.AddComponent<DiscardChangesPrompt>();
        Label(box, "Heading", DiscardChangesPrompt.Question, 60f, Top, new Vector2(0f, -60f), new Vector2(860f, 90f));
        Label(box, "Body", "What you changed here is not saved.", 38f, Top, new Vector2(0f, -160f), new Vector2(860f, 60f), bold: false);
        Btn(box, "DiscardButton", "Discard", prompt.OnDiscardClick, Bottom, new Vector2(-230f, 50f), new Vector2(400f, 110f), ButtonStyle.Danger);
        Btn(box, "KeepEditingButton", "Keep editing", prompt.OnKeepEditingClick, Bottom, new Vector2(230f, 50f), new Vector2(400f, 110f), ButtonStyle.Primary)
            .SceneObject.AddComponent<MenuFocusDefault>();
        panel.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// The box is 270 wide, so a left label ends at 70 + 270 = 340, just before the controls at
    /// 350; longer text shrinks instead of running into them.
    /// </summary>
    private static void RowLabel(SceneObject box, string name, string text, float x, int row) =>
        Label(box, name, text, 42f, TopLeft, new Vector2(x, RowTops[row]), new Vector2(270f, 60f), TextAlign.MiddleLeft).ShrinkToFit = true;

    /// <summary>
    /// Both sliders use the music's range, the effects one included. No change handler is attached
    /// here, so the view must work through the slider it keeps.
    /// </summary>
    private static Slider VolumeSlider(SceneObject box, string name, int row)
    {
        var s = UiBuilder.Slider(box, name, MenuScene.MusicMinDb, MenuScene.MusicMaxDb, 0f, new Vector2(470f, 60f));
        s.RectTransform.Place(TopLeft, new Vector2(470f, 60f), new Vector2(LeftControlX, RowTops[row]));
        return s;
    }

    /// <summary>◀ label ▶ at x in a row; the label's text is the choice.</summary>
    private static Text Chooser(SceneObject box, string name, string initial, float x, int row, Action previous, Action next)
    {
        // The small lifts centre parts of different height on the 60 high row label: an arrow's
        // middle is at 18 - 48 = -30 from the row top, the same as the label's. Across, 96 + 10 +
        // 258 + 10 + 96 = 470, the width of a volume slider.
        float top = RowTops[row];
        Round(box, "Previous" + name, IconKind.ArrowLeft, previous, TopLeft, new Vector2(x, top + 18f), 96f);
        var text = Label(box, name + "Text", initial, 44f, TopLeft, new Vector2(x + 106f, top + 8f), new Vector2(258f, 80f));
        text.ShrinkToFit = true;
        Round(box, "Next" + name, IconKind.ArrowRight, next, TopLeft, new Vector2(x + 374f, top + 18f), 96f);
        return text;
    }

    /// <summary>
    /// All the display rows share one handler, so the text passed along tells the view which
    /// setting was clicked, and -1 or 1 gives the direction.
    /// </summary>
    private static Text DisplayChooser(MainView v, SceneObject box, string name, string initial, int row, Func<Text?> label) =>
        Chooser(box, name, initial, RightControlX, row, () => v.OnDisplayChoiceClick(label(), -1), () => v.OnDisplayChoiceClick(label(), 1));

    private static Button Btn(SceneObject parent, string name, string label, Action onClick, Vector2 anchor, Vector2 offset, Vector2 size,
        ButtonStyle style, IconKind? icon = null)
    {
        var b = UiBuilder.Button(parent, name, label, style, size, icon);
        b.RectTransform.Place(anchor, size, offset);
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static Button Round(SceneObject parent, string name, IconKind icon, Action onClick, Vector2 anchor, Vector2 offset, float size,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UiBuilder.IconButton(parent, name, icon, style, size);
        b.RectTransform.Place(anchor, new Vector2(size), offset);
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, bool bold = true)
    {
        var t = UiBuilder.Label(parent, name, text, size, align, null, bold);
        t.RectTransform.Place(anchor, box, offset);
        // Plain labels, such as the version line and the question's body, get no shadow.
        if (bold) t.ShadowColor = UiTheme.TextShadow;
        return t;
    }
}
