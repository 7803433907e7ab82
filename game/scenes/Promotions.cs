using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Promo;

namespace StuntCycle.Scenes;

/// <summary>
/// The scene author's side of cross-promotion: fills the panels the play screen and the menu
/// provide with their picture, button and component, in one call each, with the addresses from
/// the build settings.
/// </summary>
public static class Promotions
{
    /// <summary>
    /// Makes a panel (the play screen's or the menu's <c>CrossPromotoion</c>) a cross-promotion card:
    /// a heading, the application's icon and a "Play now" button, stretched over the panel. The
    /// component starts the first time the panel becomes active.
    /// </summary>
    public static SelfCrossPromotionHandler AttachCrossPromotion(SceneObject panel) =>
        Card(panel.AddComponent<SelfCrossPromotionHandler>(), panel, "More games", PromoLinks.CrossPromotionUrl);

    /// <summary>The same card on the native promotion panel (<c>Native</c>), with its own descriptor and cache.</summary>
    public static NativeAdsHandler AttachNative(SceneObject panel) =>
        Card(panel.AddComponent<NativeAdsHandler>(), panel, "Recommended", PromoLinks.NativeAdsUrl);

    /// <summary>
    /// Makes a small panel (<c>PlayButtonAds</c>) one round button that is the promoted application's
    /// icon, breathing gently. It shares the cross-promotion descriptor and cache.
    /// </summary>
    public static SelfCrossPromotionHandler AttachPlayButton(SceneObject panel)
    {
        var h = panel.AddComponent<SelfCrossPromotionHandler>();
        h.configFileUrl = PromoLinks.CrossPromotionUrl;
        var size = SlotSize(panel, new Vector2(170f));
        bool wide = size.X >= size.Y * 1.5f;
        var content = UiBuilder.Element(panel, "PromoContent").Stretch();
        var rim = content.SceneObject.AddComponent<Image>();
        rim.Color = UiTheme.Primary; rim.GradientBottom = UiTheme.PrimaryBottom;
        rim.CornerRadius = Math.Min(40f, size.Y * 0.3f); rim.ShadowSize = 16f; rim.ShadowOffset = new Vector2(0f, -6f);
        var button = content.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rim;
        var iconRt = UiBuilder.Element(content.SceneObject, "PromoImage");
        if (wide)
        {
            // A pill: the icon at the left, a call to play beside it.
            float side = size.Y - 20f;
            iconRt.Place(new Vector2(0f, 0.5f), new Vector2(side), new Vector2(10f, 0f));
            var label = UiBuilder.Label(content.SceneObject, "Label", "Play now", size.Y * 0.3f, TextAlign.MiddleCenter, UiTheme.TextDark, bold: true);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(side + 20f, 0f); label.RectTransform.OffsetMax = new Vector2(-14f, 0f);
            label.ShrinkToFit = true;
        }
        else iconRt.Stretch(8f);
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.CornerRadius = 24f; icon.PreserveAspect = true; icon.RaycastTarget = false;
        h.PromoImage = icon;
        h.PlayBtn = button;
        h.contentRoot = content.SceneObject;
        Tween.LocalScale(content, 1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return h;
    }

    /// <summary>The size the slot was given (a stretched slot reports the fallback).</summary>
    private static Vector2 SlotSize(SceneObject panel, Vector2 fallback)
    {
        var rt = panel.GetComponent<RectTransform>();
        if (rt == null || rt.AnchorMin != rt.AnchorMax || rt.SizeDelta.X <= 0f || rt.SizeDelta.Y <= 0f) return fallback;
        return rt.SizeDelta;
    }

    private static T Card<T>(T h, SceneObject panel, string heading, string url) where T : PromoPanelHandler
    {
        h.configFileUrl = url;
        var size = SlotSize(panel, new Vector2(380f, 460f));
        var content = UiBuilder.Element(panel, "PromoContent").Stretch();
        var bg = content.SceneObject.AddComponent<Image>();
        bg.Color = UiTheme.PanelTop; bg.GradientBottom = UiTheme.PanelBottom; bg.CornerRadius = Math.Min(UiTheme.Radius, size.Y * 0.2f);
        bg.OutlineColor = UiTheme.PanelOutline; bg.OutlineWidth = 2f; bg.ShadowSize = 24f; bg.ShadowOffset = new Vector2(0f, -8f);
        var c = content.SceneObject;

        var title = UiBuilder.Label(c, "Heading", heading, UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.TextMuted, bold: true);
        title.ShrinkToFit = true;
        var iconRt = UiBuilder.Element(c, "PromoImage");
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true; icon.RaycastTarget = false; icon.CornerRadius = 24f;
        Button play;
        if (size.X >= size.Y * 1.6f)
        {
            // A strip: the icon at the left, the heading and the button beside it.
            float m = Math.Min(14f, size.Y * 0.1f), side = size.Y - 2f * m;
            iconRt.Place(new Vector2(0f, 0.5f), new Vector2(side), new Vector2(m, 0f));
            var rt = title.RectTransform;
            rt.AnchorMin = new Vector2(0f, 1f); rt.AnchorMax = new Vector2(1f, 1f); rt.Pivot = new Vector2(0.5f, 1f);
            rt.OffsetMin = new Vector2(side + 2f * m, -size.Y * 0.4f); rt.OffsetMax = new Vector2(-m, -m * 0.5f);
            float bw = Math.Min(280f, size.X - side - 3f * m), bh = size.Y * 0.46f;
            play = UiBuilder.Button(c, "PlayBtn", "Play now", ButtonStyle.Success, new Vector2(bw, bh), IconKind.Play);
            play.RectTransform.Place(new Vector2(0f, 0f), new Vector2(bw, bh), new Vector2(side + 2f * m, m));
        }
        else
        {
            // A card: the heading on top, the icon in the middle, the button below.
            var rt = title.RectTransform;
            rt.AnchorMin = new Vector2(0f, 1f); rt.AnchorMax = new Vector2(1f, 1f); rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(-24f, 48f); rt.AnchoredPosition = new Vector2(0f, -10f);
            iconRt.AnchorMin = Vector2.Zero; iconRt.AnchorMax = Vector2.One;
            iconRt.OffsetMin = new Vector2(24f, 104f); iconRt.OffsetMax = new Vector2(-24f, -62f);
            play = UiBuilder.Button(c, "PlayBtn", "Play now", ButtonStyle.Success, new Vector2(300f, 76f), IconKind.Play);
            play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 76f), new Vector2(0f, 16f));
        }
        h.PromoImage = icon;
        h.PlayBtn = play;
        h.contentRoot = c;
        return h;
    }

    /// <summary>
    /// Builds the more-apps page inside its slot (a window with a heading, the scrolling list and a
    /// close button) and the component that fills it. The component lives on its own object under
    /// <paramref name="handlerParent"/> (by default the root of the button's hierarchy), which must
    /// stay active while the menu is up: it hides <paramref name="moreAppsButton"/> until the list
    /// has a row. The button opens the page; the close button hides it.
    /// </summary>
    public static MoreAppsHandler AttachMoreApps(SceneObject pageSlot, SceneObject moreAppsButton, SceneObject? handlerParent = null)
    {
        var slot = pageSlot.GetComponent<RectTransform>();
        RectTransform window;
        if (slot != null && slot.AnchorMin != slot.AnchorMax)
        {
            // A page over the whole menu: dim what is behind, centre the window.
            UiBuilder.Backdrop(pageSlot);
            window = UiBuilder.Element(pageSlot, "MoreAppsWindow").Place(new Vector2(0.5f), new Vector2(1200f, 880f));
        }
        else window = UiBuilder.Element(pageSlot, "MoreAppsWindow").Stretch();
        var bg = window.SceneObject.AddComponent<Image>();
        bg.Color = UiTheme.PanelTop; bg.GradientBottom = UiTheme.PanelBottom; bg.CornerRadius = UiTheme.Radius;
        bg.OutlineColor = UiTheme.PanelOutline; bg.OutlineWidth = 2f; bg.ShadowSize = 36f; bg.ShadowOffset = new Vector2(0f, -10f);
        var w = window.SceneObject;

        var title = UiBuilder.Label(w, "Title", "More games", UiTheme.HeadingSize, TextAlign.MiddleLeft, bold: true);
        title.ShadowColor = UiTheme.TextShadow;
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(700f, 90f), new Vector2(40f, -16f));
        var close = UiBuilder.IconButton(w, "Close", IconKind.Close, ButtonStyle.Danger, 84f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(84f), new Vector2(-24f, -20f));
        close.OnClick.AddListener(() => pageSlot.SetActive(false));

        var list = UiBuilder.ScrollView(w, "List", Vector2.Zero, rowSpacing: 14f);
        list.RectTransform.AnchorMin = Vector2.Zero; list.RectTransform.AnchorMax = Vector2.One;
        list.RectTransform.OffsetMin = new Vector2(32f, 32f); list.RectTransform.OffsetMax = new Vector2(-32f, -124f);
        var content = list.Content!.SceneObject;

        var template = RowTemplate(content);

        var handlerObject = new SceneObject("MoreAppsHandler", handlerParent ?? moreAppsButton.Transform.Root.SceneObject);
        var scroll = handlerObject.AddComponent<MoreAppsScrollController>();
        scroll._itemTemplate = template;
        scroll._fitter = content;
        handlerObject.AddComponent<ItemLoader>().AndroidApps = FixedEntries();
        var h = handlerObject.AddComponent<MoreAppsHandler>();
        h.configFileUrl = PromoLinks.MoreAppsUrl;
        h._moreAppsBtn = moreAppsButton;
        if (moreAppsButton.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => pageSlot.SetActive(true));
        return h;
    }

    /// <summary>One row: the icon, the name and a "Get" button; kept inactive as the rows' template.</summary>
    private static SceneObject RowTemplate(SceneObject content)
    {
        var row = UiBuilder.Element(content, "ItemTemplate", new Vector2(0f, 150f));
        var bg = row.SceneObject.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.06f); bg.CornerRadius = 20f; bg.RaycastTarget = false;
        var r = row.SceneObject;
        var iconRt = UiBuilder.Element(r, "Icon");
        iconRt.Place(new Vector2(0f, 0.5f), new Vector2(124f), new Vector2(14f, 0f));
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true; icon.RaycastTarget = false; icon.CornerRadius = 22f;
        var name = UiBuilder.Label(r, "AppName", "", UiTheme.BodySize, TextAlign.MiddleLeft, bold: true);
        name.RectTransform.Stretch();
        name.RectTransform.OffsetMin = new Vector2(164f, 0f); name.RectTransform.OffsetMax = new Vector2(-250f, 0f);
        name.ShrinkToFit = true;
        var get = UiBuilder.Button(r, "Get", "Get", ButtonStyle.Success, new Vector2(200f, 84f));
        get.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(200f, 84f), new Vector2(-24f, 0f));
        var view = r.AddComponent<ItemView>();
        view.icon = icon; view.appName = name; view.btn = get;
        r.SetActive(false);
        return r;
    }

    /// <summary>The page's fixed entries until a descriptor is cached.</summary>
    public static ItemElement[] FixedEntries() =>
    [
        new() { AppName = "Rooftop Runner", AppId = "org.stuntcycle.rooftoprunner", AppIcon = PromoIconArt.Draw(PromoIconArt.Emblem.Runner, Color.FromHex("#ffb347"), Color.FromHex("#e8541e"), "rooftop runner") },
        new() { AppName = "Harbour Parking", AppId = "org.stuntcycle.harbourparking", AppIcon = PromoIconArt.Draw(PromoIconArt.Emblem.Car, Color.FromHex("#5ec8f2"), Color.FromHex("#1f5fbf"), "harbour parking") },
        new() { AppName = "Tiny Tractor Farm", AppId = "org.stuntcycle.tinytractor", AppIcon = PromoIconArt.Draw(PromoIconArt.Emblem.Tractor, Color.FromHex("#9be15d"), Color.FromHex("#2e9c4a"), "tiny tractor farm") },
        new() { AppName = "Sky Glider", AppId = "org.stuntcycle.skyglider", AppIcon = PromoIconArt.Draw(PromoIconArt.Emblem.Glider, Color.FromHex("#c39bff"), Color.FromHex("#5b3cc4"), "sky glider") },
    ];
}

