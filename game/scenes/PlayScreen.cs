using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.Loading;
using static StuntCycle.Scenes.PlayWidgets;

namespace StuntCycle.Scenes;

/// <summary>
/// The scene author of the play screen: the HUD, the on-screen controls, the tutorial, the pause
/// and result panels, the black fades and the loading panel, wired to one <see cref="PlayUI"/>.
/// </summary>
public static class PlayScreen
{
    /// <summary>
    /// The play screen's keys out of the box (the binding table's defaults; the buttons listen to
    /// their actions, whatever they are bound to). None is a ride or stunt key (R stays the bicycle's restart).
    /// </summary>
    public const KeyCode PauseKey = KeyCode.Escape, PauseAltKey = KeyCode.P, CameraKey = KeyCode.C, RespawnKey = KeyCode.T,
        RestartKey = KeyCode.Backspace, NextKey = KeyCode.Return, HomeKey = KeyCode.H, SkipKey = KeyCode.Return, RateKey = KeyCode.U;

    /// <summary>Gamepad buttons: Start pauses and resumes, A moves on, X restarts, B goes home, Y toggles the camera.</summary>
    public const KeyCode PadStart = KeyCode.JoystickButton7, PadA = KeyCode.JoystickButton0, PadB = KeyCode.JoystickButton1,
        PadX = KeyCode.JoystickButton2, PadY = KeyCode.JoystickButton3;

    public sealed record Built(PlayUI Ui, SceneObject BicycleControls, SceneObject BlackIn, SceneObject BlackOut, SceneObject LoadingPanel);

    public static Built Create(LevelItem? level, controlHub hub, bicycle_code? bike = null)
    {
        var canvas = Canvas.Create("PlayCanvas", sortOrder: 5).SceneObject;
        canvas.AddComponent<CanvasExpand>();
        var uiObject = new SceneObject("PlayUI");
        var ui = PlayUI.AddTo(uiObject);

        var timePill = PlayCountdownPill.Build(canvas, ui, level);
        var controls = PlayControlsPanel.Build(canvas, ui, hub, bike);
        PlayPromoSlots.Build(canvas, ui);
        PlayTutorialPanel.Build(canvas, ui);
        PlayPausePanel.Build(canvas, ui);
        PlayFailPanel.Build(canvas, ui, "LevelFailPanel", "Level Failed", "You crashed out of the ride.", out var fail, retry: true);
        ui.Result.LevelFailPanel = fail;
        PlayFailPanel.Build(canvas, ui, "TimesUpPanel", "Time's Up", "The clock ran out before the finish.", out var timesUp);
        ui.Result.TimesUpPanel = timesUp;
        PlayCelebration.Build(canvas, ui);
        PlayCompletePanel.Build(canvas, ui, level);
        PlayRateUsPanel.Build(canvas, ui);
        // Drawn after the panels and the celebration: fireworks burst behind the clock, and a
        // result panel's dimming leaves it readable. The fades still cover it.
        timePill.Transform.SetAsLastSibling();

        var blackIn = Fade(canvas, "BlackIn", fadeIn: true);
        var blackOut = Fade(canvas, "BlackOut", fadeIn: false);

        var loadingCanvas = Canvas.Create("LoadingCanvas", sortOrder: 50).SceneObject;
        loadingCanvas.AddComponent<CanvasExpand>();
        var loading = LoadingPanel.Create(loadingCanvas);
        ui.LoadingPanel = loading;
        return new Built(ui, controls, blackIn, blackOut, loading);
    }

}
