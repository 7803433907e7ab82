using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using static StuntCycle.Scenes.PlayScreen;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>The control panel: the on-screen ride controls and the pause, camera and respawn buttons.</summary>
internal static class PlayControlsPanel
{
    public static SceneObject Build(SceneObject canvas, PlayUI ui, controlHub hub, bicycle_code? bike)
    {
        var controls = UiBuilder.Element(canvas, "BicycleControls").Stretch().SceneObject;
        TouchControls.Create(controls, hub: hub, bike: bike);
        var pause = HudButton(controls, "PauseButton", IconKind.Pause, new Vector2(0f, 1f), new Vector2(40f, -40f), GameAction.Pause, ui.OnPauseClick);
        HudButton(controls, "CameraButton", IconKind.Camera, new Vector2(1f, 1f), new Vector2(-40f, -40f), GameAction.Camera, ui.OnSwitchCameraClick);
        HudButton(controls, "RespawnButton", IconKind.Respawn, new Vector2(1f, 1f), new Vector2(-200f, -40f), GameAction.Respawn, ui.OnRespawnClick);
        // Escape, P and Start pause through the play screen itself, which also resumes with them.
        DropKey(pause);
        controls.Transform.LocalScale = Vector3.Zero;
        controls.SetActive(false);
        ui.BicycleControls = controls;
        return controls;
    }
}
