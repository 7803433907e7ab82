/*
 * Builds the rating variant of the completion dialog: a wrapped message above a row of three
 * buttons bound to PlayUI handlers. The panel ends inactive and is stored in
 * ui.Result.RateUsPopUp, so showing it is left to other code.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The completion of every third level: the rating pop-up with rate, next and home.</summary>
internal static class PlayRateUsPanel
{
    public static void Build(SceneObject canvas, PlayUI ui)
    {
        var (panel, card) = Dialog(canvas, "RateUsPopUp", "Level Complete", new Vector2(960f, 620f), UiTheme.Success);
        // Replaces the colour that Dialog's backdrop came with; the alpha of 0.35 keeps the scene
        // behind visible.
        panel.GetComponent<Image>()!.Color = new Color(0.03f, 0.05f, 0.12f, 0.35f);
        var text = UiBuilder.Label(card, "Message", "Enjoying the ride? Rate the game and tell us what you think!", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.TextLight);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 140f), new Vector2(0f, 60f));
        text.Wrap = true;
        // Widths of 280 at x = -310, 0 and 310 leave 30 units between neighbours, so a wider
        // button needs new offsets.
        PanelButton(card, panel, "RateButton", "Rate", ButtonStyle.Success, IconKind.Star, new Vector2(-310f, 50f), GameAction.Rate, ui.OnRateUs, 280f);
        PanelButton(card, panel, "NextButton", "Next", ButtonStyle.Primary, IconKind.Next, new Vector2(0f, 50f), GameAction.GoOn, ui.OnNextLevelClick, 280f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(310f, 50f), GameAction.Home, ui.OnHomeClick, 280f);
        panel.SetActive(false);
        ui.Result.RateUsPopUp = panel;
    }
}
