/*
 * Restart, next and home each hide the banner and stop the success sound before leaving the play;
 * restart reloads the play scene directly, while next and home share GoToMenu. A result or pause
 * panel may have left the time scale at zero, and nothing here resets it: PlayUI.OnCreate does
 * when the play scene opens again.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Loading;

namespace StuntCycle.Level;

/// <summary>The ways out of a play from its panels: restart, next, home, and the store page.</summary>
public sealed class PlayExits : PlayPart
{
    public void OnRestartClick()
    {
        // Settles a held fail before the scene goes: the ride is marked ended and logged as
        // failed. Without a held fail this returns at once.
        Ui.Result.TakeHeldFail();
        PlayAds.GameOver_RestartAds();
        PlayAds.HideBanner();
        SoundManager.Instance?.PlayButtonClickSound();
        SoundManager.Instance?.StopSuccess();
        SceneLoadClock.Mark(PlayUI.GamePlayScene);
        SceneObject.Engine?.Scenes.LoadScene(PlayUI.GamePlayScene);
    }

    public void OnNextLevelClick()
    {
        PlayAds.NextFromMissionResultEventLog();
        PlayAds.GameOver_NextAds();
        PlayAds.HideBanner();
        SoundManager.Instance?.PlayButtonClickSound();
        if (GM != null) GM.IsNextLevelCicked = true;
        SoundManager.Instance?.StopSuccess();
        GoToMenu();
    }

    public void OnHomeClick()
    {
        Ui.Result.TakeHeldFail();
        PlayAds.NextFromMissionResultEventLog();
        PlayAds.HideBanner();
        SoundManager.Instance?.PlayButtonClickSound();
        SoundManager.Instance?.StopSuccess();
        PlayAds.GameOver_HomeAds();
        GoToMenu();
    }

    private void GoToMenu()
    {
        var scenes = SceneObject.Engine?.Scenes;
        if (scenes == null || scenes.IndexOf(PlayUI.MainMenuScene) < 0)
        {
            // A play started straight from the command line has no menu to go back to.
            (GameContext.Current.HomeFallback ?? Application.Quit)();
            return;
        }
        var ui = Ui;
        // Once this panel is active, IsOnScreen is false for every panel, so a pause key can't
        // resume the ride during loading.
        ui.LoadingPanel?.SetActive(true);
        ui.CrossPromotoion?.SetActive(true);
        ui.Native?.SetActive(true);
        ui.PlayButtonAds?.SetActive(true);
        var loader = LoadingManager.instance;
        if (loader != null && loader.IsActiveAndEnabled) loader.LoadLevel(PlayUI.MainMenuScene);
        else scenes.LoadScene(PlayUI.MainMenuScene);
    }

    public void OnRateUs()
    {
        Application.OpenUrl("market://details?id=" + Application.PackageId);
    }
}
