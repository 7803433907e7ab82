/*
 * Builds the whole play screen in one call to Create and fills a PlayUI with references to what it
 * made. The PlayUI comes first, since each builder binds its handlers to buttons and writes into
 * its fields. Shared helpers make the dialogs, buttons and key caps, so the panels differ mainly
 * in size, colour and wiring. Everything but the countdown starts hidden, in one of two ways:
 * inactive, or active at zero scale. Code that shows a piece has to undo the way that piece was
 * hidden. The fades are handed out only through the returned Built record.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.Loading;

namespace StuntCycle.Scenes;

/// <summary>
/// The scene author of the play screen: the HUD, the on-screen controls, the tutorial, the pause
/// and result panels, the black fades and the loading panel, wired to one <see cref="PlayUI"/>.
/// </summary>
public static class PlayScreen
{
    /// <summary>Keys of the play screen's buttons; none is a ride or stunt key (R stays the bicycle's restart).</summary>
    public const KeyCode PauseKey = KeyCode.Escape, PauseAltKey = KeyCode.P, CameraKey = KeyCode.C, RespawnKey = KeyCode.T,
        RestartKey = KeyCode.Backspace, NextKey = KeyCode.Return, HomeKey = KeyCode.H, SkipKey = KeyCode.Return, RateKey = KeyCode.U;

    /// <summary>Gamepad buttons: Start pauses and resumes, A moves on, X restarts, B goes home, Y toggles the camera.</summary>
    public const KeyCode PadStart = KeyCode.JoystickButton7, PadA = KeyCode.JoystickButton0, PadB = KeyCode.JoystickButton1,
        PadX = KeyCode.JoystickButton2, PadY = KeyCode.JoystickButton3;

    /// <summary>
    /// What the caller gets back. The controls and the loading panel are also stored in the PlayUI,
    /// but Create does not store the two fades there, so this record is the way to reach them.
    /// </summary>
    public sealed record Built(PlayUI Ui, SceneObject BicycleControls, SceneObject BlackIn, SceneObject BlackOut, SceneObject LoadingPanel);

    /// <summary>
    /// The level is read for the starting clock text and may be null, which shows the text for 0
    /// seconds. The hub and the optional bike are only passed on to TouchControls. Two canvases and
    /// a PlayUI object are created on each call, so a second call makes a second screen.
    /// </summary>
    public static Built Create(LevelItem? level, controlHub hub, bicycle_code? bike = null)
    {
        var canvas = Canvas.Create("PlayCanvas", sortOrder: 5).SceneObject;
        canvas.AddComponent<CanvasExpand>();
        // The PlayUI sits on its own object instead of under the canvas. Its Pause, Countdown,
        // Result and Tutorial groups are written to below without being created here, so AddTo
        // must return with them ready.
        var uiObject = new SceneObject("PlayUI");
        var ui = PlayUI.AddTo(uiObject);
        // These three keys are handled by the play screen for both pausing and resuming. That is
        // why the pause and resume buttons lose their own KeyButton further down.
        ui.Pause.PauseKeys = new[] { PauseKey, PauseAltKey, PadStart };

        // Countdown, top centre, above everything of the ride.
        var timePill = UiBuilder.Element(canvas, "TimeLeft", new Vector2(300f, 104f));
        // The corner (0.5, 1) is the top centre, so the negative y offset moves the pill 28 units
        // down from the top edge.
        timePill.Place(new Vector2(0.5f, 1f), new Vector2(300f, 104f), new Vector2(0f, -28f));
        var pill = timePill.SceneObject.AddComponent<Image>();
        // The radius is half the height of 104, giving fully round ends. RaycastTarget is off so
        // that the pill does not catch touches meant for what lies under it.
        pill.Color = new Color(0.05f, 0.07f, 0.15f, 0.7f); pill.CornerRadius = 52f; pill.RaycastTarget = false;
        pill.OutlineColor = new Color(1f, 1f, 1f, 0.25f); pill.OutlineWidth = 3f;
        // Shown until the countdown writes its own value; with no level the clock text is made
        // from 0.
        var timeText = UiBuilder.Label(timePill.SceneObject, "TimeText", PlayUI.ClockText(level?.TimeSeconds ?? 0), 64f, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        timeText.RectTransform.Stretch();
        timeText.ShadowColor = UiTheme.TextShadow;
        ui.Countdown.TimeText = timeText;

        // The control panel: the on-screen ride controls and the pause, camera and respawn buttons.
        var controls = UiBuilder.Element(canvas, "BicycleControls").Stretch().SceneObject;
        // The ride controls share this parent with the three HUD buttons, so hiding or scaling the
        // parent affects them together.
        TouchControls.Create(controls, hub: hub, bike: bike);
        var pause = HudButton(controls, "PauseButton", IconKind.Pause, new Vector2(0f, 1f), new Vector2(40f, -40f), PauseKey, PauseAltKey, KeyCode.None, ui.OnPauseClick);
        // Both buttons hang from the top right corner. They are 130 wide and their offsets differ
        // by 160, which leaves 30 units between them.
        HudButton(controls, "CameraButton", IconKind.Camera, new Vector2(1f, 1f), new Vector2(-40f, -40f), CameraKey, KeyCode.None, PadY, ui.OnSwitchCameraClick);
        HudButton(controls, "RespawnButton", IconKind.Respawn, new Vector2(1f, 1f), new Vector2(-200f, -40f), RespawnKey, KeyCode.None, KeyCode.None, ui.OnRespawnClick);
        // Escape, P and Start pause through the play screen itself, which also resumes with them.
        DropKey(pause);
        // The controls are hidden twice, by zero scale and by being inactive. Activating them
        // alone still shows nothing; the scale has to be raised as well.
        controls.Transform.LocalScale = Vector3.Zero;
        controls.SetActive(false);
        ui.BicycleControls = controls;

        // Promotion slots the promo and ads subsystems fill; switched on and off by the play screen.
        ui.CrossPromotoion = Slot(canvas, "CrossPromotoion", new Vector2(0f, 0.5f), new Vector2(420f, 560f), new Vector2(40f, 0f));
        ui.Native = Slot(canvas, "Native", new Vector2(1f, 0.5f), new Vector2(420f, 560f), new Vector2(-40f, 0f));
        ui.PlayButtonAds = Slot(canvas, "PlayButtonAds", new Vector2(1f, 1f), new Vector2(220f, 120f), new Vector2(-40f, -200f));
        // The slots are attached while still inactive, and after being stored, because the stored
        // fields are the arguments.
        Promotions.AttachCrossPromotion(ui.CrossPromotoion);
        Promotions.AttachNative(ui.Native);
        Promotions.AttachPlayButton(ui.PlayButtonAds);

        // From here each builder adds one hidden overlay to the same canvas and stores it in the
        // PlayUI. They do not read each other's results, but the order still sets the order of the
        // canvas's children.
        BuildTutorial(canvas, ui);
        BuildPause(canvas, ui);
        // Only the crash panel gets the retry button; running out of time offers restart and home.
        // The panel comes back as an out value because the two calls store it in different fields.
        BuildFail(canvas, ui, "LevelFailPanel", "Level Failed", "You crashed out of the ride.", out var fail, retry: true);
        ui.Result.LevelFailPanel = fail;
        BuildFail(canvas, ui, "TimesUpPanel", "Time's Up", "The clock ran out before the finish.", out var timesUp);
        ui.Result.TimesUpPanel = timesUp;
        // Added ahead of the completion panel, whose backdrop has an alpha of only 0.25 so that
        // the fireworks stay visible through it.
        BuildCelebration(canvas, ui);
        BuildComplete(canvas, ui, level);
        BuildRateUs(canvas, ui);

        // Added last to this canvas, after the HUD and the result panels, so that the fades can
        // cover them.
        var blackIn = Fade(canvas, "BlackIn", fadeIn: true);
        var blackOut = Fade(canvas, "BlackOut", fadeIn: false);

        // The loading panel has a canvas of its own with sort order 50 against 5 for the play
        // canvas, which ranks it above the HUD, the panels and the fades.
        var loadingCanvas = Canvas.Create("LoadingCanvas", sortOrder: 50).SceneObject;
        loadingCanvas.AddComponent<CanvasExpand>();
        var loading = LoadingPanel.Create(loadingCanvas);
        ui.LoadingPanel = loading;
        return new Built(ui, controls, blackIn, blackOut, loading);
    }

    // The pause button's key is handled by the play screen (so Escape can resume too); keep only its cap.
    private static void DropKey(Button b)
    {
        // The cap is a separate child of the button, so destroying the KeyButton leaves the drawn
        // key in place. A button without the component is left as it is.
        var k = b.GetComponent<KeyButton>();
        if (k != null) SceneObject.DestroyImmediate(k);
    }

    /// <summary>
    /// Makes an empty, inactive holder. The corner is given in fractions of the canvas, so (0, 0.5)
    /// is the middle of the left edge, and the offset is counted from there.
    /// </summary>
    private static SceneObject Slot(SceneObject canvas, string name, Vector2 corner, Vector2 size, Vector2 offset)
    {
        var rt = UiBuilder.Element(canvas, name, size);
        rt.Place(corner, size, offset);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// Makes a square icon button whose click and keys lead to the same action. RidingOnly marks
    /// its keys as meant for the ride, and Panel ties them to the parent that holds the controls.
    /// The cap names only the main key, not the alternative or the gamepad button.
    /// </summary>
    private static Button HudButton(SceneObject parent, string name, IconKind icon, Vector2 corner, Vector2 offset, KeyCode key, KeyCode alt, KeyCode pad, Action click)
    {
        var b = UiBuilder.IconButton(parent, name, icon, ButtonStyle.Dark, 130f);
        b.RectTransform.Place(corner, new Vector2(130f), offset);
        b.OnClick.AddListener(click);
        var k = b.SceneObject.AddComponent<KeyButton>();
        k.Key = key; k.AltKey = alt; k.GamepadKey = pad; k.RidingOnly = true;
        k.Panel = parent;
        KeyCap(b.SceneObject, key);
        return b;
    }

    /// <summary>A small key cap at the lower right of a button, naming its key.</summary>
    public static Text KeyCap(SceneObject button, KeyCode key, float height = 44f)
    {
        string text = KeyButton.CapText(key);
        // The cap grows with its text but is never narrower than it is high. At the default height
        // of 44, one character gives 22 + 18.48 = 40.48, so the width is 44; three characters give
        // 22 + 55.44 = 77.44.
        float width = MathF.Max(height, 22f + text.Length * height * 0.42f);
        var rt = UiBuilder.Element(button, "KeyCap", new Vector2(width, height));
        // The offset of 8 to the right and 8 down lets the cap stick out over the button's corner.
        rt.Place(new Vector2(1f, 0f), new Vector2(width, height), new Vector2(8f, -8f));
        var cap = rt.SceneObject.AddComponent<Image>();
        cap.Color = new Color(0.95f, 0.96f, 1f, 0.95f); cap.GradientBottom = Color.FromHex("#c9d2ea");
        cap.CornerRadius = 9f; cap.RaycastTarget = false; cap.ShadowSize = 6f;
        var t = UiBuilder.Label(rt.SceneObject, "Key", text, height * 0.56f, TextAlign.MiddleCenter, UiTheme.TextDark, bold: true);
        t.RectTransform.Stretch(2f);
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>
    /// Makes a labelled button placed from the bottom centre of the card, so a larger y offset is
    /// higher up. The same keys serve several dialogs, Backspace for restart and H for home among
    /// them, so each KeyButton is given its own panel to tell them apart. Parent and panel differ
    /// on purpose: the button lies in the card, while its keys belong to the whole panel.
    /// </summary>
    private static Button PanelButton(SceneObject parent, SceneObject panel, string name, string label, ButtonStyle style, IconKind icon, Vector2 offset, KeyCode key, KeyCode pad, Action click, float width = 340f)
    {
        var b = UiBuilder.Button(parent, name, label, style, new Vector2(width, 110f), icon);
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(width, 110f), offset);
        b.OnClick.AddListener(click);
        var k = b.SceneObject.AddComponent<KeyButton>();
        k.Key = key; k.GamepadKey = pad; k.Panel = panel;
        KeyCap(b.SceneObject, key);
        return b;
    }

    /// <summary>A full-screen dimmed panel with a centred card; returns the panel and the card.</summary>
    private static (SceneObject Panel, SceneObject Card) Dialog(SceneObject canvas, string name, string title, Vector2 size, Color accent)
    {
        // The backdrop is the object to show, hide and store; the card is its child and takes the
        // contents. Callers rely on the backdrop having an Image when they change its colour.
        var panel = UiBuilder.Backdrop(canvas, name).SceneObject;
        var card = UiBuilder.Panel(panel, "Card", size).SceneObject;
        var band = UiBuilder.Element(card, "TitleBand", new Vector2(size.X, 120f));
        // The band is narrower than the card by 40 units, so a card 1000 wide gets a band of 960,
        // set 20 units below the top edge.
        band.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 40f, 110f), new Vector2(0f, -20f));
        var bandImg = band.SceneObject.AddComponent<Image>();
        // Multiplying by 0.8 darkens the lower end of the gradient to four fifths of the accent,
        // while the factor of 1 leaves its alpha unchanged.
        bandImg.Color = accent; bandImg.GradientBottom = accent * new Color(0.8f, 0.8f, 0.8f, 1f); bandImg.CornerRadius = 22f; bandImg.RaycastTarget = false;
        var t = UiBuilder.Label(band.SceneObject, "Title", title, UiTheme.TitleSize, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        t.RectTransform.Stretch();
        t.ShadowColor = UiTheme.TextShadow;
        return (panel, card);
    }

    private static void BuildPause(SceneObject canvas, PlayUI ui)
    {
        var (panel, card) = Dialog(canvas, "LevelPausePanel", "Paused", new Vector2(820f, 620f), UiTheme.Secondary);
        // The column steps by 140 units with buttons 110 high, which leaves 30 between them.
        PanelButton(card, panel, "ResumeButton", "Resume", ButtonStyle.Success, IconKind.Play, new Vector2(0f, 330f), PauseKey, PadStart, ui.OnResumeClick, 500f);
        PanelButton(card, panel, "RestartButton", "Restart", ButtonStyle.Secondary, IconKind.Restart, new Vector2(0f, 190f), RestartKey, PadX, ui.OnRestartClick, 500f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(0f, 50f), HomeKey, PadB, ui.OnHomeClick, 500f);
        // Escape resumes through the play screen; the cap still shows it.
        var resume = card.Transform.Find("ResumeButton")!.SceneObject;
        // DestroyImmediate removes the component at once, so it cannot answer a key in the
        // meantime. The lookup above finds the button by the name given to PanelButton; renaming
        // only one of the two would make it throw.
        SceneObject.DestroyImmediate(resume.GetComponent<KeyButton>()!);
        panel.SetActive(false);
        ui.Pause.LevelPausePanel = panel;
    }

    private static void BuildFail(SceneObject canvas, PlayUI ui, string name, string title, string line, out SceneObject panel, bool retry = false)
    {
        // The retry button needs a row of its own, so the card grows from 560 to 700 and the
        // message moves up from 40 to 70. The restart and home buttons keep their places in both
        // forms.
        var (p, card) = Dialog(canvas, name, title, new Vector2(900f, retry ? 700f : 560f), UiTheme.Danger);
        var text = UiBuilder.Label(card, "Message", line, UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.TextMuted);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 80f), new Vector2(0f, retry ? 70f : 40f));
        if (retry)
        {
            // The quick way on, above the full restart: the same key as the respawn, and it works
            // from the moment of the crash, before this panel shows.
            var b = PanelButton(card, p, "RetryButton", "Retry from checkpoint", ButtonStyle.Success, IconKind.Respawn, new Vector2(0f, 195f), RespawnKey, PadA, ui.OnRetryClick, 740f);
            // Set on this button alone. PanelButton always adds a KeyButton, so the lookup cannot
            // come back empty.
            b.GetComponent<KeyButton>()!.WhileDown = true;
        }
        // Two buttons of the default width 340 at x = -200 and 200 span -370 to 370, which is the
        // 740 given to the retry button above them.
        PanelButton(card, p, "RestartButton", "Restart", ButtonStyle.Primary, IconKind.Restart, new Vector2(-200f, 50f), RestartKey, PadX, ui.OnRestartClick);
        PanelButton(card, p, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(200f, 50f), HomeKey, PadB, ui.OnHomeClick);
        // Switched on from the start and grown from nothing when the result comes.
        p.Transform.LocalScale = Vector3.Zero;
        // Unlike the pause and completion panels, this one is returned still active, so raising
        // its scale is enough to show it.
        panel = p;
    }

    private static void BuildComplete(SceneObject canvas, PlayUI ui, LevelItem? level)
    {
        var (panel, card) = Dialog(canvas, "LevelCompletePanel", "Level Complete", new Vector2(1000f, 760f), UiTheme.Success);
        // The backdrop stays light so the fireworks show through.
        panel.GetComponent<Image>()!.Color = new Color(0.03f, 0.05f, 0.12f, 0.25f);

        // The row for the stars is set 150 units below the card's top edge, which clears the title
        // band ending at 20 + 110 = 130.
        var stars = UiBuilder.Element(card, "Stars", new Vector2(600f, 170f));
        stars.Place(new Vector2(0.5f, 1f), new Vector2(600f, 170f), new Vector2(0f, -150f));
        var fx = stars.SceneObject.AddComponent<starFxController>();
        fx.delay = 0.45f;
        // The three slots stand 190 apart, the middle one larger and 20 units higher than its
        // neighbours. For i = 0 the size is 130 at (-190, -10), for i = 1 it is 170 at (0, 10),
        // and for i = 2 it is 130 at (190, -10).
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 170f : 130f;
            var slot = UiBuilder.Element(stars.SceneObject, $"StarSlot{i + 1}", new Vector2(size));
            slot.Place(new Vector2(0.5f, 0.5f), new Vector2(size), new Vector2((i - 1) * 190f, i == 1 ? 10f : -10f));
            var outline = slot.SceneObject.AddComponent<Icon>();
            outline.Kind = IconKind.StarOutline; outline.Color = new Color(1f, 1f, 1f, 0.35f);
            var lit = UiBuilder.Element(slot.SceneObject, "Star").Stretch();
            var star = lit.SceneObject.AddComponent<Icon>();
            star.Kind = IconKind.Star; star.Color = UiTheme.Coin;
            // The outline stays visible in its slot, so a star that was not earned shows as an
            // empty shape.
            lit.SceneObject.SetActive(false);
            // Stored from left to right. The array belongs to the controller and must have at
            // least three places before this loop runs.
            fx.starFX[i] = lit.SceneObject;
        }

        var earnRow = StuntCycle.UI.GameWidgets.CoinBadge(card, "Earning", "0 xp", 90f);
        // The returned text lies inside the badge, so its parent is what has to be moved. The size
        // and height match the time box, and the offsets of -180 and 180 put the two side by side.
        earnRow.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(330f, 90f), new Vector2(-180f, -20f));
        ui.Result.EarningText = earnRow;

        var timeBox = UiBuilder.Element(card, "TimeBox", new Vector2(330f, 90f));
        timeBox.Place(new Vector2(0.5f, 0.5f), new Vector2(330f, 90f), new Vector2(180f, -20f));
        var caption = UiBuilder.Label(timeBox.SceneObject, "Caption", "Time left", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(330f, 36f), Vector2.Zero);
        // This text and the best time below are placeholders; both labels are kept in ui.Result so
        // that the real values can be written when the level ends.
        var time = UiBuilder.Label(timeBox.SceneObject, "TotalTimeTakeText", "0 Sec", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
        time.RectTransform.Place(new Vector2(0f, 0f), new Vector2(170f, 58f), Vector2.Zero);
        ui.Result.TotalTimeTakeText = time;
        var best = UiBuilder.Label(timeBox.SceneObject, "BestTimeText", "Best --:--", UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.Coin, bold: true);
        best.RectTransform.Place(new Vector2(1f, 0f), new Vector2(170f, 58f), Vector2.Zero);
        ui.Result.BestTimeText = best;

        // Three buttons 280 wide at a spacing of 310 leave gaps of 30. The default width of 340
        // would make them overlap.
        PanelButton(card, panel, "RestartButton", "Restart", ButtonStyle.Secondary, IconKind.Restart, new Vector2(-310f, 50f), RestartKey, PadX, ui.OnRestartClick, 280f);
        PanelButton(card, panel, "NextButton", "Next", ButtonStyle.Primary, IconKind.Next, new Vector2(0f, 50f), NextKey, PadA, ui.OnNextLevelClick, 280f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(310f, 50f), HomeKey, PadB, ui.OnHomeClick, 280f);
        // Hidden by being inactive at normal scale, so it has to be activated to be seen.
        panel.SetActive(false);
        ui.Result.LevelCompletePanel = panel;
    }

    private static void BuildRateUs(SceneObject canvas, PlayUI ui)
    {
        var (panel, card) = Dialog(canvas, "RateUsPopUp", "Level Complete", new Vector2(960f, 620f), UiTheme.Success);
        // A little darker than the completion panel's backdrop, with an alpha of 0.35 against
        // 0.25, but still clear enough to see the scene behind.
        panel.GetComponent<Image>()!.Color = new Color(0.03f, 0.05f, 0.12f, 0.35f);
        var text = UiBuilder.Label(card, "Message", "Enjoying the ride? Rate the game and tell us what you think!", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.TextLight);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 140f), new Vector2(0f, 60f));
        text.Wrap = true;
        // Rate takes the place that restart has on the completion panel; next and home keep the
        // same keys and positions on both.
        PanelButton(card, panel, "RateButton", "Rate", ButtonStyle.Success, IconKind.Star, new Vector2(-310f, 50f), RateKey, PadY, ui.OnRateUs, 280f);
        PanelButton(card, panel, "NextButton", "Next", ButtonStyle.Primary, IconKind.Next, new Vector2(0f, 50f), NextKey, PadA, ui.OnNextLevelClick, 280f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(310f, 50f), HomeKey, PadB, ui.OnHomeClick, 280f);
        panel.SetActive(false);
        ui.Result.RateUsPopUp = panel;
    }

    private static void BuildCelebration(SceneObject canvas, PlayUI ui)
    {
        var rt = UiBuilder.Element(canvas, "CompleteCelebration").Stretch();
        rt.SceneObject.AddComponent<Fireworks>();
        rt.SceneObject.SetActive(false);
        ui.Result.CompleteCelebration = rt.SceneObject;
    }

    /// <summary>
    /// Makes a black cover for the whole canvas. The flag goes to ToBlack, so BlackIn is the one
    /// that darkens the screen, over 2 seconds, and BlackOut is the one that clears it, over 1
    /// second. Both start inactive and let pointer input through.
    /// </summary>
    private static SceneObject Fade(SceneObject canvas, string name, bool fadeIn)
    {
        var img = UiBuilder.Element(canvas, name).Stretch().SceneObject.AddComponent<Image>();
        img.Color = Color.Black;
        img.RaycastTarget = false;
        var fade = img.SceneObject.AddComponent<BlackFade>();
        fade.ToBlack = fadeIn;
        fade.Seconds = fadeIn ? 2f : 1f;
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    // The tutorial's hints stack as compact rows down the left side, under the pause button, so the
    // track ahead and the rider stay in view while the player reads them.
    private const float HintWidth = 540f, HintHeight = 60f, HintStep = 68f, HintTop = -200f, HintLeft = 40f;

    /// <summary>The tutorial overlay: one row per control with its keys, the other keys below them, and the skip button.</summary>
    private static void BuildTutorial(SceneObject canvas, PlayUI ui)
    {
        // The panel covers the canvas with a light tint that takes no pointer input. The hint
        // rows, the key legend and the skip button are its children, so its scale hides or shows
        // them together.
        var panel = UiBuilder.Element(canvas, "TutorialPanel").Stretch().SceneObject;
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.05f, 0.12f, 0.22f);
        dim.RaycastTarget = false;
        // Builds one row: a round icon at the left, the key caps at the right and the text between
        // them. It captures the panel, so it can only be used after the panel is made. An empty
        // key array gives a row without caps.
        SceneObject Hint(string name, string text, KeyCode[] keys, IconKind icon, int row)
        {
            var rt = UiBuilder.Element(panel, name, new Vector2(HintWidth, HintHeight));
            // Rows go down from the top left corner. Row 0 is at y = -200 and row 7 at -200 - 7 *
            // 68 = -676; a step of 68 with a height of 60 leaves 8 units between rows.
            rt.Place(new Vector2(0f, 1f), new Vector2(HintWidth, HintHeight), new Vector2(HintLeft, HintTop - row * HintStep));
            var card = rt.SceneObject.AddComponent<Image>();
            card.Color = UiTheme.PanelTop.WithAlpha(0.92f); card.GradientBottom = UiTheme.PanelBottom.WithAlpha(0.92f); card.CornerRadius = 18f;
            card.OutlineColor = new Color(1f, 0.82f, 0.25f, 0.7f); card.OutlineWidth = 2f; card.ShadowSize = 10f; card.RaycastTarget = false;
            var iconBg = UiBuilder.Element(rt.SceneObject, "Button", new Vector2(48f));
            iconBg.Place(new Vector2(0f, 0.5f), new Vector2(48f), new Vector2(8f, 0f));
            var bg = iconBg.SceneObject.AddComponent<Image>();
            // The radius is half of the 48-unit square, which makes the background a circle.
            bg.Color = UiTheme.Secondary; bg.GradientBottom = UiTheme.SecondaryBottom; bg.CornerRadius = 24f; bg.RaycastTarget = false;
            var ic = UiBuilder.Element(iconBg.SceneObject, "Icon").Stretch(12f).SceneObject.AddComponent<Icon>();
            ic.Kind = icon; ic.Color = UiTheme.TextLight;
            // Key caps from the right edge inwards; the text takes what is left.
            float x = HintWidth - 10f;
            // Going backwards through the array while moving left keeps the caps in reading order,
            // with the first key leftmost.
            for (int i = keys.Length - 1; i >= 0; i--)
            {
                var capText = KeyButton.CapText(keys[i]);
                // With one character the sum is 37, so the minimum of 44 applies. Two such caps
                // put x at 530 - 44 - 8 - 44 - 8 = 426, where the text must end.
                float w = MathF.Max(44f, 20f + capText.Length * 17f);
                x -= w;
                var capRt = UiBuilder.Element(rt.SceneObject, "Key" + capText, new Vector2(w, 44f));
                capRt.Place(new Vector2(0f, 0.5f), new Vector2(w, 44f), new Vector2(x, 0f));
                var cap = capRt.SceneObject.AddComponent<Image>();
                cap.Color = new Color(0.95f, 0.96f, 1f, 0.95f); cap.GradientBottom = Color.FromHex("#c9d2ea"); cap.CornerRadius = 8f; cap.RaycastTarget = false;
                var k = UiBuilder.Label(capRt.SceneObject, "Key", capText, 24f, TextAlign.MiddleCenter, UiTheme.TextDark, bold: true);
                k.RectTransform.Stretch(2f);
                k.ShrinkToFit = true;
                x -= 8f;
            }
            var label = UiBuilder.Label(rt.SceneObject, "Text", text, 26f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
            // The text starts at 68, right of the icon. With x at 426 it gets 356 units, and
            // without caps 530 - 70 = 460. The minimum of 80 keeps some room for it if the caps
            // take nearly the whole row.
            label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(MathF.Max(80f, x - 70f), HintHeight), new Vector2(68f, 0f));
            label.ShrinkToFit = true;
            // Each hint starts at zero scale inside a panel that is also at zero scale, so both
            // have to be raised before a row appears. This lets the hints come up one at a time.
            rt.SceneObject.Transform.LocalScale = Vector3.Zero;
            return rt.SceneObject;
        }
        // The riding keys are written out here, while the play screen's own keys come from its
        // constants. A change to the riding keys has to be repeated in these rows.
        ui.Tutorial.TutorialRace = Hint("TutorialRace", "Pedal to ride forward", new[] { KeyCode.UpArrow, KeyCode.W }, IconKind.ArrowUp, 0);
        ui.Tutorial.TutorialBrake = Hint("TutorialBrake", "Brake", new[] { KeyCode.DownArrow, KeyCode.S }, IconKind.ArrowDown, 1);
        ui.Tutorial.TutorialLeft = Hint("TutorialLeft", "Steer left", new[] { KeyCode.LeftArrow, KeyCode.A }, IconKind.ArrowLeft, 2);
        ui.Tutorial.TutorialRight = Hint("TutorialRight", "Steer right", new[] { KeyCode.RightArrow, KeyCode.D }, IconKind.ArrowRight, 3);
        ui.Tutorial.TutorialWheelie = Hint("TutorialWheelie", "Hard pedalling: a wheelie", new[] { KeyCode.Alpha2 }, IconKind.ArrowUp, 4);
        ui.Tutorial.TutorialCamera = Hint("TutorialCamera", "Handlebar camera", new[] { CameraKey }, IconKind.Camera, 5);
        ui.Tutorial.TutorialTimeLeft = Hint("TutorialTimeLeft", "Reach the finish in time", Array.Empty<KeyCode>(), IconKind.Play, 6);
        ui.Tutorial.TutorialPause = Hint("TutorialPause", "Pause", new[] { PauseKey, PauseAltKey }, IconKind.Pause, 7);
        // Never shown: its key is in the lines below.
        ui.Tutorial.TutorialRespawn = Hint("TutorialRespawn", "Back to the last checkpoint", new[] { RespawnKey }, IconKind.Respawn, 8);

        // The play screen's other keys, under the hints.
        const float legendHeight = 90f;
        var legendBack = UiBuilder.Element(panel, "KeysLegendBack", new Vector2(HintWidth, legendHeight));
        // The legend takes the place of row 8, at y = -200 - 544 = -744, the same spot as the
        // respawn hint above. Showing that hint as well would put the two on top of each other.
        legendBack.Place(new Vector2(0f, 1f), new Vector2(HintWidth, legendHeight), new Vector2(HintLeft, HintTop - 8 * HintStep));
        var pill = legendBack.SceneObject.AddComponent<Image>();
        pill.Color = new Color(0.05f, 0.07f, 0.15f, 0.72f); pill.CornerRadius = 18f; pill.RaycastTarget = false;
        // The names of the play screen's keys come from the constants and follow any change to
        // them; the R is plain text and has to be edited by hand.
        var legend = UiBuilder.Label(legendBack.SceneObject, "KeysLegend",
            $"{KeyButton.CapText(RespawnKey)} back to the checkpoint   ·   R back on the wheels\n" +
            $"after a ride: {KeyButton.CapText(RestartKey)} restart, {KeyButton.CapText(NextKey)} next, {KeyButton.CapText(HomeKey)} home",
            20f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
        legend.RectTransform.Stretch(14f);
        legend.LineSpacing = 1.3f;
        legend.ShadowColor = UiTheme.TextShadow;

        var skip = UiBuilder.Button(panel, "SkipButton", "Let's ride", ButtonStyle.Primary, new Vector2(420f, 120f), IconKind.Play);
        skip.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 120f), new Vector2(0f, 70f));
        skip.OnClick.AddListener(ui.OnSkipClick);
        var k = skip.SceneObject.AddComponent<KeyButton>();
        // Return and the A button also mean "next" on the result panels, so the panel reference is
        // what ties them to the tutorial here.
        k.Key = SkipKey; k.GamepadKey = PadA; k.Panel = panel;
        KeyCap(skip.SceneObject, SkipKey);

        // The panel stays active at zero scale, as the fail panels do, so it is shown by scaling
        // it up.
        panel.Transform.LocalScale = Vector3.Zero;
        ui.Tutorial.TutorialPanel = panel;
    }
}
