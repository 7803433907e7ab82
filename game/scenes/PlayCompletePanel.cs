/*
 * Builds the panel for a finished level and hands the pieces that change to ui.Result: the
 * earnings text, the time and best-time labels, and the panel itself. The PlayUI must exist
 * beforehand, because its handlers and fields are wired as each piece is made. The texts are
 * placeholders until other code fills them. The lit stars go to the starFxController, and the
 * panel is left inactive.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The completion panel: the stars, the coins earned, the time left with the best, restart, next and home.</summary>
internal static class PlayCompletePanel
{
    public static void Build(SceneObject canvas, PlayUI ui, LevelItem? level)
    {
        var (panel, card) = Dialog(canvas, "LevelCompletePanel", "Level Complete", new Vector2(1000f, 760f), UiTheme.Success);
        // The backdrop stays light so the fireworks show through.
        panel.GetComponent<Image>()!.Color = new Color(0.03f, 0.05f, 0.12f, 0.25f);

        var stars = UiBuilder.Element(card, "Stars", new Vector2(600f, 170f));
        stars.Place(new Vector2(0.5f, 1f), new Vector2(600f, 170f), new Vector2(0f, -150f));
        var fx = stars.SceneObject.AddComponent<starFxController>();
        fx.delay = 0.45f;
        // Each slot is a faint outline with a lit star stretched over it. The middle one is larger
        // and higher: i = 0, 1, 2 gives x = -190, 0, 190, sizes 130, 170, 130 and y = -10, 10,
        // -10.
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
            lit.SceneObject.SetActive(false);
            // The controller must already hold an array with room for index 2, because the loop
            // only assigns into it.
            fx.starFX[i] = lit.SceneObject;
        }

        // CoinBadge returns the text inside the badge, so the badge itself is moved through the
        // text's parent. Changing that nesting would move the wrong object or throw here.
        var earnRow = StuntCycle.UI.GameWidgets.CoinBadge(card, "Earning", "0 xp", 90f);
        earnRow.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(330f, 90f), new Vector2(-180f, -20f));
        ui.Result.EarningText = earnRow;

        // Same size and height as the badge: offsets of -180 and 180 with widths of 330 leave 30
        // units between the two.
        var timeBox = UiBuilder.Element(card, "TimeBox", new Vector2(330f, 90f));
        timeBox.Place(new Vector2(0.5f, 0.5f), new Vector2(330f, 90f), new Vector2(180f, -20f));
        var caption = UiBuilder.Label(timeBox.SceneObject, "Caption", "Time left", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextMuted);
        caption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(330f, 36f), Vector2.Zero);
        var time = UiBuilder.Label(timeBox.SceneObject, "TotalTimeTakeText", "0 Sec", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
        time.RectTransform.Place(new Vector2(0f, 0f), new Vector2(170f, 58f), Vector2.Zero);
        ui.Result.TotalTimeTakeText = time;
        var best = UiBuilder.Label(timeBox.SceneObject, "BestTimeText", "Best --:--", UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.Coin, bold: true);
        best.RectTransform.Place(new Vector2(1f, 0f), new Vector2(170f, 58f), Vector2.Zero);
        ui.Result.BestTimeText = best;

        PanelButton(card, panel, "RestartButton", "Restart", ButtonStyle.Secondary, IconKind.Restart, new Vector2(-310f, 50f), GameAction.Restart, ui.OnRestartClick, 280f);
        PanelButton(card, panel, "NextButton", "Next", ButtonStyle.Primary, IconKind.Next, new Vector2(0f, 50f), GameAction.GoOn, ui.OnNextLevelClick, 280f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(310f, 50f), GameAction.Home, ui.OnHomeClick, 280f);
        PlayWidgets.WatchReplayButton(card, panel, new Vector2(0f, -110f));
        panel.SetActive(false);
        ui.Result.LevelCompletePanel = panel;
    }
}
