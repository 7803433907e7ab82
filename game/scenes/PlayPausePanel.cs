/*
 * Builds the pause dialog with a column of three buttons bound to PlayUI handlers, leaves it
 * inactive and stores it in ui.Pause.LevelPausePanel. Resume is made like the others and then
 * loses its KeyButton, so its click handler and key cap are what remain.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The pause panel: resume, restart and home.</summary>
internal static class PlayPausePanel
{
    public static void Build(SceneObject canvas, PlayUI ui)
    {
        var (panel, card) = Dialog(canvas, "LevelPausePanel", "Paused", new Vector2(820f, 620f), UiTheme.Secondary);
        PanelButton(card, panel, "ResumeButton", "Resume", ButtonStyle.Success, IconKind.Play, new Vector2(0f, 330f), GameAction.Pause, ui.OnResumeClick, 500f);
        PanelButton(card, panel, "RestartButton", "Restart", ButtonStyle.Secondary, IconKind.Restart, new Vector2(0f, 190f), GameAction.Restart, ui.OnRestartClick, 500f);
        PanelButton(card, panel, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(0f, 50f), GameAction.Home, ui.OnHomeClick, 500f);
        // Escape resumes through the play screen; the cap still shows it.
        var resume = card.Transform.Find("ResumeButton")!.SceneObject;
        // Left in place, it would answer the same press as the play screen. The lookup above
        // relies on the name "ResumeButton".
        SceneObject.DestroyImmediate(resume.GetComponent<KeyButton>()!);
        panel.SetActive(false);
        ui.Pause.LevelPausePanel = panel;
    }
}
