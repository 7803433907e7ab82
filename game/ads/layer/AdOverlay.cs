/*
 * Draws the ad layer's full-screen ad and banner strips and reports what the player does with them
 * back to the layer. For a full-screen ad the layer calls Open, then Tick with the elapsed time;
 * the close button or Escape ends it through Close. Current is the state these share: it is set by
 * Open, advanced by Tick and cleared by Close. The full-screen elements are built once, on the
 * first Open, and refilled for each later ad. Banners follow a separate path: RefreshBanners
 * compares the layer's list with the strips it holds and creates, moves, hides or destroys strips
 * to match.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Ads.Layer;

/// <summary>
/// What the ad layer puts on the screen, drawn with the interface toolkit on the persistent ads
/// object: the full-screen ad (a generated house-ad picture, a progress bar for videos, a close
/// button that shows when the ad may be closed) and the banner strips.
/// </summary>
public sealed class AdOverlay
{
    public const int FullScreenSortOrder = 1000;
    public const int BannerSortOrder = 900;
    public static readonly Vector2 BannerSize = new(728f, 100f);

    /// <summary>The full-screen ad on screen.</summary>
    public sealed class Showing(AdUnit unit, FullScreenStyle style, IFullScreenAdListener listener, float length, float closeAfter)
    {
        public AdUnit Unit { get; } = unit;
        public FullScreenStyle Style { get; } = style;
        internal IFullScreenAdListener Listener { get; } = listener;
        /// <summary>Video length in seconds (0 for a picture).</summary>
        public float Length { get; } = length;
        /// <summary>
        /// Seconds from opening until a picture or an unfinished video may be closed; a rewarded
        /// video does not wait for it.
        /// </summary>
        public float CloseAfter { get; } = closeAfter;
        /// <summary>
        /// Seconds on screen, added up by Tick. It is not capped, so it can run past Length.
        /// </summary>
        public float Elapsed { get; internal set; }
        public bool Completed { get; internal set; }
        /// <summary>A rewarded video that told the player a reward waits at its end.</summary>
        public bool RewardPromised { get; internal set; }
        /// <summary>
        /// A rewarded video can be closed from the first moment, at the price of its reward. A
        /// plain video can be closed at its end or after CloseAfter, whichever comes first: with 2
        /// seconds of video and a CloseAfter of 3, at 2 seconds. A picture never becomes Completed,
        /// so only the wait counts for it.
        /// </summary>
        public bool CanClose => Style == FullScreenStyle.RewardedVideo || Completed || Elapsed >= CloseAfter;
    }

    private readonly AdLayer _layer;
    /// <summary>
    /// Null until the first Open. Build assigns the element fields below together with it, so code
    /// that may run earlier must test _root before touching them.
    /// </summary>
    private SceneObject? _root;
    private Image _card = null!, _badge = null!, _progress = null!;
    private Text _letter = null!, _headline = null!, _subline = null!, _time = null!, _hint = null!;
    private SceneObject _progressRow = null!;
    private Button _close = null!;
    /// <summary>
    /// The second last written to the time label, so that the text changes once a second and not on
    /// each Tick. Real values are 0 or more, so -1 forces the next write.
    /// </summary>
    private int _shownSecond = -1;

    private SceneObject? _bannerRoot;
    /// <summary>
    /// One strip for each banner that has been on screen and is still in the layer's list; hidden
    /// strips stay here for reuse.
    /// </summary>
    private readonly List<(BannerAd Ad, SceneObject Strip)> _strips = new();

    public Showing? Current { get; private set; }
    /// <summary>The close button (for tests and tools that press it as a player would).</summary>
    public Button? CloseButton => _root != null ? _close : null;
    public bool CloseButtonShowing => Current != null && _close.SceneObject.ActiveSelf;
    public string Headline => _root != null ? _headline.Value : "";

    internal AdOverlay(AdLayer layer) { _layer = layer; }

    /// <summary>
    /// The last arm serves D and any letter not named above it.
    /// </summary>
    public static Color NetworkColor(char network) => network switch
    {
        'A' => Color.FromHex("#f28c0f"),
        'B' => Color.FromHex("#2378d1"),
        'C' => Color.FromHex("#8c4fd6"),
        _ => Color.FromHex("#25a35f"),
    };

    /// <summary>
    /// Scales the three colour channels and keeps alpha, so a factor below 1 darkens without making
    /// the colour more transparent.
    /// </summary>
    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    // ---- full screen ----

    internal void Open(AdUnit unit, FullScreenStyle style, IFullScreenAdListener listener, float videoSeconds, float closeAfter)
    {
        // Must come first, because the rest of the method writes into the elements it creates.
        // Open does not check for an ad already showing; it replaces Current.
        Build();
        // A picture gets length 0 whatever videoSeconds says, and that is what keeps Tick from
        // running the progress bar and the completion for it.
        Current = new Showing(unit, style, listener, style == FullScreenStyle.Picture ? 0f : videoSeconds, closeAfter);
        var c = NetworkColor(unit.Network);
        _card.Color = c;
        _card.GradientBottom = Darker(c, 0.55f);
        _badge.Color = Color.White;
        _letter.Value = unit.Network.ToString();
        _letter.Color = Darker(c, 0.8f);
        // With no RewardOffered callback a reward is assumed. When the callback answers false, the
        // video still plays as rewarded, but neither the headline nor the hint promises anything.
        bool rewarded = style == FullScreenStyle.RewardedVideo && (_layer.RewardOffered?.Invoke() ?? true);
        Current.RewardPromised = rewarded;
        _headline.Value = rewarded ? "Watch to the end for your reward" : "Ride harder. Land cleaner.";
        _subline.Value = style == FullScreenStyle.Picture ? $"A house ad from network {unit.Network}" : $"A video from network {unit.Network}";
        _progressRow.SetActive(style != FullScreenStyle.Picture);
        _progress.FillAmount = 0f;
        _hint.Value = rewarded ? "Closing now forfeits the reward" : "";
        _shownSecond = -1;
        // Forces the hint to be written again after it was replaced above. Without this, an ad
        // closed after its hint reached 1, followed by an ad with a CloseAfter of 1, would find
        // the same second and show no hint.
        _hintSecond = -1;
        UpdateTime();
        _close.SceneObject.SetActive(Current.CanClose);
        // Runs only for ads that must wait, which a rewarded video never does, so the countdown
        // cannot overwrite the warning about the forfeited reward.
        if (!Current.CanClose) UpdateCloseHint();
        _root!.SetActive(true);
    }

    internal void Tick(float dt)
    {
        var s = Current;
        if (s == null) return;
        s.Elapsed += dt;
        if (s.Length > 0f)
        {
            // The last step usually overshoots: at 5.08 of 5 seconds the ratio is 1.016, and the
            // clamp keeps the bar at full.
            _progress.FillAmount = Math.Clamp(s.Elapsed / s.Length, 0f, 1f);
            // The Completed flag lets the end be reported once per showing, although this
            // condition on time stays true on later ticks.
            if (!s.Completed && s.Elapsed >= s.Length)
            {
                // Set before the layer is told, so CanClose is already true while the layer
                // handles the completion.
                s.Completed = true;
                if (s.Style == FullScreenStyle.RewardedVideo && s.RewardPromised) { _headline.Value = "Reward earned!"; _hint.Value = ""; }
                _layer.Completed(s);
            }
            UpdateTime();
        }
        // Comes after the completion step, so a video that ends before CloseAfter gets its close
        // button in the same tick. Once the button is active it stays so until the next Open.
        if (!_close.SceneObject.ActiveSelf)
        {
            if (s.CanClose) { _close.SceneObject.SetActive(true); _hint.Value = ""; }
            else UpdateCloseHint();
        }
        // Escape closes the ad whose close button shows, and goes no further: input is captured.
        if (_close.SceneObject.ActiveSelf && Engine.Platform.Input.State.Pressed(KeyCode.Escape)) Close();
    }

    private int _hintSecond = -1;

    private void UpdateCloseHint()
    {
        var s = Current!;
        // Rounds up, so the text shows 1 until the wait is really over: with a CloseAfter of 3 and
        // 2.1 seconds elapsed, 0.9 is left and the hint says 1.
        int left = (int)MathF.Ceiling(Math.Max(0f, s.CloseAfter - s.Elapsed));
        if (left == _hintSecond) return;
        _hintSecond = left;
        _hint.Value = $"You can close this in {left}";
    }

    private void UpdateTime()
    {
        var s = Current!;
        // Rounded up like the close hint: a video of 5 seconds starts at "0:05" and reaches "0:00"
        // only at its end. For a picture this is 0 and the label is emptied.
        int left = (int)MathF.Ceiling(Math.Max(0f, s.Length - s.Elapsed));
        if (left == _shownSecond) return;
        _shownSecond = left;
        _time.Value = s.Length > 0f ? $"0:{left:00}" : "";
    }

    /// <summary>Closes the full-screen ad, as the close button does (only when it shows).</summary>
    public void Close()
    {
        var s = Current;
        if (s == null || !s.CanClose) return;
        // The state is cleared and the canvas hidden before the layer hears of it. In the other
        // order, an ad opened in response to Closed would be wiped out by these two lines.
        Current = null;
        _root!.SetActive(false);
        _layer.Closed(s);
    }

    private void Build()
    {
        // Built once and reused, so nothing below may depend on a particular ad; Open fills in all
        // that varies.
        if (_root != null) return;
        _root = MakeCanvas("AdOverlay", FullScreenSortOrder);
        _root.GetComponent<Canvas>()!.CoversScreen = true;

        // The covering canvas hides the game (the window is cleared to black under it); this clear
        // layer only takes every pointer, so a full-screen fill is not paid twice.
        var back = UiBuilder.Element(_root, "Screen").Stretch().SceneObject.AddComponent<Image>();
        back.Color = Color.Clear;

        var tag = UiBuilder.Element(_root, "AdTag");
        tag.Place(new Vector2(0f, 1f), new Vector2(300f, 56f), new Vector2(40f, -36f));
        var tagImg = tag.SceneObject.AddComponent<Image>();
        tagImg.Color = new Color(1f, 1f, 1f, 0.14f); tagImg.CornerRadius = 28f; tagImg.RaycastTarget = false;
        UiBuilder.FillLabel(tag.SceneObject, "Text", "Advertisement", 30f, bold: true, margin: 6f);

        _card = UiBuilder.Panel(_root, "Picture", new Vector2(1280f, 660f));
        _card.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        _card.ShadowSize = 0f; // on an opaque dark screen a shadow shows little and costs a lot of fill
        var cardButton = _card.SceneObject.AddComponent<Button>();
        cardButton.TargetGraphic = _card;
        cardButton.HoverLighten = 0.04f;
        // Looks up Current at the moment of the click, because this handler is attached once and
        // outlives the ad that was open at the time.
        cardButton.OnClick.AddListener(() => { if (Current is { } s) _layer.Clicked(s); });

        // The generated picture: soft discs behind a big badge with the network's letter.
        Disc(_card.SceneObject, new Vector2(-420f, 140f), 340f, 0.10f);
        Disc(_card.SceneObject, new Vector2(450f, -150f), 340f, 0.08f);
        Disc(_card.SceneObject, new Vector2(440f, 200f), 150f, 0.14f);
        // Each stripe sits 40 right of and 22 above the one before and is a little stronger: the
        // fifth is at (100, -208) with alpha 0.13.
        for (int i = 0; i < 5; i++)
        {
            var stripe = UiBuilder.Element(_card.SceneObject, "Stripe" + i, new Vector2(900f, 16f));
            stripe.AnchoredPosition = new Vector2(-60f + i * 40f, -296f + i * 22f);
            var im = stripe.SceneObject.AddComponent<Image>();
            im.Color = new Color(1f, 1f, 1f, 0.05f + 0.02f * i); im.CornerRadius = 8f; im.RaycastTarget = false;
        }
        var badgeRt = UiBuilder.Element(_card.SceneObject, "Badge", new Vector2(300f));
        badgeRt.AnchoredPosition = new Vector2(-380f, 10f);
        _badge = badgeRt.SceneObject.AddComponent<Image>();
        // A corner radius of half the 300 size makes the square a circle. With RaycastTarget off,
        // the badge leaves clicks to the card's button behind it.
        _badge.CornerRadius = 150f; _badge.ShadowSize = 30f; _badge.ShadowOffset = new Vector2(0f, -10f); _badge.RaycastTarget = false;
        _letter = UiBuilder.FillLabel(badgeRt.SceneObject, "Letter", "A", 210f, bold: true, margin: 20f);

        _headline = UiBuilder.Label(_card.SceneObject, "Headline", "", 64f, TextAlign.MiddleLeft, bold: true);
        _headline.RectTransform.SizeDelta = new Vector2(700f, 180f);
        _headline.RectTransform.AnchoredPosition = new Vector2(200f, 70f);
        _headline.Wrap = true; _headline.ShrinkToFit = true;
        _subline = UiBuilder.Label(_card.SceneObject, "Subline", "", 36f, TextAlign.MiddleLeft, new Color(1f, 1f, 1f, 0.85f));
        _subline.RectTransform.SizeDelta = new Vector2(700f, 60f);
        _subline.RectTransform.AnchoredPosition = new Vector2(200f, -70f);
        _hint = UiBuilder.Label(_card.SceneObject, "Hint", "", 30f, TextAlign.MiddleLeft, new Color(1f, 1f, 1f, 0.7f));
        _hint.RectTransform.SizeDelta = new Vector2(700f, 50f);
        _hint.RectTransform.AnchoredPosition = new Vector2(200f, -150f);

        var row = UiBuilder.Element(_root, "Progress", new Vector2(1280f, 40f));
        row.AnchoredPosition = new Vector2(0f, -350f);
        _progressRow = row.SceneObject;
        _progress = UiBuilder.FillBar(_progressRow, "Bar", 0f, new Vector2(1140f, 26f), UiTheme.Primary, UiTheme.PrimaryBottom);
        // FillBar hands back the moving fill; its parent is the whole bar, and that is what has to
        // be placed.
        _progress.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(1140f, 26f));
        _time = UiBuilder.Label(_progressRow, "Time", "", 34f, TextAlign.MiddleRight, bold: true);
        _time.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(120f, 40f));

        _close = UiBuilder.IconButton(_root, "Close", IconKind.Close, ButtonStyle.Dark, 110f);
        _close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f), new Vector2(-36f, -30f));
        _close.OnClick.AddListener(Close);
        // Stays hidden until Open has set the texts and colours, which it does before it activates
        // the root.
        _root.SetActive(false);
    }

    /// <summary>
    /// Draws a circle as an image whose corner radius is half its size, 170 for a disc of 340. It
    /// takes no pointer, so the card stays clickable through it.
    /// </summary>
    private static void Disc(SceneObject parent, Vector2 at, float size, float alpha)
    {
        var rt = UiBuilder.Element(parent, "Disc", new Vector2(size));
        rt.AnchoredPosition = at;
        var im = rt.SceneObject.AddComponent<Image>();
        im.Color = new Color(1f, 1f, 1f, alpha); im.CornerRadius = size * 0.5f; im.RaycastTarget = false;
    }

    private SceneObject MakeCanvas(string name, int sortOrder)
    {
        var o = new SceneObject(name, _layer.SceneObject);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    // ---- banners ----

    /// <summary>Brings the banner strips in line with the banners' state (called on every change, not every frame).</summary>
    internal void RefreshBanners()
    {
        var banners = _layer.Banners;
        // Runs backwards so that RemoveAt shifts only entries that were already visited.
        for (int i = _strips.Count - 1; i >= 0; i--)
        {
            if (banners.Contains(_strips[i].Ad)) continue;
            SceneObject.Destroy(_strips[i].Strip);
            _strips.RemoveAt(i);
        }
        foreach (var b in banners)
        {
            int k = _strips.FindIndex(s => s.Ad == b);
            // A banner off screen keeps its strip, hidden, and can return without a rebuild; one
            // that has never been on screen gets no strip yet.
            if (!b.OnScreen)
            {
                if (k >= 0) _strips[k].Strip.SetActive(false);
                continue;
            }
            var strip = k >= 0 ? _strips[k].Strip : MakeStrip(b);
            if (k < 0) _strips.Add((b, strip));
            // Placed again on each refresh, since a banner's position can change after its strip
            // was made.
            Position(strip.GetComponent<RectTransform>()!, b.Position);
            strip.SetActive(true);
        }
    }

    /// <summary>The strip that draws a banner, or null.</summary>
    public RectTransform? BannerStrip(BannerAd banner)
    {
        // A strip that is currently hidden is returned too; check ActiveSelf to learn whether it
        // is on screen.
        foreach (var (ad, strip) in _strips) if (ad == banner) return strip.GetComponent<RectTransform>();
        return null;
    }

    /// <summary>How many banner strips are on screen now.</summary>
    public int BannersOnScreen
    {
        get { int n = 0; foreach (var s in _strips) if (s.Strip.ActiveSelf) n++; return n; }
    }

    private SceneObject MakeStrip(BannerAd b)
    {
        // The banner canvas is created with the first strip and is separate from the full-screen
        // root, so hiding that root does not touch the banners.
        _bannerRoot ??= MakeCanvas("AdBanners", BannerSortOrder);
        var c = NetworkColor(b.Unit.Network);
        var rt = UiBuilder.Element(_bannerRoot, "Banner" + b.Unit.Network, BannerSize);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = c; img.GradientBottom = Darker(c, 0.6f); img.CornerRadius = 14f;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.3f); img.OutlineWidth = 2f;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // The handler captures this banner, which ties the strip to it for good; a strip cannot be
        // handed to another banner.
        button.OnClick.AddListener(() => _layer.BannerClicked(b));
        var badge = UiBuilder.Element(rt.SceneObject, "Badge");
        badge.Place(new Vector2(0f, 0.5f), new Vector2(76f), new Vector2(14f, 0f));
        var bi = badge.SceneObject.AddComponent<Image>();
        bi.Color = Color.White; bi.CornerRadius = 38f; bi.RaycastTarget = false;
        var letter = UiBuilder.FillLabel(badge.SceneObject, "Letter", b.Unit.Network.ToString(), 56f, bold: true, margin: 8f);
        letter.Color = Darker(c, 0.8f);
        var head = UiBuilder.Label(rt.SceneObject, "Headline", "New stunt tracks every week", 34f, TextAlign.MiddleLeft, bold: true);
        head.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(560f, 50f), new Vector2(110f, 12f));
        var tag = UiBuilder.Label(rt.SceneObject, "Tag", "Advertisement", 22f, TextAlign.MiddleLeft, new Color(1f, 1f, 1f, 0.8f));
        tag.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(400f, 30f), new Vector2(110f, -26f));
        return rt.SceneObject;
    }

    /// <summary>
    /// Anchors run from 0 to 1 across the screen with y going up, so TopRight is (1, 1) and
    /// BottomLeft is (0, 0). Bottom is handled by the last arm.
    /// </summary>
    private static void Position(RectTransform rt, BannerPosition p)
    {
        Vector2 anchor = p switch
        {
            BannerPosition.Top => new Vector2(0.5f, 1f),
            BannerPosition.TopLeft => new Vector2(0f, 1f),
            BannerPosition.TopRight => new Vector2(1f, 1f),
            BannerPosition.BottomLeft => new Vector2(0f, 0f),
            BannerPosition.BottomRight => new Vector2(1f, 0f),
            BannerPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 0f),
        };
        rt.Place(anchor, BannerSize);
    }
}
