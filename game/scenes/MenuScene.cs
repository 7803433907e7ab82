/*
 * Builds the main menu scene entirely in code and wires it to one MainView. Build sets up the 3D
 * garage stage, then a canvas, then calls one builder per screen; each builder creates its
 * widgets, connects their clicks and stores what the view needs in the view's fields. Those fields
 * are also how the builders share state: panels must be assigned before the builder that fills
 * them runs, and the two Wire methods look up buttons by name in panels built earlier. The view's
 * object stays inactive until the end, so the view starts with its fields filled. Small helpers
 * for buttons, labels, plates and pop-ups keep size, anchor and offset handling in one place.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Loading;
using StuntCycle.Menu;
using StuntCycle.Profile;
using StuntCycle.UI;
using Color = StuntCycle.Engine.Color;

namespace StuntCycle.Scenes;

/// <summary>
/// The menu scene "MainMenu": the garage stage in 3D behind three full-screen panels (main menu,
/// garage, level selection), the pop-ups, the controls and profile panels, all wired to one
/// <see cref="MainView"/>.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "MainMenu";
    /// <summary>
    /// Decides both where a row of tiles breaks and how wide a column is. The list is 1120 wide, so
    /// four columns give about 280 each, enough for a 230 tile with its 252 glow; a fifth column
    /// would leave only 224 and make the tiles overlap.
    /// </summary>
    public const int LevelColumns = 4;
    /// <summary>The volume sliders run from the mixer's floor (silent) to full level, in decibels.</summary>
    public const float MusicMinDb = AudioMixer.FloorDb, MusicMaxDb = 0f;

    /// <summary>
    /// One highlight colour for the focus ring, the level glows, the chosen control scheme and the
    /// avatar rings, so that "selected" looks the same everywhere in the menu.
    /// </summary>
    private static readonly Color GlowColor = Color.FromHex("#ffd23f");

    /// <summary>
    /// The order matters. Panels come before the builders that fill them, BuildMainMenu before
    /// BuildProfile, which needs its profile display, and BuildPopUps before the two Wire calls,
    /// which read the settings panel from the view.
    /// </summary>
    public static void Build()
    {
        var target = GarageStage.BuildSet();
        var camera = GarageStage.BuildCamera(target);
        var orbit = camera.SceneObject.AddComponent<CameraRotation>();
        // The orbit turns round the same object the camera was built for, and starts with rotation
        // switched off.
        orbit.vehicleRoot = target;
        orbit.CanRotate = false;
        var bicycles = new List<SceneObject>();
        // Creates one display bicycle per catalogue index, so position i in the list is bicycle i.
        // All start hidden; the view gets the list and can show one at a time.
        for (int i = 0; i < Bicycles.Count; i++)
        {
            var b = GarageStage.DisplayBicycle(i);
            b.SetActive(false);
            bicycles.Add(b);
        }

        var canvas = Canvas.Create("MenuCanvas");
        canvas.SceneObject.AddComponent<CanvasFit>();
        var root = canvas.SceneObject;
        var viewObject = new SceneObject("MainView");
        viewObject.SetActive(false); // fields first; the view starts once everything is wired
        var v = viewObject.AddComponent<MainView>();
        v.BicycleCamera = orbit;
        v.Bicycles = bicycles;

        // The only one of the four panels that starts in place. The other three start parked at
        // MainView.ParkedHeight and stay out of view until they are moved in.
        v.DummyPanel = FullPanel(root, "DummyPanel", parked: false);
        v.MainMenuPanel = FullPanel(root, "MainMenuPanel", parked: true);
        v.BicyclePanel = FullPanel(root, "BicyclePanel", parked: true);
        v.LevelsPanel = FullPanel(root, "LevelsPanel", parked: true);
        // The avatar picture, name label and pill are made with the main menu but belong to the
        // profile dialog's logic, so they are kept here until BuildProfile can use them.
        var profileDisplay = BuildMainMenu(v);
        BuildGarage(v);
        BuildLevels(v);
        BuildLoading(v, root);
        BuildPrivacy(v, root);
        v.Notifications = UiBuilder.Backdrop(root, "Notifications").SceneObject;
        v.Notifications.SetActive(false);
        BuildPopUps(v, root);
        var controls = BuildControlsPanel(root);
        var help = BuildHelp(root);
        // Needs the settings pop-up and the main menu to exist already: it takes the volume
        // sliders from the view and finds buttons by name in both panels.
        WireSettingsExtras(v, controls, help);
        WireKeys(v, KeysPanelBuilder.Build(root));
        var login = BuildProfile(root, profileDisplay);

        var focus = viewObject.AddComponent<MenuFocus>();
        // Passed as a function, not a value, so the scope is read from the view whenever it is
        // asked for and follows the view as panels and pop-ups change.
        focus.Scope = () => v.FocusScope;
        focus.Ring = FocusRing();
        login.menuFocus = focus;
        // Everything the view reads has been assigned by now. Activating it earlier would let it
        // start with null fields.
        viewObject.SetActive(true);
    }

    // ---- building blocks ----

    private static SceneObject FullPanel(SceneObject parent, string name, bool parked)
    {
        // The panel fills its parent and is then shifted straight up if parked. Only the position
        // differs, so bringing it in means returning its anchored position to zero.
        var rt = UiBuilder.Element(parent, name).Stretch();
        if (parked) rt.AnchoredPosition = new Vector2(0f, MainView.ParkedHeight);
        rt.SceneObject.AddComponent<OffscreenPanel>();
        return rt.SceneObject;
    }

    /// <summary>
    /// Creates, places and connects a text button in one call. Offsets count from the anchor's own
    /// corner or edge with y pointing up: a button 100 high at Bottom with offset 40 covers 40 to
    /// 140. Offsets from a top or right anchor are therefore negative.
    /// </summary>
    private static Button Btn(SceneObject parent, string name, string label, Action onClick, Vector2 anchor, Vector2 offset,
        Vector2? size = null, ButtonStyle style = ButtonStyle.Secondary, IconKind? icon = null)
    {
        // Without an explicit size the button is 340 by 104. The same value goes to the builder
        // and to Place, so the two cannot disagree.
        var sz = size ?? new Vector2(340f, 104f);
        var b = UiBuilder.Button(parent, name, label, style, sz, icon);
        b.RectTransform.Place(anchor, sz, offset);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The icon counterpart of Btn. One number serves as both width and height, so the button is
    /// always square.
    /// </summary>
    private static Button Round(SceneObject parent, string name, IconKind icon, Action onClick, Vector2 anchor, Vector2 offset,
        float size = 110f, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UiBuilder.IconButton(parent, name, icon, style, size);
        b.RectTransform.Place(anchor, new Vector2(size), offset);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The box is the area the text is aligned in, not the font size. Bold also turns on the
    /// shadow, so body text passed with bold: false comes out flat. A null colour is handed on to
    /// UiBuilder.Label.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, bool bold = true, Color? color = null)
    {
        var t = UiBuilder.Label(parent, name, text, size, align, color, bold);
        t.RectTransform.Place(anchor, box, offset);
        if (bold) t.ShadowColor = UiTheme.TextShadow;
        return t;
    }

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f), Bottom = new(0.5f, 0f), BottomLeft = Vector2.Zero, BottomRight = new(1f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>The balance pill with its free-coins and settings buttons, top right of a panel.</summary>
    private static Text TopBar(MainView v, SceneObject panel)
    {
        // Each panel gets its own bar, and the returned text goes into a separate view field per
        // panel, so a change of balance has to be written to all of them.
        var coins = GameWidgets.CoinBadge(panel, "Balance", "0 xp", 92f);
        // CoinBadge returns the text inside the pill, so it is the parent that must be placed.
        // From the right edge, Settings covers 40 to 140, the video button 170 to 270, and the
        // pill starts at 300, leaving gaps of 30.
        coins.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(92f * 3.6f, 92f), new Vector2(-300f, -40f));
        Round(panel, "FreeCoinsButton", IconKind.Video, v.OnFreeCashClicked, TopRight, new Vector2(-170f, -36f), 100f, ButtonStyle.Success);
        Round(panel, "SettingsButton", IconKind.Settings, v.OnSettingsButtonClicked, TopRight, new Vector2(-40f, -36f), 100f);
        return coins;
    }

    /// <summary>An outline drawn round the control the keyboard or gamepad has focused, on a canvas above the menus.</summary>
    public static Image FocusRing()
    {
        var c = Canvas.Create("FocusCanvas", 50);
        c.SceneObject.AddComponent<CanvasFit>();
        var rt = UiBuilder.Element(c.SceneObject, "FocusRing");
        // Anchored to the canvas's bottom-left corner, so the ring's position is a plain canvas
        // coordinate, whichever control it surrounds.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var ring = rt.SceneObject.AddComponent<Image>();
        ring.Color = Color.Clear;
        ring.OutlineColor = GlowColor;
        ring.OutlineWidth = 6f;
        ring.CornerRadius = 30f;
        // The ring lies over the focused control, so it must let clicks through to it.
        ring.RaycastTarget = false;
        // Starts hidden; Build hands the ring to MenuFocus.
        ring.Enabled = false;
        return ring;
    }

    // ---- the main menu ----

    private static (AvatarPicture Avatar, Text Name, Button Pill) BuildMainMenu(MainView v)
    {
        // The panel was assigned by Build just before. The returned tuple carries the parts of the
        // profile display that BuildProfile later connects to the dialog.
        var p = v.MainMenuPanel;
        var title = Label(p, "Title", SplashScene.GameName, 104f, Top, new Vector2(0f, -34f), new Vector2(760f, 140f), color: UiTheme.Coin);
        title.ShadowColor = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        title.ShadowOffset = new Vector2(5f, -7f);

        // Profile display, top left.
        var pill = UiBuilder.Element(p, "Profile", new Vector2(520f, 120f));
        pill.Place(TopLeft, new Vector2(520f, 120f), new Vector2(40f, -36f));
        var pillImg = pill.SceneObject.AddComponent<Image>();
        pillImg.Color = new Color(0.06f, 0.08f, 0.16f, 0.72f); pillImg.CornerRadius = 60f;
        // The pill is the way to change the profile: a click or Enter opens the dialog.
        var pillButton = pill.SceneObject.AddComponent<Button>();
        // The button component sits on the same object as the rounded background, which serves as
        // its graphic, so the whole pill reacts and not just the name or picture.
        pillButton.TargetGraphic = pillImg;
        var av = UiBuilder.Element(pill.SceneObject, "Avatar");
        av.Place(Left, new Vector2(104f), new Vector2(8f, 0f));
        var avatar = av.SceneObject.AddComponent<AvatarPicture>();
        // Empty until the profile code fills it. The label starts at 130, clear of the avatar that
        // ends at 112, and ends at 500 inside the 520-wide pill.
        var name = Label(pill.SceneObject, "Name", "", 40f, Left, new Vector2(130f, 0f), new Vector2(370f, 70f), TextAlign.MiddleLeft);
        // Names vary in length, so a long one is made smaller instead of running out of the pill.
        name.ShrinkToFit = true;

        v.CashTextMainMenu = TopBar(v, p);
        var play = Btn(p, "PlayButton", "PLAY", v.OnMainMenuPlayButtonClicked, Centre, new Vector2(0f, -170f), new Vector2(520f, 160f), ButtonStyle.Primary, IconKind.Play);
        // Marks PLAY as the control the keyboard or gamepad focus should start on in this panel.
        // The other panels and dialogs mark their own main button the same way.
        play.SceneObject.AddComponent<MenuFocusDefault>();

        string[] names = { "Rate us", "More games", "Privacy", "How to play" };
        // Runs parallel to the names above, so the two must keep the same order and length. "How
        // to play" has an empty action because its help panel does not exist yet;
        // WireSettingsExtras adds the real listener.
        Action[] acts = { v.OnRateUsButtonClicked, v.OnMoreFunButtonClicked, v.OnPrivacyPolicyButtonClicked, () => { } };
        // Object names are the labels without spaces, so "How to play" becomes "HowtoplayButton",
        // which WireSettingsExtras looks up: changing that label breaks the lookup. The buttons
        // are centred at x = -425, -55, 315 and 685, 30 apart; the added 130 moves the row right,
        // away from the Exit and Editor column.
        for (int i = 0; i < names.Length; i++)
            Btn(p, names[i].Replace(" ", "") + "Button", names[i], acts[i], Bottom, new Vector2((i - 1.5f) * 370f + 130f, 40f), new Vector2(340f, 100f));
        // The track editor opens from here on a new track of the player's own.
        Btn(p, "EditorButton", "Editor", () => p.Engine?.Scenes.LoadScene(EditorScene.SceneName), BottomLeft, new Vector2(40f, 160f), new Vector2(240f, 96f), ButtonStyle.Secondary);
        // The number tells the view which panel Back was pressed in: 0 for the main menu, 1 for
        // the garage, 2 for level selection.
        Btn(p, "ExitButton", "Exit", () => v.OnBackClicked(0), BottomLeft, new Vector2(40f, 40f), new Vector2(240f, 96f), ButtonStyle.Danger, IconKind.Close);

        // Slots the cross-promotion fills; they start empty and the more-apps pair hidden.
        v.PlayButtonAds = UiBuilder.Element(p, "PlayButtonAds", new Vector2(420f, 150f)).Place(Right, new Vector2(420f, 150f), new Vector2(-40f, -60f)).SceneObject;
        v.Native = UiBuilder.Element(p, "Native", new Vector2(620f, 150f)).Place(Right, new Vector2(420f, 150f), new Vector2(-40f, -230f)).SceneObject;
        var more = Btn(p, "MoreAppsButton", "More apps", () => { }, TopLeft, new Vector2(40f, -180f), new Vector2(300f, 96f));
        // Hidden along with its page. Both are passed to Promotions.AttachMoreApps below, and the
        // button's own click action is empty.
        more.SceneObject.SetActive(false);
        var page = UiBuilder.Element(p, "MoreAppsPage").Stretch().SceneObject;
        page.SetActive(false);
        Promotions.AttachPlayButton(v.PlayButtonAds);
        Promotions.AttachNative(v.Native);
        Promotions.AttachMoreApps(page, more.SceneObject, p);
        page.AddComponent<OverlayPage>();
        return (avatar, name, pillButton);
    }

    // ---- the garage ----

    private static void BuildGarage(MainView v)
    {
        var p = v.BicyclePanel;
        Round(p, "BackButton", IconKind.Back, () => v.OnBackClicked(1), TopLeft, new Vector2(40f, -36f));
        Label(p, "Title", "Garage", 84f, Top, new Vector2(0f, -50f), new Vector2(800f, 110f));
        v.CashTextBicyclePanel = TopBar(v, p);
        Round(p, "LeftArrow", IconKind.ArrowLeft, v.OnLeftArrowButtonClicked, Left, new Vector2(60f, 40f), 140f);
        Round(p, "RightArrow", IconKind.ArrowRight, v.OnRightArrowButtonClicked, Right, new Vector2(-60f, 40f), 140f);
        // Left and Right turn the bicycles, as the arrows on screen do.
        var arrows = p.AddComponent<MenuArrowKeys>();
        arrows.Left = v.OnLeftArrowButtonClicked;
        arrows.Right = v.OnRightArrowButtonClicked;

        // The stage behind is a light grey: gold and green text need a dark plate to read.
        var namePlate = Plate(p, "BicycleNamePlate", Bottom, new Vector2(0f, 247f), new Vector2(480f, 96f));
        var nameLabel = Label(namePlate, "BicycleName", "", 64f, Centre, Vector2.Zero, new Vector2(460f, 90f), color: UiTheme.Coin);
        // The view gets no reference to this label. The GarageNameLabel component on the same
        // object holds it instead.
        nameLabel.SceneObject.AddComponent<GarageNameLabel>().Label = nameLabel;

        // Beside the price, clear of the bicycle, on a plate of its own like the texts.
        var lockPlate = Plate(p, "LockedImage", BottomRight, new Vector2(-516f, 180f), new Vector2(100f));
        var lockRt = UiBuilder.Element(lockPlate, "Lock").Stretch(20f);
        var lockIcon = lockRt.SceneObject.AddComponent<Icon>();
        lockIcon.Kind = IconKind.Lock; lockIcon.Color = new Color(1f, 1f, 1f, 0.92f);
        // The view gets the whole plate, not just the icon, so hiding it removes the dark
        // background too. Its right edge is 516 from the panel's edge, 16 beyond the price badge,
        // which ends at 500.
        v.lockedImage = lockPlate;

        var card = UiBuilder.Panel(p, "Stats", new Vector2(640f, 320f));
        card.RectTransform.Place(BottomLeft, new Vector2(640f, 320f), new Vector2(40f, 40f));
        card.Color = card.Color.WithAlpha(0.88f);
        // The order here must match the tuple assignment after the loop, which maps index 0, 1 and
        // 2 to the speed, brakes and grip bars.
        string[] bars = { "Speed", "Brakes", "Grip" };
        var fills = new Image[3];
        // Rows are 90 apart. In each, the 60-high label starts at 40 and the 34-high bar at 53, so
        // both are centred at 70. The third label ends at 280, inside the 320-high card.
        for (int i = 0; i < 3; i++)
        {
            Label(card.SceneObject, bars[i] + "Label", bars[i], 40f, TopLeft, new Vector2(36f, -40f - i * 90f), new Vector2(200f, 60f), TextAlign.MiddleLeft);
            fills[i] = UiBuilder.FillBar(card.SceneObject, bars[i] + "FillBar", 0.5f, new Vector2(340f, 34f));
            // FillBar returns the moving fill, whose length shows the value. The track round it is
            // its parent, and that is what gets placed.
            fills[i].SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(340f, 34f), new Vector2(-36f, -53f - i * 90f));
        }
        (v.SpeedFillBar, v.BrakesFillBar, v.GripFillBar) = (fills[0], fills[1], fills[2]);

        // Covers exactly the same rectangle as the price badge below, 460 by 100 at the same
        // offset. Only one of the two can be readable at a time, so both go to the view as objects
        // that can be switched.
        var ownedPlate = Plate(p, "OwnedPlate", BottomRight, new Vector2(-40f, 180f), new Vector2(460f, 100f));
        Label(ownedPlate, "OwnedText", "Owned", 54f, Centre, Vector2.Zero, new Vector2(440f, 80f), color: UiTheme.Success);
        v.OwnedText = ownedPlate;
        var price = GameWidgets.CoinBadge(p, "PriceObject", "0 xp", 100f);
        var priceRt = price.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        priceRt.Place(BottomRight, new Vector2(460f, 100f), new Vector2(-40f, 180f));
        v.PriceObject = priceRt.SceneObject;
        v.VehiclePriceText = price;
        // Buy and Ride share one spot and size as well, so the view has to show one and hide the
        // other, depending on whether the bicycle is owned.
        v.BuyButton = Btn(p, "BuyButton", "Buy", v.OnBuyButtonYesClicked, BottomRight, new Vector2(-40f, 40f), new Vector2(460f, 120f), ButtonStyle.Success, IconKind.Coin).SceneObject;
        var ride = Btn(p, "BicyclePlayButton", "Ride", v.OnBicycleSelectionPlayClicked, BottomRight, new Vector2(-40f, 40f), new Vector2(460f, 120f), ButtonStyle.Primary, IconKind.Next);
        ride.SceneObject.AddComponent<MenuFocusDefault>();
        v.BicyclePlayButton = ride.SceneObject;
        // Both buttons that share the spot carry the focus mark, so whichever is showing can take
        // the focus.
        v.BuyButton.AddComponent<MenuFocusDefault>();
        // The coin keeps its gold: tinted like the label it was a dark blot.
        if (v.BuyButton.GetComponentInChildren<Icon>() is { } coin) coin.Color = Color.White;
    }

    /// <summary>A dark rounded plate for text over the light stage; the text goes inside it.</summary>
    private static SceneObject Plate(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = UiBuilder.Element(parent, name, size);
        rt.Place(anchor, size, offset);
        var img = rt.SceneObject.AddComponent<Image>();
        // A corner radius of half the height makes the ends fully round: the 100 by 100 lock plate
        // becomes a circle, the wider ones capsules. The plate is only a background, so it takes
        // no pointer input.
        img.Color = new Color(0.06f, 0.08f, 0.16f, 0.78f); img.CornerRadius = size.Y * 0.5f; img.RaycastTarget = false;
        return rt.SceneObject;
    }

    // ---- level selection ----

    private static void BuildLevels(MainView v)
    {
        // The level list, the description card and PLAY share this panel. The number of tiles
        // follows the level catalogue.
        var p = v.LevelsPanel;
        Round(p, "BackButton", IconKind.Back, () => v.OnBackClicked(2), TopLeft, new Vector2(40f, -36f));
        Label(p, "Title", "Choose a level", 84f, Top, new Vector2(0f, -50f), new Vector2(900f, 110f));
        v.CashTextLevelsPanel = TopBar(v, p);

        var list = UiBuilder.ScrollView(p, "LevelList", new Vector2(1120f, 820f), rowSpacing: 26f);
        list.RectTransform.Place(Left, new Vector2(1120f, 820f), new Vector2(50f, -60f));
        // The scroll position is dropped; the view only learns that the list was moved.
        list.OnScrolled.AddListener(_ => v.OnScrollRectClick());
        list.SceneObject.AddComponent<ListTouch>().View = v;
        var content = list.Content!.SceneObject;
        var catalog = DataProvider.GetLevelsDataList();
        var levels = new SceneObject[catalog.Count];
        var glows = new SceneObject[catalog.Count];
        // Runs while the row's first index is still inside the catalogue, and the inner loop stops
        // at its end. Ten levels give rows of 4, 4 and 2; an empty catalogue gives no rows and two
        // empty arrays.
        for (int row = 0; row * LevelColumns < catalog.Count; row++)
        {
            var r = UiBuilder.Element(content, $"Row{row + 1}", new Vector2(0f, 220f));
            for (int col = 0; col < LevelColumns && row * LevelColumns + col < catalog.Count; col++)
            {
                int i = row * LevelColumns + col;
                // The middle of the column as a fraction of the row: with four columns 0.125,
                // 0.375, 0.625 and 0.875. The glow and the tile use the same anchor, so they line
                // up.
                var anchor = new Vector2((col + 0.5f) / LevelColumns, 0.5f);
                var glowRt = UiBuilder.Element(r.SceneObject, $"Glow{i + 1}");
                glowRt.AnchorMin = glowRt.AnchorMax = anchor;
                // Larger than the 230 by 200 tile by 11 on each side, so the glow shows as a frame
                // round it.
                glowRt.SizeDelta = new Vector2(252f, 222f);
                var glow = glowRt.SceneObject.AddComponent<Image>();
                glow.Color = GlowColor.WithAlpha(0.25f); glow.CornerRadius = 34f; glow.RaycastTarget = false;
                glow.OutlineColor = GlowColor; glow.OutlineWidth = 7f;
                glow.ShadowColor = GlowColor.WithAlpha(0.6f); glow.ShadowSize = 24f; glow.ShadowOffset = Vector2.Zero;
                glowRt.SceneObject.SetActive(false);
                // Arrays count from 0 while object names and level numbers count from 1, so index
                // 0 belongs to "Level1" and "Glow1".
                glows[i] = glowRt.SceneObject;
                levels[i] = LevelButton(r.SceneObject, i, anchor, v);
            }
        }
        // Levels and LevelButtonGlow share their indexes; anything that reorders one must reorder
        // the other.
        v.Levels = levels;
        v.LevelButtonGlow = glows;

        var card = UiBuilder.Panel(p, "Description", new Vector2(620f, 460f));
        card.RectTransform.Place(Right, new Vector2(620f, 460f), new Vector2(-50f, 60f));
        var desc = Label(card.SceneObject, "DescriptionText", "", 44f, Centre, new Vector2(0f, 20f), new Vector2(540f, 360f), bold: true);
        desc.Wrap = true;
        v.LevelsDescriptionText = desc;
        var play = Btn(p, "PlayButton", "PLAY", v.OnLevelSelectionPlayClicked, BottomRight, new Vector2(-50f, 60f), new Vector2(620f, 150f), ButtonStyle.Primary, IconKind.Play);
        play.SceneObject.AddComponent<MenuFocusDefault>();

        var hand = UiBuilder.Element(p, "HandPng");
        // Starts at 1180, just past the right edge of the list at 50 + 1120 = 1170, so the hint
        // does not cover the tiles.
        hand.Place(Left, new Vector2(150f), new Vector2(1180f, 228f));
        hand.SceneObject.AddComponent<HintHand>();
        v.HandPng = hand.SceneObject;
        v.HandPng.SetActive(false);
    }

    /// <summary>
    /// Every tile is built in its locked state: not clickable, "Locked" as status, lock icon
    /// showing, star badge and earned stars hidden. Unlocking one means changing all of these. Best
    /// time and stars take their child names from LevelButtonDecor, so those constants tie the two
    /// together.
    /// </summary>
    private static SceneObject LevelButton(SceneObject row, int i, Vector2 anchor, MainView v)
    {
        var b = UiBuilder.Button(row, $"Level{i + 1}", "", ButtonStyle.Dark, new Vector2(230f, 200f));
        var rt = b.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(230f, 200f);
        rt.AnchoredPosition = Vector2.Zero;
        b.Interactable = false;
        // A locked tile is greyed but solid: faded, the stage showed through it.
        b.FadeWhenDisabled = false;
        // The click handler and the locked notice both expect the number shown on the tile,
        // counted from 1, not the array index.
        int level = i + 1;
        b.OnClick.AddListener(() => v.OnLevelButtonClick(level));
        var o = b.SceneObject;
        o.AddComponent<LockedLevelNotice>().Level = level;
        // The invariant culture keeps the number's format the same whatever the player's locale.
        Label(o, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 84f, Centre, new Vector2(0f, 22f), new Vector2(200f, 100f));
        Label(o, "LevelStatusText", "Locked", 30f, Bottom, new Vector2(0f, 42f), new Vector2(210f, 40f), color: UiTheme.TextMuted);
        var time = Label(o, LevelButtonDecor.BestTimeChild, "", 24f, Bottom, new Vector2(0f, 10f), new Vector2(210f, 32f), bold: false, color: UiTheme.Coin);
        time.ShrinkToFit = true;
        var lockRt = UiBuilder.Element(o, "Lock");
        lockRt.Place(TopRight, new Vector2(60f), new Vector2(-12f, -12f));
        var lockIcon = lockRt.SceneObject.AddComponent<Icon>();
        lockIcon.Kind = IconKind.Lock; lockIcon.Color = UiTheme.TextMuted;
        var badge = UiBuilder.Element(o, "Image");
        badge.Place(TopLeft, new Vector2(64f), new Vector2(10f, -10f));
        var star = badge.SceneObject.AddComponent<Icon>();
        star.Kind = IconKind.Star; star.Color = UiTheme.Coin;
        badge.SceneObject.SetActive(false);
        var stars = UiBuilder.Element(o, LevelButtonDecor.StarsChild);
        stars.Place(Top, new Vector2(150f, 40f), new Vector2(0f, -6f));
        for (int s = 0; s < GameUtils.MAX_STARS_TO_EARN; s++)
        {
            var slot = UiBuilder.Element(stars.SceneObject, $"Star{s + 1}");
            // Slots s = 0, 1 and 2 sit at x = -46, 0 and 46. The fixed -1 centres a row of exactly
            // three, so a different MAX_STARS_TO_EARN would need another offset and a wider strip
            // than 150.
            slot.Place(Centre, new Vector2(38f), new Vector2((s - 1) * 46f, 0f));
            var icon = slot.SceneObject.AddComponent<Icon>();
            icon.Kind = IconKind.Star; icon.Color = LevelButtonDecor.StarOff;
        }
        stars.SceneObject.SetActive(false);
        return o;
    }

    // ---- overlays ----

    private static void BuildLoading(MainView v, SceneObject root) => v.LoadingPanel = LoadingPanel.Create(root);

    private static void BuildPrivacy(MainView v, SceneObject root)
    {
        var panel = UiBuilder.Backdrop(root, "PrivacyPanel").SceneObject;
        var box = UiBuilder.Panel(panel, "Dialog", new Vector2(1120f, 600f));
        // Heading and text are the splash scene's own constants, so both places show the same
        // wording.
        Label(box.SceneObject, "Heading", SplashScene.PrivacyHeading, 56f, Top, new Vector2(0f, -40f), new Vector2(1000f, 90f));
        var body = Label(box.SceneObject, "Body", SplashScene.PrivacyBody, 36f, Top, new Vector2(0f, -150f), new Vector2(960f, 240f), TextAlign.UpperLeft, bold: false);
        body.Wrap = true;
        // Looked up once while the scene is built and captured by the button. With an empty
        // address the button does nothing.
        string url = PrivacyWork.UrlFor(SplashScene.ConfiguredAccount());
        Btn(box.SceneObject, "PolicyButton", "Privacy policy", () => { if (url.Length > 0) MenuLinks.Open(url); }, Bottom, new Vector2(-240f, 50f), new Vector2(420f, 110f));
        var ok = Btn(box.SceneObject, "AcceptButton", "Accept", v.OnAcceptClick, Bottom, new Vector2(240f, 50f), new Vector2(420f, 110f), ButtonStyle.Success, IconKind.Check);
        ok.SceneObject.AddComponent<MenuFocusDefault>();
        panel.SetActive(false);
        v.PrivacyPanel = panel;
    }

    /// <summary>A pop-up: a full-screen root authored at scale 0 whose clear backing keeps pointers off what is below.</summary>
    private static (SceneObject Root, SceneObject Box) PopUp(SceneObject parent, string name, Vector2 size, bool modal = true)
    {
        // The root stays active and is hidden only by its zero scale, so showing a pop-up means
        // raising the scale, not calling SetActive. Callers give the root to the view and put
        // their content in the box.
        var rt = UiBuilder.Element(parent, name).Stretch();
        // Notices that should not interrupt pass modal: false and get no full-screen backing, so
        // the menu round their box can still be used while they show.
        if (modal)
        {
            var block = rt.SceneObject.AddComponent<Image>();
            block.Color = Color.Clear;
        }
        var box = UiBuilder.Panel(rt.SceneObject, "Dialog", size);
        rt.LocalScale = Vector3.Zero;
        return (rt.SceneObject, box.SceneObject);
    }

    private static void BuildPopUps(MainView v, SceneObject root)
    {
        // Receives the view so that it can fill in the settings parts that WireSettingsExtras and
        // WireKeys use later.
        SettingsPopUp.Build(v, root);

        var (ad, ab) = PopUp(root, "WatchAdPopUp", new Vector2(980f, 520f));
        Label(ab, "Heading", "Free coins", 64f, Top, new Vector2(0f, -40f), new Vector2(800f, 90f), color: UiTheme.Coin);
        // The 100 is only wording. Nothing here pays it out, so it must be kept equal to the
        // reward given elsewhere.
        var adText = Label(ab, "Body", "Watch a short video and get 100 coins.", 40f, Centre, new Vector2(0f, 20f), new Vector2(860f, 120f), bold: false);
        adText.Wrap = true;
        Btn(ab, "NoButton", "No, thanks", v.OnWatchAdNoClicked, Bottom, new Vector2(-230f, 50f), new Vector2(400f, 110f));
        Btn(ab, "WatchButton", "Watch", v.OnWatchAdClicked, Bottom, new Vector2(230f, 50f), new Vector2(400f, 110f), ButtonStyle.Success, IconKind.Video)
            .SceneObject.AddComponent<MenuFocusDefault>();
        v.WatchAdPopUp = ad;

        var (quit, qb) = PopUp(root, "QuitPopUp", new Vector2(900f, 460f));
        Label(qb, "Heading", "Leave the game?", 60f, Top, new Vector2(0f, -60f), new Vector2(800f, 90f));
        // The argument is the answer: 1 for yes, 0 for no. The focus mark is on No, so confirming
        // without moving the focus keeps the player in the game.
        Btn(qb, "YesButton", "Yes", () => v.OnExitYesNoClick(1), Bottom, new Vector2(-210f, 60f), new Vector2(360f, 110f), ButtonStyle.Danger);
        Btn(qb, "NoButton", "No", () => v.OnExitYesNoClick(0), Bottom, new Vector2(210f, 60f), new Vector2(360f, 110f), ButtonStyle.Success)
            .SceneObject.AddComponent<MenuFocusDefault>();
        v.QuitPopUp = quit;

        var (noCash, nb) = PopUp(root, "NoCashAvailableMsg", new Vector2(940f, 480f));
        Label(nb, "Heading", "Not enough coins", 60f, Top, new Vector2(0f, -40f), new Vector2(800f, 90f), color: UiTheme.Danger);
        var ncText = Label(nb, "Body", "Finish levels or watch a video to earn more coins.", 40f, Centre, new Vector2(0f, 10f), new Vector2(840f, 120f), bold: false);
        ncText.Wrap = true;
        Btn(nb, "CloseButton", "OK", v.OnNoCashNoticeCloseClicked, Bottom, new Vector2(0f, 50f), new Vector2(360f, 110f), ButtonStyle.Primary)
            .SceneObject.AddComponent<MenuFocusDefault>();
        v.NoCashAvailableMsg = noCash;

        // Shown at half size, so drawn at twice the size it appears.
        var (unlocked, ub) = PopUp(root, "NewVehicleUnlockedMsg", new Vector2(1700f, 560f), modal: false);
        Label(ub, "Heading", "New bicycle unlocked!", 120f, Centre, new Vector2(0f, 40f), new Vector2(1600f, 180f), color: UiTheme.Coin);
        Label(ub, "Body", "Press Ride to take it out.", 70f, Centre, new Vector2(0f, -120f), new Vector2(1500f, 110f), bold: false);
        // It has no button of its own, so the player cannot dismiss it from here and hiding it is
        // left to the code that shows it.
        v.NewVehicleUnlockedMsg = unlocked;

        // Between the bottom row of buttons (up to 140) and PLAY (from 290), covering neither.
        var (again, gb) = PopUp(root, "PressAgainMsg", new Vector2(820f, 110f), modal: false);
        // Moves the box from the default dialog position to the bottom. It covers 165 to 275,
        // leaving 25 above the button row and 15 below PLAY.
        gb.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(820f, 110f), new Vector2(0f, 165f));
        Label(gb, "Text", "Press back again to exit", 44f, Centre, Vector2.Zero, new Vector2(780f, 90f));
        v.PressAgainMsg = again;
    }

    /// <summary>
    /// Returns the view component so that WireSettingsExtras can link it to the pop-up's volume
    /// sliders and open it from there.
    /// </summary>
    private static SettingsView BuildControlsPanel(SceneObject root)
    {
        var panel = UiBuilder.Backdrop(root, "ControlsPanel").SceneObject;
        var box = UiBuilder.Panel(panel, "Dialog", new Vector2(1300f, 930f)).SceneObject;
        Label(box, "Heading", "Controls", 64f, Top, new Vector2(0f, -40f), new Vector2(800f, 90f));
        var view = panel.AddComponent<SettingsView>();
        view.settingsPanel = panel;
        var coins = GameWidgets.CoinBadge(box, "Balance", "0", 80f);
        coins.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(288f, 80f), new Vector2(-40f, -40f));
        view.currency = coins;
        Label(box, "SchemeLabel", "On-screen controls in a level", 38f, Top, new Vector2(0f, -140f), new Vector2(1100f, 60f), bold: false);
        (string Name, IconKind Icon, Action<SettingsView> Act)[] schemes =
        {
            ("Steering wheel", IconKind.SteeringWheel, s => s.OnSteeringWheelButtonClick()),
            ("Arrow buttons", IconKind.ArrowRight, s => s.OnArrowControlButtonClick()),
            ("Tilt", IconKind.Respawn, s => s.OnTiltButtonClick()),
        };
        // Follows the order of the schemes, and the tuple assignment after the loop depends on it:
        // steering wheel, arrows, then tilt, whose glow is stored as joyStickGlow.
        var glows = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Puts the three buttons at x = -400, 0 and 400; at 360 wide they are 40 apart.
            var at = new Vector2((i - 1) * 400f, -215f);
            var g = UiBuilder.Element(box, schemes[i].Name.Replace(" ", "") + "Glow");
            g.Place(Top, new Vector2(390f, 150f), at + new Vector2(0f, 10f));
            var gi = g.SceneObject.AddComponent<Image>();
            gi.Color = GlowColor.WithAlpha(0.2f); gi.OutlineColor = GlowColor; gi.OutlineWidth = 7f; gi.CornerRadius = 34f; gi.RaycastTarget = false;
            g.SceneObject.SetActive(false);
            glows[i] = g.SceneObject;
            // Copied to a local because a for loop has a single i for all its passes. A lambda
            // reading schemes[i] at click time would find i at 3, outside the array.
            var act = schemes[i].Act;
            Btn(box, schemes[i].Name.Replace(" ", "") + "Button", schemes[i].Name, () => act(view), Top, at, new Vector2(360f, 120f), ButtonStyle.Secondary, schemes[i].Icon);
        }
        (view.steeringWheelGlow, view.arrowButtonsGlow, view.joyStickGlow) = (glows[0], glows[1], glows[2]);
        // The row is 200 high and so covers 370 to 570, between the scheme glows that end at 355
        // and the music label at 610.
        BuildShownRow(box, -370f);
        Label(box, "MusicLabel", "Music", 40f, TopLeft, new Vector2(120f, -610f), new Vector2(300f, 60f), TextAlign.MiddleLeft);
        // Both sliders work in decibels over the same range, and the starting value 0 is the top
        // of it, full level.
        view.bgMusicVolume = UiBuilder.Slider(box, "MusicSlider", MusicMinDb, MusicMaxDb, 0f, new Vector2(620f, 60f));
        view.bgMusicVolume.RectTransform.Place(TopRight, new Vector2(620f, 60f), new Vector2(-140f, -610f));
        Label(box, "EffectsLabel", "Effects", 40f, TopLeft, new Vector2(120f, -710f), new Vector2(300f, 60f), TextAlign.MiddleLeft);
        view.soundVolume = UiBuilder.Slider(box, "EffectsSlider", MusicMinDb, MusicMaxDb, 0f, new Vector2(620f, 60f));
        view.soundVolume.RectTransform.Place(TopRight, new Vector2(620f, 60f), new Vector2(-140f, -710f));
        Btn(box, "BackButton", "Back", view.OnBackButtonClicked, Bottom, new Vector2(0f, 40f), new Vector2(400f, 110f), ButtonStyle.Primary, IconKind.Back)
            .SceneObject.AddComponent<MenuFocusDefault>();
        // Hidden until the "Controls" button in the settings pop-up opens it; see
        // WireSettingsExtras.
        panel.SetActive(false);
        return view;
    }

    /// <summary>The row choosing when the on-screen controls show (automatic, always, never), its top at y.</summary>
    private static OnScreenControlsChoice BuildShownRow(SceneObject box, float y)
    {
        // The row object also holds the component that handles the choice, so the buttons call it
        // directly and SettingsView is not involved.
        var row = UiBuilder.Element(box, "OnScreenControlsRow", new Vector2(1200f, 200f));
        row.Place(Top, new Vector2(1200f, 200f), new Vector2(0f, y));
        var choice = row.SceneObject.AddComponent<OnScreenControlsChoice>();
        Label(row.SceneObject, "ShownLabel", "Show them: while the mouse or a touch is in use, always, or never", 32f, Top, Vector2.Zero, new Vector2(1180f, 56f), bold: false);
        (string Name, Action Act)[] choices =
        {
            ("Automatic", choice.OnAutomaticClick),
            ("Always", choice.OnAlwaysClick),
            ("Never", choice.OnNeverClick),
        };
        var glows = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 400f, -80f);
            var g = UiBuilder.Element(row.SceneObject, choices[i].Name + "Glow");
            // The 126-high glow starts 13 above the 100-high button and ends 13 below it, so the
            // frame is even at top and bottom.
            g.Place(Top, new Vector2(390f, 126f), at + new Vector2(0f, 13f));
            var gi = g.SceneObject.AddComponent<Image>();
            gi.Color = GlowColor.WithAlpha(0.2f); gi.OutlineColor = GlowColor; gi.OutlineWidth = 7f; gi.CornerRadius = 30f; gi.RaycastTarget = false;
            g.SceneObject.SetActive(false);
            glows[i] = g.SceneObject;
            // The action is read from the array during this call and passed as a value, so no
            // local copy is needed here, unlike the scheme buttons.
            Btn(row.SceneObject, "Show" + choices[i].Name + "Button", choices[i].Name, choices[i].Act, Top, at, new Vector2(360f, 100f), ButtonStyle.Secondary);
        }
        (choice.automaticGlow, choice.alwaysGlow, choice.neverGlow) = (glows[0], glows[1], glows[2]);
        return choice;
    }

    private static ControlsHelp BuildHelp(SceneObject root)
    {
        var panel = UiBuilder.Backdrop(root, "HowToPlay").SceneObject;
        var box = UiBuilder.Panel(panel, "Dialog", new Vector2(1560f, 860f)).SceneObject;
        Label(box, "Heading", "How to play", 64f, Top, new Vector2(0f, -36f), new Vector2(900f, 90f));
        // The text is made from the key bindings in force when the scene is built. The label is
        // also stored in help.Keys, so the component can reach it afterwards.
        var t = Label(box, "Keys", ControlsHelp.HelpText(Bindings.Current), 34f, Top, new Vector2(0f, -140f), new Vector2(1460f, 560f), TextAlign.UpperLeft, bold: false);
        t.LineSpacing = 1.25f;
        // The length depends on the bound keys, so the text shrinks to stay in its box, which ends
        // at 700, just above the button that starts at 710.
        t.ShrinkToFit = true;
        var help = panel.AddComponent<ControlsHelp>();
        help.Keys = t;
        Btn(box, "CloseButton", "Got it", help.Close, Bottom, new Vector2(0f, 40f), new Vector2(400f, 110f), ButtonStyle.Primary, IconKind.Check)
            .SceneObject.AddComponent<MenuFocusDefault>();
        panel.SetActive(false);
        return help;
    }

    // The key list opens over Settings from its "Change keys" row.
    private static void WireKeys(MainView v, KeysPanel keys)
    {
        // The lookup goes by object name and assumes success: if the settings pop-up has no
        // "KeysButton" with a Button on it, building the scene stops with a null reference
        // exception.
        var open = v.SettingsPanel.Transform.FindDeep("KeysButton")!.SceneObject.GetComponent<Button>()!;
        // Without a sound manager the click is silent, but the panel still opens.
        open.OnClick.AddListener(() => { SoundManager.Instance?.PlayButtonClickSound(); keys.SceneObject.SetActive(true); });
    }

    private static void WireSettingsExtras(MainView v, SettingsView controls, ControlsHelp help)
    {
        // Gives the controls panel the settings pop-up's own sliders, since both panels offer
        // music and effects volume and have to agree on them.
        controls.sharedMusicVolume = v.BgMusicVolume;
        controls.sharedSoundVolume = v.SoundVolume;
        var open = v.SettingsPanel.Transform.FindDeep("ControlsButton")!.SceneObject.GetComponent<Button>()!;
        // SetDefaults runs on each opening and only after the panel is active, so the view can
        // bring its widgets up to date before the player uses them.
        open.OnClick.AddListener(() => { SoundManager.Instance?.PlayButtonClickSound(); controls.SceneObject.SetActive(true); controls.SetDefaults(); });
        // The name comes from the label "How to play" with its spaces removed in BuildMainMenu.
        // This adds the action that was left empty there.
        var how = v.MainMenuPanel.Transform.FindDeep("HowtoplayButton")!.SceneObject.GetComponent<Button>()!;
        how.OnClick.AddListener(() => { SoundManager.Instance?.PlayButtonClickSound(); help.SceneObject.SetActive(true); });
        var pointer = new SceneObject("FirstRunPointer");
        // Inactive while the component is added, so that its Button is set before it starts, the
        // same pattern as with the view itself.
        pointer.SetActive(false);
        pointer.AddComponent<FirstRunPointer>().Button = how;
        pointer.SetActive(true);
    }

    /// <summary>
    /// Builds the dialog for name and avatar and connects it to the display on the main menu. The
    /// dialog's logic lives on a separate "Profile" object, not on the dialog it controls.
    /// </summary>
    private static loginScript BuildProfile(SceneObject root, (AvatarPicture Avatar, Text Name, Button Pill) display)
    {
        var dialog = UiBuilder.Backdrop(root, "LoginDialogue").SceneObject;
        var box = UiBuilder.Panel(dialog, "Dialog", new Vector2(1300f, 760f)).SceneObject;
        Label(box, "Heading", "Who is riding?", 64f, Top, new Vector2(0f, -40f), new Vector2(900f, 90f));
        var input = UiBuilder.TextInput(box, "NameField", "Your name", new Vector2(760f, 96f));
        input.RectTransform.Place(Top, new Vector2(760f, 96f), new Vector2(0f, -160f));
        // The limit comes from loginScript, so the field and the code that stores the name share
        // one maximum.
        input.CharacterLimit = loginScript.MaxNameLength;
        var avatars = new SceneObject[AvatarPicture.Count];
        var hovers = new SceneObject[AvatarPicture.Count];
        var profile = new SceneObject("Profile");
        profile.SetActive(false); // the dialog reads its fields when it is created
        var login = profile.AddComponent<loginScript>();
        for (int i = 0; i < AvatarPicture.Count; i++)
        {
            // Centres the row for any number of avatars: four would sit at -285, -95, 95 and 285,
            // five at -380 to 380 in steps of 190. The 176-wide rings then stay 14 apart.
            var at = new Vector2((i - (AvatarPicture.Count - 1) * 0.5f) * 190f, -380f);
            var h = UiBuilder.Element(box, $"AvatarHover{i + 1}");
            h.Place(Top, new Vector2(176f), at + new Vector2(0f, 8f));
            var hi = h.SceneObject.AddComponent<Image>();
            // Only the outline is drawn. A radius of 88, half the size, makes it a circle, and it
            // ignores pointers so that the avatar gets the click.
            hi.Color = Color.Clear; hi.OutlineColor = GlowColor; hi.OutlineWidth = 8f; hi.CornerRadius = 88f; hi.RaycastTarget = false;
            hovers[i] = h.SceneObject;
            var b = UiBuilder.Element(box, $"Avatar{i + 1}");
            b.Place(Top, new Vector2(160f), at);
            // An invisible round surface that gives the button something to be clicked on; the
            // picture itself is a child added below.
            var hit = b.SceneObject.AddComponent<Image>();
            hit.Color = Color.Clear; hit.CornerRadius = 80f;
            var btn = b.SceneObject.AddComponent<Button>();
            btn.TargetGraphic = hit;
            // A copy for each pass, because the lambda would otherwise share the loop's i and
            // every avatar would report AvatarPicture.Count, one past the last.
            int index = i;
            btn.OnClick.AddListener(() => { login.avatar1(index); SoundManager.Instance?.PlayButtonClickSound(); });
            var pic = UiBuilder.Element(b.SceneObject, "Picture").Stretch(8f).SceneObject.AddComponent<AvatarPicture>();
            pic.Index = i;
            avatars[i] = b.SceneObject;
        }
        var warn = Label(box, "Warning", "", 36f, Bottom, new Vector2(0f, 170f), new Vector2(900f, 60f), color: UiTheme.Danger);
        Btn(box, "OkButton", "OK", login.storeName, Bottom, new Vector2(0f, 40f), new Vector2(400f, 110f), ButtonStyle.Success, IconKind.Check)
            .SceneObject.AddComponent<MenuFocusDefault>();
        login.loginDialogue = dialog;
        login.inputField = input.SceneObject;
        login.displayAvatar = display.Avatar;
        login.displayField = display.Name;
        // Avatars and rings share their indexes, and index is also what avatar1 receives on a
        // click.
        login.avatarAll = avatars;
        login.avatarHovers = hovers;
        login.warningText = warn;
        // The profile display on the main menu shows the stored profile from the first frame.
        var pref = display.Name.SceneObject.AddComponent<user_Pref>();
        // The same array as the dialog's, so a stored avatar index means the same picture in both
        // places.
        pref.avatarAll = avatars;
        pref.displayAvatar = display.Avatar;
        pref.displayField = display.Name;
        display.Pill.OnClick.AddListener(login.OpenDialog);
        // Only now are the dialog, input, avatars, rings and warning text all assigned, so the
        // component can start.
        profile.SetActive(true);
        return login;
    }
}
