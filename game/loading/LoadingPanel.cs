using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Loading;

/// <summary>
/// Builds a scene's loading panel: a full-screen cover with the waiting images, the progress bar
/// and its percentage label, carrying the <see cref="LoadingManager"/>. It starts switched off;
/// switching it on creates the loader, which callers then reach through <see cref="LoadingManager.instance"/>.
/// </summary>
public static class LoadingPanel
{
    public const string ObjectName = "LoadingPanel";
    public const int ImageCount = 3;

    public static SceneObject Create(SceneObject canvas)
    {
        var panelRt = UiBuilder.Element(canvas, ObjectName).Stretch();
        var panel = panelRt.SceneObject;
        panel.SetActive(false);
        panel.AddComponent<Loading>();
        var cover = panel.AddComponent<Image>();
        cover.Color = Color.FromHex("#141c36");
        cover.GradientBottom = Color.FromHex("#0a0f22");
        // opaque over the whole window: while it shows, the world under it is not drawn
        panel.AddComponent<ScreenCover>();

        var title = UiBuilder.Label(panel, "Title", "Loading", UiTheme.TitleSize, TextAlign.MiddleCenter, null, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 110f), new Vector2(0f, 170f));
        title.ShadowColor = UiTheme.TextShadow;

        // Three wheels appear one after another while the next scene is built.
        var images = new Image[ImageCount];
        for (int i = 0; i < ImageCount; i++)
        {
            var rt = UiBuilder.Element(panel, $"LoadingImage{i + 1}", new Vector2(90f));
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(90f), new Vector2((i - 1) * 130f, 40f));
            var img = rt.SceneObject.AddComponent<Image>();
            img.Color = UiTheme.Primary; img.GradientBottom = UiTheme.PrimaryBottom;
            img.CornerRadius = 45f; img.ShadowSize = 14f; img.RaycastTarget = false;
            var icon = UiBuilder.Element(rt.SceneObject, "Icon").Stretch(18f);
            var ic = icon.SceneObject.AddComponent<Icon>();
            ic.Kind = IconKind.SteeringWheel; ic.Color = UiTheme.TextDark;
            rt.SceneObject.SetActive(false);
            images[i] = img;
        }

        var bar = UiBuilder.Slider(panel, "LoadingBar", 0f, 1f, 0f, new Vector2(900f, 64f));
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 64f), new Vector2(0f, -90f));
        bar.Interactable = false;
        bar.FadeWhenDisabled = false;
        var handle = bar.HandleRect;
        if (handle != null) handle.SceneObject.SetActive(false);

        var label = UiBuilder.Label(panel, "LoadingText", "0 %", UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.Coin, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 80f), new Vector2(0f, -170f));

        var loader = panel.AddComponent<LoadingManager>();
        loader.loadingImages = images;
        loader.loadingBar = bar;
        loader.loadingText = label;
        return panel;
    }
}
