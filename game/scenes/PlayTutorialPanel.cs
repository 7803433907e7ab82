/*
 * Builds the tutorial overlay under the play screen's canvas: a light tint, a column of control
 * hints with their key caps, a legend of further keys and a skip button. Build does it all in one
 * pass, calling its local Hint function for each row and storing the returned objects in
 * ui.Tutorial, where other code can reach them. Rows and panel both start at scale zero, so a hint
 * can be seen only once its own scale and the panel's have been raised. Key names are read from
 * the bindings during Build, and nothing here refreshes them later.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The tutorial overlay of the first level.</summary>
internal static class PlayTutorialPanel
{
    // The tutorial's hints stack as compact rows down the left side, beside the column of round
    // buttons there (up to 170 from the edge) rather than over them, and short of the middle third
    // (from 640), so the track ahead, the rider and every button a hint names stay in view.
    private const float HintWidth = 450f, HintHeight = 60f, HintStep = 68f, HintTop = -200f, HintLeft = 185f;

    /// <summary>The tutorial overlay: one row per control with its keys, the other keys below them, and the skip button.</summary>
    public static void Build(SceneObject canvas, PlayUI ui)
    {
        var panel = UiBuilder.Element(canvas, "TutorialPanel").Stretch().SceneObject;
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.05f, 0.12f, 0.22f);
        // The tint covers the full canvas, so it must not be a raycast target or it would catch
        // the clicks meant for the buttons behind it.
        dim.RaycastTarget = false;
        SceneObject Hint(string name, string text, KeyCode[] keys, IconKind icon, int row)
        {
            var rt = UiBuilder.Element(panel, name, new Vector2(HintWidth, HintHeight));
            // Rows hang from the top left corner, 68 apart and 60 high, which leaves gaps of 8:
            // row 0 starts at -200, row 2 at -336.
            rt.Place(new Vector2(0f, 1f), new Vector2(HintWidth, HintHeight), new Vector2(HintLeft, HintTop - row * HintStep));
            var card = rt.SceneObject.AddComponent<Image>();
            card.Color = UiTheme.PanelTop.WithAlpha(0.92f); card.GradientBottom = UiTheme.PanelBottom.WithAlpha(0.92f); card.CornerRadius = 18f;
            card.OutlineColor = new Color(1f, 0.82f, 0.25f, 0.7f); card.OutlineWidth = 2f; card.ShadowSize = 10f; card.RaycastTarget = false;
            var iconBg = UiBuilder.Element(rt.SceneObject, "Button", new Vector2(48f));
            iconBg.Place(new Vector2(0f, 0.5f), new Vector2(48f), new Vector2(8f, 0f));
            var bg = iconBg.SceneObject.AddComponent<Image>();
            // A radius of 24 on a 48 square makes the badge a circle.
            bg.Color = UiTheme.Secondary; bg.GradientBottom = UiTheme.SecondaryBottom; bg.CornerRadius = 24f; bg.RaycastTarget = false;
            var ic = UiBuilder.Element(iconBg.SceneObject, "Icon").Stretch(12f).SceneObject.AddComponent<Icon>();
            ic.Kind = icon; ic.Color = UiTheme.TextLight;
            // Key caps from the right edge inwards; the text takes what is left.
            float x = HintWidth - 10f;
            // Going backwards while x moves left leaves the caps reading in the order of the
            // array.
            for (int i = keys.Length - 1; i >= 0; i--)
            {
                var capText = KeyButton.CapText(keys[i]);
                // Width grows with the text but not below 44: one character gives 37, so 44 is
                // used, while five give 105.
                float w = MathF.Max(44f, 20f + capText.Length * 17f);
                x -= w;
                var capRt = UiBuilder.Element(rt.SceneObject, "Key" + capText, new Vector2(w, 44f));
                capRt.Place(new Vector2(0f, 0.5f), new Vector2(w, 44f), new Vector2(x, 0f));
                var cap = capRt.SceneObject.AddComponent<Image>();
                cap.Color = new Color(0.95f, 0.96f, 1f, 0.95f); cap.GradientBottom = Color.FromHex("#c9d2ea"); cap.CornerRadius = 8f; cap.RaycastTarget = false;
                var k = UiBuilder.Label(capRt.SceneObject, "Key", capText, 24f, TextAlign.MiddleCenter, UiTheme.TextDark, bold: true);
                k.RectTransform.Stretch(2f);
                k.ShrinkToFit = true;
                x -= 8f;
            }
            var label = UiBuilder.Label(rt.SceneObject, "Text", text, 26f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
            // After the loop x is 8 left of the leftmost cap. With two one-letter keys it goes
            // 440, 388, 336, so the text is 266 wide and ends at 334. The floor of 80 keeps the
            // width positive when many caps push x below 150.
            label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(MathF.Max(80f, x - 70f), HintHeight), new Vector2(68f, 0f));
            label.ShrinkToFit = true;
            // Hidden by scale rather than by SetActive, so the row object stays active.
            rt.SceneObject.Transform.LocalScale = Vector3.Zero;
            return rt.SceneObject;
        }
        // The keys as the player has them bound.
        var bound = Bindings.Current;
        KeyCode[] Keys(GameAction a) => bound.KeyboardKeysOf(a);
        string Cap(GameAction a) => KeyNames.KeysText(a, "/");
        ui.Tutorial.TutorialRace = Hint("TutorialRace", "Pedal to ride forward", Keys(GameAction.Pedal), IconKind.ArrowUp, 0);
        ui.Tutorial.TutorialBrake = Hint("TutorialBrake", "Brake", Keys(GameAction.Brake), IconKind.ArrowDown, 1);
        ui.Tutorial.TutorialLeft = Hint("TutorialLeft", "Steer left", Keys(GameAction.SteerLeft), IconKind.ArrowLeft, 2);
        ui.Tutorial.TutorialRight = Hint("TutorialRight", "Steer right", Keys(GameAction.SteerRight), IconKind.ArrowRight, 3);
        ui.Tutorial.TutorialWheelie = Hint("TutorialWheelie", "Hard pedalling: a wheelie", Keys(GameAction.HardPedal), IconKind.ArrowUp, 4);
        ui.Tutorial.TutorialCamera = Hint("TutorialCamera", "Handlebar camera", Keys(GameAction.Camera), IconKind.Camera, 5);
        // With no keys the cap loop is skipped, x stays at 440 and the text gets 370.
        ui.Tutorial.TutorialTimeLeft = Hint("TutorialTimeLeft", "Reach the finish in time", Array.Empty<KeyCode>(), IconKind.Play, 6);
        ui.Tutorial.TutorialPause = Hint("TutorialPause", "Pause", Keys(GameAction.Pause), IconKind.Pause, 7);
        // Never shown: its key is in the lines below.
        ui.Tutorial.TutorialRespawn = Hint("TutorialRespawn", "Back to the last checkpoint", Keys(GameAction.Respawn), IconKind.Respawn, 8);

        // The play screen's other keys, under the hints.
        const float legendHeight = 90f;
        var legendBack = UiBuilder.Element(panel, "KeysLegendBack", new Vector2(HintWidth, legendHeight));
        // Takes the place of row 8, just below row 7, which ends at -736. Showing another row
        // there means moving this block down.
        legendBack.Place(new Vector2(0f, 1f), new Vector2(HintWidth, legendHeight), new Vector2(HintLeft, HintTop - 8 * HintStep));
        var pill = legendBack.SceneObject.AddComponent<Image>();
        pill.Color = new Color(0.05f, 0.07f, 0.15f, 0.72f); pill.CornerRadius = 18f; pill.RaycastTarget = false;
        var legend = UiBuilder.Label(legendBack.SceneObject, "KeysLegend",
            $"{Cap(GameAction.Respawn)} back to the checkpoint   ·   {Cap(GameAction.BackOnWheels)} back on the wheels\n" +
            $"after a ride: {Cap(GameAction.Restart)} restart, {Cap(GameAction.GoOn)} next, {Cap(GameAction.Home)} home",
            20f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
        legend.RectTransform.Stretch(14f);
        legend.LineSpacing = 1.3f;
        legend.ShrinkToFit = true;
        legend.ShadowColor = UiTheme.TextShadow;

        var skip = UiBuilder.Button(panel, "SkipButton", "Let's ride", ButtonStyle.Primary, new Vector2(420f, 120f), IconKind.Play);
        skip.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 120f), new Vector2(0f, 70f));
        skip.OnClick.AddListener(ui.OnSkipClick);
        // KeyButton ties the key to the button, while KeyCap only draws its name, so both must be
        // given the same action. KeyCap adds nothing when the action has no binding.
        var k = skip.SceneObject.AddComponent<KeyButton>();
        k.Action = GameAction.GoOn; k.Panel = panel;
        KeyCap(skip.SceneObject, GameAction.GoOn);

        panel.Transform.LocalScale = Vector3.Zero;
        ui.Tutorial.TutorialPanel = panel;
    }
}
