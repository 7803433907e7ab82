using System.Collections;
using System.Globalization;
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Loading;

namespace StuntCycle.Level;

/// <summary>
/// The play screen: on-screen controls, countdown, the first-level tutorial, pause, the handlebar
/// camera toggle, respawn, and the outcome of the play with its result panels.
/// </summary>
public sealed class PlayUI : Behaviour
{
    public const string GamePlayScene = "GamePlay", MainMenuScene = "MainMenu";
    /// <summary>Suffix of the key that keeps a level's fastest completion (seconds used).</summary>
    public const string TAG_BEST_TIME = "_bestTime";

    public static PlayUI? Instance => Registered<PlayUI>.Current.Value;

    public SceneObject? LevelCompletePanel;
    public SceneObject? LevelFailPanel;
    public SceneObject? LevelPausePanel;
    public SceneObject? TimesUpPanel;
    public SceneObject? LoadingPanel;
    public SceneObject? RateUsPopUp;
    public SceneObject? CompleteCelebration;
    public SceneObject? CrossPromotoion;
    public SceneObject? Native;
    public SceneObject? PlayButtonAds;
    public SceneObject? BicycleControls;
    public SceneObject? TutorialPanel;
    public SceneObject? TutorialRace, TutorialBrake, TutorialLeft, TutorialRight, TutorialWheelie, TutorialRespawn, TutorialCamera, TutorialTimeLeft, TutorialPause;
    public Text? EarningText;
    public Text? TotalTimeTakeText;
    public Text? TimeText;
    public int LevelTime;
    public Ease EaseIn = Ease.OutBack;
    public Ease EaseOut = Ease.InBack;
    public float EaseTime = 0.4f;
    public bool IsHandleCameraOn;

    /// <summary>"Best" beside the time on the completion panel.</summary>
    public Text? BestTimeText;

    /// <summary>
    /// Whether a crash or a fall offers the retry from the last checkpoint: the fail panel then waits
    /// for the player's choice instead of ending the ride. Off for the autopilot, whose ride a crash ends.
    /// </summary>
    public bool RetryOffered = true;

    /// <summary>The fail panel is up with the retry offered; the ride is not decided yet.</summary>
    [NotCloned] public bool IsFailHeld;
    [NotCloned] private bool _countdownBeforeFail;

    /// <summary>Keys that pause while riding and resume from the pause panel (Escape, P, a gamepad's Start).</summary>
    public KeyCode[] PauseKeys = { KeyCode.Escape, KeyCode.P, KeyCode.JoystickButton7 };

    /// <summary>Whether the countdown routine is running (it is stopped, never the time scale, to pause it).</summary>
    [NotCloned] public bool IsCountdownRunning;
    [NotCloned] public bool IsPaused;
    [NotCloned] private bool _countdownBeforePause;
    [NotCloned] private float _scaleBeforePause = 1f;
    [NotCloned] private bool _tutorialRunning;
    [NotCloned] private Rigidbody? _heldBody;
    [NotCloned] private Vector3 _timeTextScale = Vector3.One;

    /// <summary>Seconds the player has been riding this play (the time limit minus what is left).</summary>
    public int SecondsUsed => (GameManager.Instance?.SelectedLevel?.TimeSeconds ?? 0) - LevelTime;

    /// <summary>The outcome of this play once decided: "complete", "fail" or "timeup".</summary>
    [NotCloned] public string? Outcome;

    private static GameManager GM => GameManager.Instance;

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        SceneSingleton.Claim(this);
        LevelTime = GM?.SelectedLevel?.TimeSeconds ?? 0;
        if (GM != null) GM.IsGameEnded = false;
        if (TimeText != null) _timeTextScale = TimeText.Transform.LocalScale;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    /// <summary>True while the player rides: countdown running, no pause, no finish, no result.</summary>
    public bool IsRiding => IsCountdownRunning && !IsPaused && GM is { IsGameEnded: false } && Player.Instance is not { IsLevelComplete: true };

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

    // ---- countdown and tutorial ----

    public void StartTimeLeft()
    {
        PopUpOnPanel(BicycleControls);
        var level = GM?.SelectedLevel;
        if (level == null || level.Id != 1 || GM!.IsTutorialShown)
        {
            StartCountdown();
            PlayAds.ShowBanner();
        }
        else
        {
            _tutorialRunning = true;
            HoldBicycle(true);
            StartRoutine(nameof(Tutorial));
            GM.IsTutorialShown = true;
        }
    }

