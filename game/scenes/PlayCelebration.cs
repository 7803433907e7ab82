/*
 * Adds a full-stretch object with a Fireworks component to the canvas, leaves it inactive so that
 * nothing shows yet, and stores it in ui.Result.CompleteCelebration for other code to switch on.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The fireworks over the completion panel.</summary>
internal static class PlayCelebration
{
    public static void Build(SceneObject canvas, PlayUI ui)
    {
        var rt = UiBuilder.Element(canvas, "CompleteCelebration").Stretch();
        rt.SceneObject.AddComponent<Fireworks>();
        rt.SceneObject.SetActive(false);
        ui.Result.CompleteCelebration = rt.SceneObject;
    }
}
