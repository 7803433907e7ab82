/*
 * Sets up a ride in a fixed order: OnCreate clears the end flags, changes the music, switches on
 * the selected track and, if it built without error, places the bicycle. Two seconds later a
 * routine runs the fade, and the controls and the clock start together 4 s after creation. A build
 * error ends the setup early, so no bicycle, controls or clock start.
 */
using System.Collections;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>
/// The entry of the play scene: switches on the chosen track and bicycle at the start point, points
/// the ride camera at it, and after a timed fade hands control to the player.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? Instance => Registered<LevelManager>.Current.Value;

    public SceneObject? MainCamera;
    public SceneObject? BicycleControls;
    public SceneObject? BlackIn;
    public SceneObject? BlackOut;
    public SceneObject?[] Bicycles = Array.Empty<SceneObject?>();
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    /// <summary>
    /// Level keeps the selected level's id, counted from 1, while CurrentBicycle is already an
    /// index from 0.
    /// </summary>
    public int Level;
    public int CurrentBicycle;

    protected override void OnCreate()
    {
        SceneSingleton.Claim(this);
        var gm = GameManager.Instance;
        gm.IsGameEnded = false;
        gm.IsBusted = false;
        SoundManager.Instance?.StopMainMenuLoop();
        SoundManager.Instance?.StartGamePlayLoop();
        SetLevel();
        if (LevelsData.Instance is { BuildError: string error })
        {
            Log.Error($"Level {Level}: {error}");
            (GameContext.Current.TrackFailed ?? DefaultTrackFailed)(error);
            return;
        }
        SetBicylcePosition();
        Invoke(nameof(DisableAnimatedCamera), 2f);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    /// <summary>
    /// Needs both a level and a bicycle selected in GameManager; level id 3 switches on Levels[2].
    /// </summary>
    public void SetLevel()
    {
        var gm = GameManager.Instance;
        Level = gm.SelectedLevel!.Id;
        CurrentBicycle = gm.SelectedBicycle!.Id - 1;
        Levels[Level - 1]!.SetActive(true);
    }

    public void SetBicylcePosition()
    {
        var bike = Bicycles[CurrentBicycle]!;
        var start = LevelsData.Instance!.BicycleStartPoint!.Transform;
        // The pose is set before the bicycle is switched on, so code run by its activation already
        // sees it at the start point.
        bike.Transform.Position = start.Position;
        bike.Transform.Rotation = start.Rotation;
        bike.SetActive(true);
        MainCamera?.SetActive(true);
        if (camSwitcher.Instance != null) camSwitcher.Instance.cameraTarget = bike.Transform;
    }

    /// <summary>
    /// Only starts the fade routine; it switches no camera off itself.
    /// </summary>
    public void DisableAnimatedCamera() => StartRoutine(nameof(EnableBicyleAndControls));

    private IEnumerator EnableBicyleAndControls()
    {
        BlackIn?.SetActive(true);
        yield return new WaitSeconds(2f);
        if (camSwitcher.Instance != null) camSwitcher.Instance.cameraTarget = Bicycles[CurrentBicycle]!.Transform;
        BlackIn?.SetActive(false);
        BlackOut?.SetActive(true);
        // Controls and countdown begin in the same step, so no riding time is lost behind the
        // first fade.
        BicycleControls?.SetActive(true);
        PlayUI.Instance?.StartTimeLeft();
        yield return new WaitSeconds(1f);
        BlackOut?.SetActive(false);
    }

    // Nothing of the saved progress is touched: the player is told and taken back to the menu.
    private void DefaultTrackFailed(string error)
    {
        var scenes = SceneObject.Engine?.Scenes;
        StuntCycle.Engine.UI.Toast.Show("This level could not be loaded");
        // Quits when the menu scene is not registered, since there is nowhere to return to.
        if (scenes != null && scenes.IndexOf(PlayUI.MainMenuScene) >= 0) scenes.LoadScene(PlayUI.MainMenuScene);
        else StuntCycle.Engine.Platform.Application.Quit();
    }
}