    private IEnumerator Tutorial()
    {
        PopUpOnPanel(TutorialPanel);
        yield return new WaitRealSeconds(0.5f);
        foreach (var hint in new[] { TutorialRace, TutorialBrake, TutorialLeft, TutorialRight, TutorialWheelie, TutorialCamera, TutorialTimeLeft })
        {
            PopUpOnPanel(hint);
            yield return new WaitRealSeconds(1.5f);
        }
        PopUpOnPanel(TutorialPause);
    }

    public void OnSkipClick()
    {
        SoundManager.Instance?.PlayButtonClickSound();
        PlayAds.ShowBanner();
        TutorialPanel?.SetActive(false);
        PopUpOnPanel(BicycleControls);
        StopRoutine(nameof(Tutorial));
        _tutorialRunning = false;
        HoldBicycle(false);
        StartCountdown();
    }

    /// <summary>
    /// The bicycle waits at the start while the tutorial is read: the clock does not run under it,
    /// so the ride may not either (no pedal, stunt or on-screen button moves a held bicycle).
    /// </summary>
    private void HoldBicycle(bool hold)
    {
        if (hold) _heldBody = Player.Instance?.SceneObject.GetComponent<Rigidbody>();
        var body = _heldBody;
        if (!hold) _heldBody = null;
        if (body == null || body.IsKinematic == hold) return;
        body.IsKinematic = hold; // either way from rest
    }

    /// <summary>Whether the tutorial overlay is up and waiting for skip.</summary>
    public bool IsTutorialShowing => _tutorialRunning && TutorialPanel is { ActiveInHierarchy: true };

    private void StartCountdown()
    {
        // The seconds' texts are made here, at the start, so the ticking clock allocates nothing.
        for (int t = Math.Min(LevelTime, Clock.Length - 1); t >= 0; t--) ClockText(t);
        StopRoutine(nameof(TimeLeft));
        IsCountdownRunning = true;
        StartRoutine(nameof(TimeLeft));
    }

    private IEnumerator TimeLeft()
    {
        var second = new WaitRealSeconds(1f);
        while (LevelTime > 0)
        {
            yield return second;
            LevelTime--;
            if (TimeText != null) TimeText.Value = ClockText(LevelTime);
            if (LevelTime <= 10 && TimeText != null)
            {
                TimeText.Color = new Color(1f, 0f, 0f, 1f);
                Tween.ShakeScale(TimeText.SceneObject, 1f, 0.1f, 10, 45f, fadeOut: true).SetLoops(-1);
            }
        }
        IsCountdownRunning = false;
        if (LevelTime == 0 && GM is { IsGameEnded: false }) TimesUp();
    }

    private static readonly string[] TwoDigits = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    // Every level's limit fits under ten minutes: the countdown's texts are made once, not one a second.
    private static readonly string?[] Clock = new string?[600];

    /// <summary>"mm:ss" of a number of seconds (minutes at least two digits).</summary>
    public static string ClockText(int seconds)
    {
        if ((uint)seconds < (uint)Clock.Length) return Clock[seconds] ??= MakeClockText(seconds);
        return MakeClockText(seconds);
    }

    private static string MakeClockText(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        string mm = m >= 0 && m < 100 ? TwoDigits[m] : m.ToString("00", CultureInfo.InvariantCulture);
        string ss = s >= 0 ? TwoDigits[s] : s.ToString("00", CultureInfo.InvariantCulture);
        return string.Concat(mm, ":", ss);
    }

    public void StopTimer()
    {
        StopRoutine(nameof(TimeLeft));
        IsCountdownRunning = false;
    }

    // ---- pause, camera, respawn ----

    public void OnPauseClick()
    {
        if (IsPaused) return;
        PlayAds.PauseEventLog();
        PlayAds.HideBanner();
        PlayAds.PauseMenuAds();
        PlayButtonAds?.SetActive(true);
        CrossPromotoion?.SetActive(true);
        Native?.SetActive(true);
        LevelPausePanel?.SetActive(true);
        SoundManager.Instance?.PlayButtonClickSound();
        _countdownBeforePause = IsCountdownRunning;
        _scaleBeforePause = Time.TimeScale;
        StopTimer();
        IsPaused = true;
        Time.TimeScale = 0f;
    }

    public void OnResumeClick()
    {
        PlayAds.ShowBanner();
        PlayButtonAds?.SetActive(false);
        CrossPromotoion?.SetActive(false);
        Native?.SetActive(false);
        LevelPausePanel?.SetActive(false);
        SoundManager.Instance?.PlayButtonClickSound();
        bool wasPaused = IsPaused;
        IsPaused = false;
        // Only a countdown that ran before the pause runs again, and the time goes back to what it
        // was: a pause in the intro, the tutorial or the finish must not start a second countdown.
        if (!wasPaused || _countdownBeforePause) StartCountdown();
        Time.TimeScale = wasPaused ? _scaleBeforePause : 1f;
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
        if (_heldBody != null) return; // held at the start under the tutorial: nowhere to go back to
        Player.Instance?.RespawnPlayer();
    }

