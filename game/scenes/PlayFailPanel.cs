using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>A fail panel (crash or time-up): its line, restart and home, and for a crash the retry from the checkpoint.</summary>
internal static class PlayFailPanel
{
    public static void Build(SceneObject canvas, PlayUI ui, string name, string title, string line, out SceneObject panel, bool retry = false)
    {
        var (p, card) = Dialog(canvas, name, title, new Vector2(900f, retry ? 700f : 560f), UiTheme.Danger);
        var text = UiBuilder.Label(card, "Message", line, UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.TextMuted);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 80f), new Vector2(0f, retry ? 70f : 40f));
        if (retry)
        {
            // The quick way on, above the full restart: the same key as the respawn, and it works
            // from the moment of the crash, before this panel shows.
            var b = PanelButton(card, p, "RetryButton", "Retry from checkpoint", ButtonStyle.Success, IconKind.Respawn, new Vector2(0f, 195f), GameAction.Retry, ui.OnRetryClick, 740f);
            b.GetComponent<KeyButton>()!.WhileDown = true;
        }
        PanelButton(card, p, "RestartButton", "Restart", ButtonStyle.Primary, IconKind.Restart, new Vector2(-200f, 50f), GameAction.Restart, ui.OnRestartClick);
        PanelButton(card, p, "HomeButton", "Home", ButtonStyle.Dark, IconKind.Home, new Vector2(200f, 50f), GameAction.Home, ui.OnHomeClick);
        PlayWidgets.WatchReplayButton(card, p, new Vector2(0f, -110f));
        // Switched on from the start and grown from nothing when the result comes.
        p.Transform.LocalScale = Vector3.Zero;
        panel = p;
    }
}
