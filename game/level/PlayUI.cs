using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// The play screen: its panels and the on-screen controls, the handlebar camera toggle and the
/// respawn, and its parts beside it — countdown, tutorial, pause, outcome and the ways out — with
/// the names the rest of the game calls it by.
/// </summary>
public sealed class PlayUI : Behaviour
{
    public const string GamePlayScene = "GamePlay", MainMenuScene = "MainMenu";
    /// <summary>Suffix of the key that keeps a level's fastest completion (seconds used).</summary>
    public const string TAG_BEST_TIME = PlayOutcome.TAG_BEST_TIME;

    public static PlayUI? Instance => Registered<PlayUI>.Current.Value;

    public SceneObject? LoadingPanel;
    public SceneObject? CrossPromotoion;
    public SceneObject? Native;
    public SceneObject? PlayButtonAds;
    public SceneObject? BicycleControls;
    public Ease EaseIn = Ease.OutBack;
    public Ease EaseOut = Ease.InBack;
    public float EaseTime = 0.4f;
    public bool IsHandleCameraOn;

    [NotCloned] private PlayCountdown? _countdown;
    [NotCloned] private PlayTutorial? _tutorial;
    [NotCloned] private PlayPause? _pause;
    [NotCloned] private PlayOutcome? _result;
    [NotCloned] private PlayExits? _exits;

    public PlayCountdown Countdown => _countdown ??= Part<PlayCountdown>();
    public PlayTutorial Tutorial => _tutorial ??= Part<PlayTutorial>();
    public PlayPause Pause => _pause ??= Part<PlayPause>();
    public PlayOutcome Result => _result ??= Part<PlayOutcome>();
    public PlayExits Exits => _exits ??= Part<PlayExits>();

    // A copy of the screen brings its parts along; a new one gets them here.
    private T Part<T>() where T : PlayPart, new() => GetComponent<T>() ?? SceneObject.AddComponent<T>();

    /// <summary>Puts a play screen with all its parts on the object.</summary>
    public static PlayUI AddTo(SceneObject host)
    {
        var ui = host.AddComponent<PlayUI>();
        _ = ui.Countdown; _ = ui.Tutorial; _ = ui.Pause; _ = ui.Result; _ = ui.Exits;
        return ui;
    }

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        SceneSingleton.Claim(this);
        if (GM != null) GM.IsGameEnded = false;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    private static GameManager GM => GameManager.Instance;

    // ---- what the rest of the game reads and calls ----

    public SceneObject? LevelPausePanel => Pause.LevelPausePanel;
    public SceneObject? LevelCompletePanel => Result.LevelCompletePanel;
    public SceneObject? LevelFailPanel => Result.LevelFailPanel;
    public SceneObject? TimesUpPanel => Result.TimesUpPanel;
    public SceneObject? RateUsPopUp => Result.RateUsPopUp;
    public SceneObject? CompleteCelebration => Result.CompleteCelebration;
    public SceneObject? TutorialPanel => Tutorial.TutorialPanel;
    public Text? TimeText => Countdown.TimeText;

    public int LevelTime { get => Countdown.LevelTime; set => Countdown.LevelTime = value; }
    public bool IsCountdownRunning => Countdown.IsCountdownRunning;
    public int SecondsUsed => Countdown.SecondsUsed;
    public bool IsPaused => Pause.IsPaused;
    public bool IsTutorialShowing => Tutorial.IsTutorialShowing;
    public bool RetryOffered { get => Result.RetryOffered; set => Result.RetryOffered = value; }
    public bool IsFailHeld => Result.IsFailHeld;
    public RideOutcome Outcome => Result.Outcome;

    /// <summary>True while the player rides: countdown running, no pause, no finish, no result.</summary>
    public bool IsRiding => IsCountdownRunning && !IsPaused && GM is { IsGameEnded: false } && Player.Instance is not { IsLevelComplete: true };

    public static string ClockText(int seconds) => PlayCountdown.ClockText(seconds);
    public static int StarsFor(int secondsLeft) => PlayOutcome.StarsFor(secondsLeft);
    public static int BestTime(LevelItem level) => PlayOutcome.BestTime(level);

    public void StopTimer() => Countdown.StopTimer();
    public void OnSkipClick() => Tutorial.OnSkipClick();
    public void OnPauseClick() => Pause.OnPauseClick();
    public void OnResumeClick() => Pause.OnResumeClick();
    public void OnRetryClick() => Result.OnRetryClick();
    public void LevelComplete() => Result.LevelComplete();
    public void LevelFailed() => Result.LevelFailed();
    public void TimesUp() => Result.TimesUp();
    public void OnRestartClick() => Exits.OnRestartClick();
    public void OnNextLevelClick() => Exits.OnNextLevelClick();
    public void OnHomeClick() => Exits.OnHomeClick();
    public void OnRateUs() => Exits.OnRateUs();

    // ---- pop tweens ----

    public void PopUpOnPanel(SceneObject? InPanel)
    {
        if (InPanel == null) return;
        Tween.Kill(InPanel);
        Tween.LocalScale(InPanel, Vector3.One, EaseTime).SetEase(EaseIn);
    }

    public void PopUpOffPanel(SceneObject? InPanel)
    {
        if (InPanel == null) return;
        Tween.Kill(InPanel);
        Tween.LocalScale(InPanel, Vector3.Zero, Math.Max(0f, EaseTime - 0.1f)).SetEase(EaseOut);
    }

    public void DisableControls() => PopUpOffPanel(BicycleControls);

    // ---- the start, camera, respawn ----

    public void StartTimeLeft()
    {
        PopUpOnPanel(BicycleControls);
        var level = GM?.SelectedLevel;
        if (level == null || level.Id != 1 || GM!.IsTutorialShown)
        {
            Countdown.StartCountdown();
            PlayAds.ShowBanner();
        }
        else Tutorial.Begin();
    }

    public void OnSwitchCameraClick()
    {
        SoundManager.Instance?.PlayButtonClickSound();
        var p = Player.Instance;
        if (IsHandleCameraOn)
        {
            IsHandleCameraOn = false;
            p?.HandleCamera?.SetActive(false);
            p?.MainCamera?.SetActive(true);
        }
        else
        {
            IsHandleCameraOn = true;
            p?.HandleCamera?.SetActive(true);
            p?.MainCamera?.SetActive(false);
        }
        // The time scale is left as it was: toggling the view must never unfreeze a failed ride.
    }

    public void OnRespawnClick()
    {
        if (Player.Instance is { IsDown: true })
        {
            OnRetryClick();
            return;
        }
        SoundManager.Instance?.PlayButtonClickSound();
        if (Tutorial.IsHolding) return; // held at the start under the tutorial: nowhere to go back to
        Player.Instance?.RespawnPlayer();
    }

    /// <summary>A panel is on screen when it is switched on, grown past half its size and not under the loading screen.</summary>
    public bool IsOnScreen(SceneObject? panel)
    {
        if (panel == null || !panel.ActiveInHierarchy) return false;
        if (LoadingPanel is { ActiveInHierarchy: true }) return false;
        for (var t = panel.Transform; t != null; t = t.Parent)
            if (t.LocalScale.X < 0.5f) return false;
        return true;
    }
}