    /// <summary>
    /// "Retry from checkpoint": after a crash or a fall, back on the bicycle at the last checkpoint,
    /// at rest, with the seconds left as they were. Nothing is decided, paid or logged.
    /// </summary>
    public void OnRetryClick()
    {
        var player = Player.Instance;
        if (!RetryOffered || GM == null || GM.IsGameEnded || IsPaused || player is not { IsDown: true }) return;
        SoundManager.Instance?.PlayButtonClickSound();
        CancelInvoke(nameof(SetLevelFail));
        bool held = IsFailHeld;
        IsFailHeld = false;
        Time.TimeScale = 1f;
        PopUpOffPanel(LevelFailPanel);
        PlayButtonAds?.SetActive(false);
        CrossPromotoion?.SetActive(false);
        Native?.SetActive(false);
        player.RetryFromCheckpoint();
        BicycleControls?.SetActive(true);
        PopUpOnPanel(BicycleControls);
        // The clock waited behind the panel; it goes on from there (a retry before the panel never stopped it).
        if (held && _countdownBeforeFail && LevelTime > 0) StartCountdown();
        PlayAds.ShowBanner();
    }

    // ---- outcome ----

    public void LevelComplete()
    {
        if (GM == null || GM.IsGameEnded) return;
        Log.Info("complete");
        PlayAds.HideBanner();
        PopUpOffPanel(BicycleControls);
        var level = GM.SelectedLevel!;
        if (EarningText != null) EarningText.Value = level.MaxReward.ToString(CultureInfo.InvariantCulture) + " xp";
        GM.UpdateCurrencyStatus(level.MaxReward);
        if (TotalTimeTakeText != null) TotalTimeTakeText.Value = LevelTime.ToString(CultureInfo.InvariantCulture) + " Sec";
        GM.IsGameEnded = true;
        Outcome = "complete";
        PlayAds.MissionResultEventLog(level.MaxReward, true);
        // The unlock is saved with the payment: a player who leaves in the next second keeps both.
        if (level.IsLocked) Log.Info($"{level.Name} is still locked in the saved progress: completing it pays but unlocks nothing");
        EarnedStars.Record(level, StarsFor(LevelTime));
        SaveGameStatus();
        SaveBestTime(level);
        Invoke(nameof(SetLevelComplete), 1f);
    }

    public void SetLevelComplete()
    {
        PlayButtonAds?.SetActive(true);
        CrossPromotoion?.SetActive(true);
        Native?.SetActive(true);
        var level = GM?.SelectedLevel;
        if (level != null && level.Id % 3 != 0)
        {
            LevelCompletePanel?.SetActive(true);
            CompleteCelebration?.SetActive(true);
            var stars = starFxController.myStarFxController;
            if (stars != null) stars.ea = StarsFor(LevelTime);
        }
        else RateUsPopUp?.SetActive(true);
        SaveGameStatus();
    }

    /// <summary>Stars for the seconds left at the finish: 10 or fewer one, up to 20 two, more three.</summary>
    public static int StarsFor(int secondsLeft) => secondsLeft <= 10 ? 1 : secondsLeft <= 20 ? 2 : 3;

    public void SaveGameStatus()
    {
        var gm = GM;
        var level = gm.SelectedLevel!;
        int n = level.Id;
        // Only a start straight into a level (--level) can play one the store still has locked. Saved
        // progress unlocks levels in order; an unlock past locked ones would be ignored by the next
        // start or leave a gap in the list, so such a ride pays but unlocks nothing.
        if (n < gm.LevelsDataList.Count && !level.IsLocked)
        {
            var next = gm.LevelsDataList[n];
            Prefs.SetInt(next.Name + GameUtils.TAG_IS_LOCKED, 0);
            next.IsLocked = false;
        }
        Prefs.Save();
    }

    /// <summary>Keeps the fastest completion of the level (seconds used) and shows it.</summary>
    private void SaveBestTime(LevelItem level)
    {
        string key = level.Name + TAG_BEST_TIME;
        int used = Math.Max(0, level.TimeSeconds - LevelTime);
        int best = Prefs.GetInt(key, 0);
        if (best <= 0 || used < best)
        {
            best = used;
            Prefs.SetInt(key, best);
            Prefs.Save();
        }
        if (BestTimeText != null) BestTimeText.Value = "Best " + ClockText(best);
    }

