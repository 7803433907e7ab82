using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Level;

/// <summary>The pause: its panel, the frozen time behind it, and the keys that pause and resume.</summary>
public sealed class PlayPause : PlayPart
{
    public SceneObject? LevelPausePanel;

    /// <summary>Keys that pause while riding and resume from the pause panel (Escape, P, a gamepad's Start).</summary>
    public KeyCode[] PauseKeys = { KeyCode.Escape, KeyCode.P, KeyCode.JoystickButton7 };

    [NotCloned] public bool IsPaused;
    [NotCloned] private bool _countdownBeforePause;
    [NotCloned] private float _scaleBeforePause = 1f;

    public void OnPauseClick()
    {
        if (IsPaused) return;
        var ui = Ui;
        PlayAds.PauseEventLog();
        PlayAds.HideBanner();
        PlayAds.PauseMenuAds();
        ui.PlayButtonAds?.SetActive(true);
        ui.CrossPromotoion?.SetActive(true);
        ui.Native?.SetActive(true);
        LevelPausePanel?.SetActive(true);
        SoundManager.Instance?.PlayButtonClickSound();
        _countdownBeforePause = ui.Countdown.IsCountdownRunning;
        _scaleBeforePause = Time.TimeScale;
        ui.Countdown.StopTimer();
        IsPaused = true;
        Time.TimeScale = 0f;
    }

    public void OnResumeClick()
    {
        var ui = Ui;
        PlayAds.ShowBanner();
        ui.PlayButtonAds?.SetActive(false);
        ui.CrossPromotoion?.SetActive(false);
        ui.Native?.SetActive(false);
        LevelPausePanel?.SetActive(false);
        SoundManager.Instance?.PlayButtonClickSound();
        bool wasPaused = IsPaused;
        IsPaused = false;
        // Only a countdown that ran before the pause runs again, and the time goes back to what it
        // was: a pause in the intro, the tutorial or the finish must not start a second countdown.
        if (!wasPaused || _countdownBeforePause) ui.Countdown.StartCountdown();
        Time.TimeScale = wasPaused ? _scaleBeforePause : 1f;
    }

    protected override void OnUpdate()
    {
        if (PausePressed())
        {
            if (IsPaused) { if (Ui.IsOnScreen(LevelPausePanel)) OnResumeClick(); }
            else if (Ui.IsRiding) OnPauseClick();
        }
    }

    private bool PausePressed()
    {
        foreach (var k in PauseKeys) if (Input.GetKeyDown(k)) return true;
        return false;
    }
}
