/*
 * Builds the rounded clock at the top centre of the canvas, stores its label in
 * ui.Countdown.TimeText and returns the pill's object to the caller. The first text comes from
 * PlayUI.ClockText with the level's TimeSeconds, or with 0 when there is no level.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The countdown at the top centre, above everything of the ride.</summary>
internal static class PlayCountdownPill
{
    public static SceneObject Build(SceneObject canvas, PlayUI ui, LevelItem? level)
    {
        var timePill = UiBuilder.Element(canvas, "TimeLeft", new Vector2(300f, 104f));
        timePill.Place(new Vector2(0.5f, 1f), new Vector2(300f, 104f), new Vector2(0f, -28f));
        var pill = timePill.SceneObject.AddComponent<Image>();
        // A radius of 52 is half the height of 104, which rounds the ends fully. With
        // RaycastTarget off, the pill takes no pointer input.
        pill.Color = new Color(0.05f, 0.07f, 0.15f, 0.7f); pill.CornerRadius = 52f; pill.RaycastTarget = false;
        pill.OutlineColor = new Color(1f, 1f, 1f, 0.25f); pill.OutlineWidth = 3f;
        var timeText = UiBuilder.Label(timePill.SceneObject, "TimeText", PlayUI.ClockText(level?.TimeSeconds ?? 0), 64f, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        timeText.RectTransform.Stretch();
        timeText.ShadowColor = UiTheme.TextShadow;
        ui.Countdown.TimeText = timeText;
        return timePill.SceneObject;
    }
}
