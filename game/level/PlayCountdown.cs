using System.Collections;
using System.Globalization;
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>The play's clock: the seconds left, ticking once a second on screen, red for the last ten.</summary>
public sealed class PlayCountdown : PlayPart
{
    public Text? TimeText;
    public int LevelTime;

    /// <summary>Whether the countdown routine is running (it is stopped, never the time scale, to pause it).</summary>
    [NotCloned] public bool IsCountdownRunning;
    [NotCloned] private Vector3 _timeTextScale = Vector3.One;

    /// <summary>Seconds the player has been riding this play (the time limit minus what is left).</summary>
    public int SecondsUsed => (GameManager.Instance?.SelectedLevel?.TimeSeconds ?? 0) - LevelTime;

    protected override void OnCreate()
    {
        LevelTime = GM?.SelectedLevel?.TimeSeconds ?? 0;
        if (TimeText != null) _timeTextScale = TimeText.Transform.LocalScale;
    }

    public void StartCountdown()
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
        if (LevelTime == 0 && GM is { IsGameEnded: false }) Ui.TimesUp();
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
}
