using System.Globalization;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// How the play ends: the finish (paid, unlocked and saved at once), the fail held for the retry,
/// the fail and the time-up, each with its result panel and the game frozen behind it.
/// </summary>
public sealed class PlayOutcome : PlayPart
{
    /// <summary>Suffix of the key that keeps a level's fastest completion (seconds used).</summary>
    public const string TAG_BEST_TIME = "_bestTime";

    public SceneObject? LevelCompletePanel;
    public SceneObject? LevelFailPanel;
    public SceneObject? TimesUpPanel;
    public SceneObject? RateUsPopUp;
    public SceneObject? CompleteCelebration;
    public Text? EarningText;
    public Text? TotalTimeTakeText;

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

    /// <summary>The outcome of this play; <see cref="RideOutcome.Riding"/> until it is decided.</summary>
    [NotCloned] public RideOutcome Outcome;

    /// <summary>
    /// "Retry from checkpoint": after a crash or a fall, back on the bicycle at the last checkpoint,
    /// at rest, with the seconds left as they were. Nothing is decided, paid or logged.
    /// </summary>
    public void OnRetryClick()
    {
        var ui = Ui;
        var player = Player.Instance;
        if (!RetryOffered || GM == null || GM.IsGameEnded || ui.IsPaused || player is not { IsDown: true }) return;
        SoundManager.Instance?.PlayButtonClickSound();
        CancelInvoke(nameof(SetLevelFail));
        bool held = IsFailHeld;
        IsFailHeld = false;
        Time.TimeScale = 1f;
        ui.PopUpOffPanel(LevelFailPanel);
        ui.PlayButtonAds?.SetActive(false);
        ui.CrossPromotoion?.SetActive(false);
        ui.Native?.SetActive(false);
        player.RetryFromCheckpoint();
        ui.BicycleControls?.SetActive(true);
        ui.PopUpOnPanel(ui.BicycleControls);
        // The clock waited behind the panel; it goes on from there (a retry before the panel never stopped it).
        if (held && _countdownBeforeFail && ui.Countdown.LevelTime > 0) ui.Countdown.StartCountdown();
        PlayAds.ShowBanner();
    }

    public void LevelComplete()
    {
        if (GM == null || GM.IsGameEnded) return;
        var ui = Ui;
        Log.Info("complete");
        PlayAds.HideBanner();
        ui.PopUpOffPanel(ui.BicycleControls);
        var level = GM.SelectedLevel!;
        if (EarningText != null) EarningText.Value = level.MaxReward.ToString(CultureInfo.InvariantCulture) + " xp";
        GM.UpdateCurrencyStatus(level.MaxReward);
        if (TotalTimeTakeText != null) TotalTimeTakeText.Value = ui.Countdown.LevelTime.ToString(CultureInfo.InvariantCulture) + " Sec";
        GM.IsGameEnded = true;
        Outcome = RideOutcome.Complete;
        PlayAds.MissionResultEventLog(level.MaxReward, true);
        // The unlock is saved with the payment: a player who leaves in the next second keeps both.
        if (level.IsLocked) Log.Info($"{level.Name} is still locked in the saved progress: completing it pays but unlocks nothing");
        SaveGameStatus();
        SaveBestTime(level);
        Invoke(nameof(SetLevelComplete), 1f);
    }

    public void SetLevelComplete()
    {
        var ui = Ui;
        ui.PlayButtonAds?.SetActive(true);
        ui.CrossPromotoion?.SetActive(true);
        ui.Native?.SetActive(true);
        var level = GM?.SelectedLevel;
        if (level != null && level.Id % 3 != 0)
        {
            LevelCompletePanel?.SetActive(true);
            CompleteCelebration?.SetActive(true);
            var stars = starFxController.myStarFxController;
            if (stars != null) stars.ea = StarsFor(ui.Countdown.LevelTime);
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
        int used = Math.Max(0, level.TimeSeconds - Ui.Countdown.LevelTime);
        int best = Prefs.GetInt(key, 0);
        if (best <= 0 || used < best)
        {
            best = used;
            Prefs.SetInt(key, best);
            Prefs.Save();
        }
        if (BestTimeText != null) BestTimeText.Value = "Best " + PlayCountdown.ClockText(best);
    }

    /// <summary>The fastest completion of a level in seconds, 0 when it was never completed.</summary>
    public static int BestTime(LevelItem level) => Math.Max(0, Prefs.GetInt(level.Name + TAG_BEST_TIME, 0));

    public void LevelFailed()
    {
        if (RetryOffered) HoldFail();
        else Fail(LevelFailPanel, nameof(SetLevelFail), RideOutcome.Fail);
    }

    // The fail panel comes and the game freezes behind it as for any fail, but the ride stays
    // undecided: the retry resumes it; restart and home take the fail, and only then is it logged.
    private void HoldFail()
    {
        if (GM == null || GM.IsGameEnded || IsFailHeld) return;
        // A spill past the finish line: the completion is on its way and is what the ride earned.
        if (Player.Instance is { IsLevelComplete: true }) return;
        var ui = Ui;
        PlayAds.HideBanner();
        ui.PopUpOffPanel(ui.BicycleControls);
        ui.PopUpOnPanel(LevelFailPanel);
        IsFailHeld = true;
        _countdownBeforeFail = ui.Countdown.IsCountdownRunning;
        ui.Countdown.StopTimer(); // the clock waits behind the panel, as behind the pause
        Invoke(nameof(SetLevelFail), 1f);
    }

    /// <summary>The player leaves a held fail (restart, home): now the ride is decided and logged as failed.</summary>
    public void TakeHeldFail()
    {
        if (!IsFailHeld || GM == null || GM.IsGameEnded) return;
        IsFailHeld = false;
        GM.IsGameEnded = true;
        Outcome = RideOutcome.Fail;
        PlayAds.MissionResultEventLog(GM.SelectedLevel?.MaxReward ?? 0, false);
    }

    public void TimesUp() => Fail(TimesUpPanel, nameof(SetTimesUp), RideOutcome.TimeUp);

    private void Fail(SceneObject? panel, string secondStage, RideOutcome outcome)
    {
        if (GM == null || GM.IsGameEnded) return;
        var ui = Ui;
        PlayAds.HideBanner();
        ui.PopUpOffPanel(ui.BicycleControls);
        ui.PopUpOnPanel(panel);
        GM.IsGameEnded = true;
        Outcome = outcome;
        ui.Countdown.StopTimer(); // decided: the clock behind the panel has nothing left to tell
        PlayAds.MissionResultEventLog(GM.SelectedLevel?.MaxReward ?? 0, false);
        Invoke(secondStage, 1f);
    }

    public void SetLevelFail() => Freeze(LevelFailPanel);

    public void SetTimesUp() => Freeze(TimesUpPanel);

    private void Freeze(SceneObject? panel)
    {
        var ui = Ui;
        ui.PopUpOnPanel(panel);
        ui.PlayButtonAds?.SetActive(true);
        ui.CrossPromotoion?.SetActive(true);
        ui.Native?.SetActive(true);
        Time.TimeScale = 0f;
    }
}
