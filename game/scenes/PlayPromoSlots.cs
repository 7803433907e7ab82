/*
 * Creates three inactive slots on the canvas, at the left edge, the right edge and the top right
 * corner, and keeps them in PlayUI. Promotions then attaches to each one, which has to come last
 * because the Attach calls take the stored objects as arguments.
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

/// <summary>Promotion slots the promo and ads subsystems fill; switched on and off by the play screen.</summary>
internal static class PlayPromoSlots
{
    public static void Build(SceneObject canvas, PlayUI ui)
    {
        ui.CrossPromotoion = Slot(canvas, "CrossPromotoion", new Vector2(0f, 0.5f), new Vector2(420f, 560f), new Vector2(40f, 0f));
        ui.Native = Slot(canvas, "Native", new Vector2(1f, 0.5f), new Vector2(420f, 560f), new Vector2(-40f, 0f));
        ui.PlayButtonAds = Slot(canvas, "PlayButtonAds", new Vector2(1f, 1f), new Vector2(220f, 120f), new Vector2(-40f, -200f));
        Promotions.AttachCrossPromotion(ui.CrossPromotoion);
        Promotions.AttachNative(ui.Native);
        Promotions.AttachPlayButton(ui.PlayButtonAds);
    }
}