/// <summary>
/// The test ground's look at the promotions (key O): a cross-promotion card, a native card, the
/// round promo button and the more-apps button with its page, as the play screen and the menu show them.
/// </summary>
public static class PromoShowcase
{
    public const string ObjectName = "PromoShowcase";

    public static SceneObject? Toggle()
    {
        var existing = SceneObject.Find(ObjectName);
        if (existing != null) { SceneObject.Destroy(existing); return null; }
        return Create();
    }

    public static SceneObject Create()
    {
        var canvas = Canvas.Create(ObjectName, sortOrder: 900);
        var root = canvas.SceneObject;

        // The play screen's card, the menu's strip and pill, and the menu's page over everything.
        var cross = UiBuilder.Element(root, "CrossPromotoion");
        cross.Place(new Vector2(0f, 0.5f), new Vector2(420f, 560f), new Vector2(60f, 40f));
        Promotions.AttachCrossPromotion(cross.SceneObject);

        var native = UiBuilder.Element(root, "Native");
        native.Place(new Vector2(1f, 1f), new Vector2(420f, 150f), new Vector2(-60f, -60f));
        Promotions.AttachNative(native.SceneObject);

        var playAds = UiBuilder.Element(root, "PlayButtonAds");
        playAds.Place(new Vector2(1f, 1f), new Vector2(420f, 150f), new Vector2(-60f, -230f));
        Promotions.AttachPlayButton(playAds.SceneObject);

        var moreBtn = UiBuilder.Button(root, "MoreAppsButton", "More games", ButtonStyle.Secondary, new Vector2(360f, 100f));
        moreBtn.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(360f, 100f), new Vector2(0f, -150f));
        var page = UiBuilder.Element(root, "MoreAppsPage").Stretch();
        page.SceneObject.SetActive(false);
        Promotions.AttachMoreApps(page.SceneObject, moreBtn.SceneObject);
        return root;
    }
}
