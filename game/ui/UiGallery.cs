/*
 * Fills one 1800 by 1000 panel with live controls on the left and looping easing curves above an
 * icon grid on the right. Create makes the canvas, panel, title and close button, then hands the
 * panel object to three builders, which share no state and place their parts by fixed offsets. The
 * class holds no reference to what it built: the canvas object's name is the only handle, and
 * Toggle searches for it. Behaviour lives in listeners and tweens attached while building, so a
 * new control needs its wiring in the same builder.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.UI;

/// <summary>
/// A panel that shows every widget, icon and easing curve working, for checking the look by eye.
/// <see cref="Create"/> builds it on its own canvas above everything; its close button removes it.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// Serves as both the name given to the canvas object and the key Toggle looks up, so the two
    /// must stay the same constant or a second toggle would open another gallery instead of closing
    /// the first.
    /// </summary>
    public const string ObjectName = "UiGallery";

    /// <summary>Builds the gallery, or removes it if it is already showing (a toggle for a debug key).</summary>
    public static SceneObject? Toggle()
    {
        // The scene itself is the record of whether the gallery is open, so this also works after
        // the close button has destroyed it. A null result tells the caller it was closed.
        var existing = SceneObject.Find(ObjectName);
        if (existing != null) { SceneObject.Destroy(existing); return null; }
        return Create();
    }

    /// <summary>
    /// Builds without checking for an open gallery; that check is in Toggle. The returned object is
    /// the canvas root, and destroying it takes the whole gallery with it.
    /// </summary>
    public static SceneObject Create()
    {
        var canvas = Canvas.Create(ObjectName, sortOrder: 1000);
        var root = canvas.SceneObject;
        UiBuilder.Backdrop(root);

        var panel = UiBuilder.Panel(root, "Panel", new Vector2(1800f, 1000f));
        var p = panel.SceneObject;
        var title = UiBuilder.Label(p, "Title", "Interface gallery", UiTheme.TitleSize, TextAlign.MiddleLeft, bold: true);
        title.ShadowColor = UiTheme.TextShadow;
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(900f, 100f), new Vector2(50f, -20f));

        var close = UiBuilder.IconButton(p, "Close", IconKind.Close, ButtonStyle.Danger, 96f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(96f), new Vector2(-36f, -30f));
        // Destroys the root rather than the panel, so the backdrop and canvas go too and Toggle's
        // search finds nothing left.
        close.OnClick.AddListener(() => SceneObject.Destroy(root));

        BuildControls(p);
        BuildIcons(p);
        BuildEasings(p);
        return root;
    }

    /// <summary>
    /// Lays the left column out from top to bottom with a running y, and links the controls through
    /// closures over the local variables. The rows add up to 812, which fits the column's 820;
    /// adding a row means giving up height elsewhere.
    /// </summary>
    private static void BuildControls(SceneObject p)
    {
        var col = UiBuilder.Element(p, "Controls");
        col.Place(new Vector2(0f, 1f), new Vector2(860f, 820f), new Vector2(50f, -140f));
        var c = col.SceneObject;
        float y = 0f;
        // Places one item at the current y and then moves y down by h. Items that share a line
        // pass h = 0, and the last one passes the line's height. Play (x 0), Settings (x 280) and
        // Locked (x 600) all sit at y 0; Locked adds 116, so the click counter starts at 116 and
        // its 56 puts the slider line at 172.
        RectTransform Row(RectTransform rt, float h, float x = 0f)
        {
            // The item's present size is read back and kept, so labels must have SizeDelta set
            // before they come here.
            rt.Place(new Vector2(0f, 1f), rt.SizeDelta, new Vector2(x, -y));
            if (x == 0f || h > 0f) y += h;
            return rt;
        }

        var clicks = UiBuilder.Label(c, "Clicks", "Clicks: 0", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        int count = 0;
        var play = UiBuilder.Button(c, "Play", "Play", ButtonStyle.Primary, new Vector2(260f, 96f), IconKind.Play);
        var settings = UiBuilder.Button(c, "Settings", "Settings", ButtonStyle.Secondary, new Vector2(300f, 96f), IconKind.Settings);
        var locked = UiBuilder.Button(c, "Locked", "Locked", ButtonStyle.Dark, new Vector2(260f, 96f), IconKind.Lock);
        locked.Interactable = false;
        Row(play.RectTransform, 0f);
        Row(settings.RectTransform, 0f, 280f);
        Row(locked.RectTransform, 116f, 600f);
        play.OnClick.AddListener(() =>
        {
            clicks.Value = $"Clicks: {++count}";
            // A click during a running pulse would start the next one from a half-grown button.
            // Killing the tween and resetting the scale makes each pulse go from 1 to 1.12 and
            // back, two legs of 0.12 s.
            Tween.Kill(play);
            play.RectTransform.LocalScale = Vector3.One;
            Tween.LocalScale(play, 1.12f, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        });
        settings.OnClick.AddListener(() => Toast.Show("Settings saved"));
        clicks.RectTransform.SizeDelta = new Vector2(400f, 40f);
        Row(clicks.RectTransform, 56f);

        // The slider's listener is attached further down and only answers changes, so the text
        // here and the speed bar's 0.5 are written by hand to match the slider's starting 50.
        var valueLabel = UiBuilder.Label(c, "SliderValue", "Music  50 %", UiTheme.SmallSize, TextAlign.MiddleLeft);
        valueLabel.RectTransform.SizeDelta = new Vector2(300f, 56f);
        var slider = UiBuilder.Slider(c, "Slider", 0f, 100f, 50f, new Vector2(520f, 56f));
        Row(valueLabel.RectTransform, 0f);
        Row(slider.RectTransform, 76f, 320f);

        var speed = UiBuilder.Label(c, "SpeedLabel", "Speed", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        speed.RectTransform.SizeDelta = new Vector2(300f, 34f);
        var bar = UiBuilder.FillBar(c, "SpeedFillBar", 0.5f, new Vector2(520f, 30f));
        var grip = UiBuilder.FillBar(c, "GripFillBar", 0.8f, new Vector2(520f, 30f), UiTheme.Primary, UiTheme.PrimaryBottom);
        var gripLabel = UiBuilder.Label(c, "GripLabel", "Grip", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        gripLabel.RectTransform.SizeDelta = new Vector2(300f, 34f);
        // The bar object that FillBar hands back sits inside a parent, and it is the parent that
        // has to be placed in the row. The grip bar and the coin badge are handled the same way.
        Row(speed.RectTransform, 0f); Row((RectTransform)bar.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 52f, 320f);
        Row(gripLabel.RectTransform, 0f); Row(grip.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 64f, 320f);
        // The slider runs from 0 to 100 but the bar takes a fraction: 37.6 shows as "Music  38 %"
        // and fills the bar to 0.376.
        slider.OnValueChanged.AddListener(v => { valueLabel.Value = $"Music  {v:0} %"; bar.FillAmount = v / 100f; });

        var toggle = UiBuilder.Toggle(c, "Vibration", "Vibration", true, new Vector2(420f, 64f));
        Row(toggle.RectTransform, 84f);

        var input = UiBuilder.TextInput(c, "Name", "Type your name…", new Vector2(520f, 84f));
        var hello = UiBuilder.Label(c, "Hello", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        hello.RectTransform.SizeDelta = new Vector2(320f, 84f);
        Row(input.RectTransform, 0f);
        Row(hello.RectTransform, 104f, 540f);
        // An empty entry clears the greeting, so "Hello, !" cannot appear.
        input.OnEndEdit.AddListener(v => hello.Value = v.Length > 0 ? $"Hello, {v}!" : "");

        var coins = GameWidgets.CoinBadge(c, "Coins", "2 500", 80f);
        Row(coins.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 0f);
        var shake = UiBuilder.Button(c, "Shake", "Shake", ButtonStyle.Success, new Vector2(240f, 80f), IconKind.Star);
        Row(shake.RectTransform, 0f, 320f);
        var timer = UiBuilder.Label(c, "TimeText", "00:09", 56f, TextAlign.MiddleCenter, Color.Red, bold: true);
        timer.RectTransform.SizeDelta = new Vector2(200f, 80f);
        Row(timer.RectTransform, 100f, 600f);
        shake.OnClick.AddListener(() => Tween.ShakeScale(timer, 1f, 0.1f, 10, 45f, true));
        // Loops without end, so the timer shakes from the moment the gallery opens; the Shake
        // button starts the same effect on demand.
        Tween.ShakeScale(timer, 1f, 0.1f, 10, 45f, true).SetLoops(-1);

        var list = UiBuilder.ScrollView(c, "List", new Vector2(860f, 150f), 8f);
        Row(list.RectTransform, 160f);
        for (int i = 1; i <= 12; i++)
        {
            var row = UiBuilder.Button(list.Content!.SceneObject, $"Row{i}", $"Level {i:00}", i <= 3 ? ButtonStyle.Secondary : ButtonStyle.Dark, new Vector2(0f, 64f), i <= 3 ? IconKind.Star : IconKind.Lock);
            // A for loop has one variable for all its passes, so a listener that captured i would
            // read 13 after the loop. The copy gives each row its own number.
            int n = i;
            row.OnClick.AddListener(() => Toast.Show($"Level {n:00}"));
        }
    }

    private static void BuildIcons(SceneObject p)
    {
        var strip = UiBuilder.Element(p, "Icons");
        strip.Place(new Vector2(1f, 0f), new Vector2(820f, 150f), new Vector2(-50f, 40f));
        int n = 0;
        foreach (var k in IconKind.All)
        {
            var bg = UiBuilder.Element(strip.SceneObject, k.ToString());
            // Twelve 64-unit tiles to a row, 68 apart across and 74 down. Tile 13 has column 1 and
            // row 1, so it lands at (70, -74). The 150-high strip has room for two rows, 24 icons;
            // a third would start at 148 and spill out of it.
            bg.Place(new Vector2(0f, 1f), new Vector2(64f), new Vector2((n % 12) * 68f + 2f, -(n / 12) * 74f));
            n++;
            var img = bg.SceneObject.AddComponent<Image>();
            img.Color = new Color(1f, 1f, 1f, 0.08f); img.CornerRadius = 16f; img.RaycastTarget = false;
            var ic = UiBuilder.Element(bg.SceneObject, "Glyph").Stretch(11f).SceneObject.AddComponent<Icon>();
            ic.Kind = k;
            // Stars take the coin colour and the rest stay light.
            ic.Color = k == IconKind.Star || k == IconKind.StarOutline ? UiTheme.Coin : UiTheme.TextLight;
        }
    }

    private static void BuildEasings(SceneObject p)
    {
        var list = UiBuilder.ScrollView(p, "Easings", new Vector2(820f, 600f), 4f);
        list.RectTransform.Place(new Vector2(1f, 1f), new Vector2(820f, 600f), new Vector2(-50f, -150f));
        var heading = UiBuilder.Label(p, "EasingsTitle", "Easing curves (looping)", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        heading.RectTransform.Place(new Vector2(1f, 1f), new Vector2(820f, 40f), new Vector2(-50f, -104f));
        const float trackW = 480f;
        // The rows come from the enum itself, so a new Ease value shows up here without an edit.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            var row = UiBuilder.Element(list.Content!, ease.ToString(), new Vector2(0f, 40f));
            var name = UiBuilder.Label(row.SceneObject, "Name", ease.ToString(), 24f, TextAlign.MiddleLeft);
            name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240f, 40f), new Vector2(16f, 0f));
            var track = UiBuilder.Element(row.SceneObject, "Track");
            track.Place(new Vector2(1f, 0.5f), new Vector2(trackW, 8f), new Vector2(-40f, 0f));
            var ti = track.SceneObject.AddComponent<Image>();
            ti.Color = UiTheme.Track; ti.CornerRadius = 4f; ti.RaycastTarget = false;
            var dot = UiBuilder.Element(track.SceneObject, "Dot");
            // Anchored to the track's left end at mid height. The 26-unit size goes with the
            // corner radius of 13 below, which makes the square a circle.
            dot.AnchorMin = dot.AnchorMax = new Vector2(0f, 0.5f); dot.SizeDelta = new Vector2(26f);
            var di = dot.SceneObject.AddComponent<Image>();
            di.Color = UiTheme.Primary; di.GradientBottom = UiTheme.PrimaryBottom; di.CornerRadius = 13f; di.RaycastTarget = false;
            // local x is relative to the track's pivot, its right end: slide from the left end (-trackW) to 0
            Tween.LocalMoveX(dot, 0f, 1.6f).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        }
    }
}