    /// <summary>The fastest completion of a level in seconds, 0 when it was never completed.</summary>
    public static int BestTime(LevelItem level) => Math.Max(0, Prefs.GetInt(level.Name + TAG_BEST_TIME, 0));

    public void LevelFailed()
    {
        if (RetryOffered) HoldFail();
        else Fail(LevelFailPanel, nameof(SetLevelFail), "fail");
    }

    // The fail panel comes and the game freezes behind it as for any fail, but the ride stays
    // undecided: the retry resumes it; restart and home take the fail, and only then is it logged.
    private void HoldFail()
    {
        if (GM == null || GM.IsGameEnded || IsFailHeld) return;
        // A spill past the finish line: the completion is on its way and is what the ride earned.
        if (Player.Instance is { IsLevelComplete: true }) return;
        PlayAds.HideBanner();
        PopUpOffPanel(BicycleControls);
        PopUpOnPanel(LevelFailPanel);
        IsFailHeld = true;
        _countdownBeforeFail = IsCountdownRunning;
        StopTimer(); // the clock waits behind the panel, as behind the pause
        Invoke(nameof(SetLevelFail), 1f);
    }

    /// <summary>The player leaves a held fail (restart, home): now the ride is decided and logged as failed.</summary>
    private void TakeHeldFail()
    {
        if (!IsFailHeld || GM == null || GM.IsGameEnded) return;
        IsFailHeld = false;
        GM.IsGameEnded = true;
        Outcome = "fail";
        PlayAds.MissionResultEventLog(GM.SelectedLevel?.MaxReward ?? 0, false);
    }

    public void TimesUp() => Fail(TimesUpPanel, nameof(SetTimesUp), "timeup");

    private void Fail(SceneObject? panel, string secondStage, string outcome)
    {
        if (GM == null || GM.IsGameEnded) return;
        PlayAds.HideBanner();
        PopUpOffPanel(BicycleControls);
        PopUpOnPanel(panel);
        GM.IsGameEnded = true;
        Outcome = outcome;
        StopTimer(); // decided: the clock behind the panel has nothing left to tell
        PlayAds.MissionResultEventLog(GM.SelectedLevel?.MaxReward ?? 0, false);
        Invoke(secondStage, 1f);
    }

    public void SetLevelFail() => Freeze(LevelFailPanel);

    public void SetTimesUp() => Freeze(TimesUpPanel);

    private void Freeze(SceneObject? panel)
    {
        PopUpOnPanel(panel);
        PlayButtonAds?.SetActive(true);
        CrossPromotoion?.SetActive(true);
        Native?.SetActive(true);
        Time.TimeScale = 0f;
    }

    // ---- result buttons ----

    public void OnRestartClick()
    {
        TakeHeldFail();
        PlayAds.GameOver_RestartAds();
        PlayAds.HideBanner();
        SoundManager.Instance?.PlayButtonClickSound();
        SoundManager.Instance?.StopSuccess();
        SceneLoadClock.Mark(GamePlayScene);
        SceneObject.Engine?.Scenes.LoadScene(GamePlayScene);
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
        TakeHeldFail();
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
        if (scenes == null || scenes.IndexOf(MainMenuScene) < 0)
        {
            // A play started straight from the command line has no menu to go back to.
            (GameContext.Current.HomeFallback ?? Application.Quit)();
            return;
        }
        LoadingPanel?.SetActive(true);
        CrossPromotoion?.SetActive(true);
        Native?.SetActive(true);
        PlayButtonAds?.SetActive(true);
        var loader = LoadingManager.instance;
        if (loader != null && loader.IsActiveAndEnabled) loader.LoadLevel(MainMenuScene);
        else scenes.LoadScene(MainMenuScene);
    }

    public void OnRateUs()
    {
        Application.OpenUrl("market://details?id=" + Application.PackageId);
    }

    // ---- desktop ----

    protected override void OnUpdate()
    {
        // Whatever else lets go of the bicycle (a restart of its pose), the tutorial keeps it held.
        if (_heldBody != null && !_heldBody.IsKinematic) _heldBody.IsKinematic = true;
        if (PausePressed())
        {
            if (IsPaused) { if (IsOnScreen(LevelPausePanel)) OnResumeClick(); }
            else if (IsRiding) OnPauseClick();
        }
    }

    private bool PausePressed()
    {
        foreach (var k in PauseKeys) if (Input.GetKeyDown(k)) return true;
        return false;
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
