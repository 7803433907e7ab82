/*
 * Checks the analytics events and desktop notifications: the exact texts sent, the play time in
 * them, the event file on disk and the command that shows a notification. AdsLoader and its
 * Analyticals component each keep their own play time and send their own texts, and both end up in
 * AnalyticsService.Current.Recent, where the tests read them. The file tests build their own
 * AnalyticsService on a temporary folder, since the fixture's keeps events in memory only. The
 * fixtures skip the settling second because no loaded ad is needed.
 */
using System.Diagnostics;
using System.Text.Json;
using StuntCycle.Ads;
using StuntCycle.Engine;

namespace Game.Tests.Ads;

public sealed class AnalyticsTests
{
    [Theory]
    [InlineData(59.99f, "0:0:59")]
    [InlineData(3600f, "1:0:0")]
    [InlineData(3725f, "1:2:5")]
    [InlineData(0f, "0:0:0")]
    [InlineData(7199.5f, "1:59:59")]
    public void TimeTextIsHoursMinutesSecondsWithoutLeadingZeros(float seconds, string text)
    {
        using var f = new AdsFixture(settle: false);
        // 3725 s is 1 hour, 2 minutes and 5 seconds. Fractions are cut, not rounded: 59.99 gives
        // 59 and 7199.5 gives 1:59:59. The facade and the component must agree.
        Assert.Equal(text, f.Ads.ConvertToTime(seconds));
        Assert.Equal(text, f.Ads.Analyticals!.ConvertToTime(seconds));
    }

    [Fact]
    public void TheFacadeAndTheAnalyticsComponentSendTheirExactTexts()
    {
        using var f = new AdsFixture(settle: false);
        var ads = f.Ads;
        var ua = ads.Analyticals!;
        // The two clocks are separate: 3725 s reads 1:2:5 and 61 s reads 0:1:1, so a text shows
        // whose clock it used. No frame runs afterwards to move them on.
        ads.TotalGamePlayTime = 3725f;
        ua.TotalGamePlayTime = 61f;
        var sent = AnalyticsService.Current.Recent;
        // Events sent during start-up come first in Recent, so the comparison begins after them.
        int start = sent.Count;

        ads.GameQuitLogEvent();
        ads.OpenGarageEventLog();
        ads.MissionOrLevelStartedEventLog(7);
        ads.MissionResultEventLog(300, true);
        ads.MissionResultEventLog(200, false);
        ads.ItemPurchaseEventLog("Bicycle 3", 3000);
        ads.PauseEventLog();
        ads.BackToMenuFromPauseEventLog();
        ads.BackToMenuFromMissionResultEventLog();
        ads.NextFromMissionResultEventLog();
        // The same event differs by sender: the component's text carries the mission number 7, the
        // facade's does not.
        ua.MissionOrLevelStartedEventLog(7);
        ua.GameQuitLogEvent();

        Assert.Equal(new[]
        {
            "GameQuit_GameplayTime: 1:2:5",
            "GarageOpened_GamePlayTime:1:2:5",
            "MissionStarted_GameTime1:2:5",
            "MissionComplete_Score:300Mission Status: Successfull",
            "MissionComplete_Score:200Mission Status: Failed",
            "ItemPurchased_Name:Bicycle 3_ItemPrice:3000",
            "GamePaused_AtGameTime:1:2:5",
            "BackToMenuFromPause_GameTime:1:2:5",
            "BackToMenuFromMission_GameTime:1:2:5",
            "NextMissionFromGameOver_GameTime1:2:5",
            "MissionStarted_MissionNumber:7_GameTime0:1:1",
            "GameQuit_GameplayTime: 0:1:1",
        }, sent.Skip(start).ToArray());
    }

    [Fact]
    public void PlayTimeAddsUpScaledFrameTimeAndTheQuitSendsTheComponentsOwnText()
    {
        using var f = new AdsFixture(settle: false);
        f.Seconds(2f, 0.05f);
        Time.TimeScale = 0f;
        f.Seconds(3f, 0.05f);
        Time.TimeScale = 1f;
        // The fixture's start frame adds 1/60 s to the 2 s, about 2.02 in all; the 3 s at time
        // scale 0 add nothing.
        Assert.InRange(f.Ads.TotalGamePlayTime, 2.0f, 2.1f);
        Assert.InRange(f.Ads.Analyticals!.TotalGamePlayTime, 2.0f, 2.1f);
        f.Engine.Quit();
        Assert.Equal("GameQuit_GameplayTime: 0:0:2", AnalyticsService.Current.Recent.Last());
    }

    [Fact]
    public void TheEventFileHasOneJsonLinePerEventAndNeverPassesItsCap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var service = new AnalyticsService { DataFolder = dir, MaxBytes = 1000 };
            // The quotes and the newline in each name have to be escaped, or one event would
            // spread over two lines and the parse below would fail.
            for (int i = 0; i < 60; i++) service.CustomEvent($"Event \"{i}\"\n");
            string file = Path.Combine(dir, "analytics", "events.jsonl");
            Assert.InRange(new FileInfo(file).Length, 1, 1000);
            Assert.InRange(new FileInfo(file + ".1").Length, 1, 1000);
            // Sixty events need more room than two files of 1000 bytes, so the oldest are dropped
            // and no third file appears.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "analytics")).Length);
            var last = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).Last();
            Assert.Equal("Event \"59\"\n", last.GetProperty("event").GetString());
            Assert.True(DateTime.TryParse(last.GetProperty("time").GetString(), out _));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AnUnwritableAnalyticsFolderIsLoggedOnceAndTheEventsGoOnInMemory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-analytics-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        void OnLog(LogLevel _, string m) => lines.Add(m);
        Log.Message += OnLog;
        try
        {
            Directory.CreateDirectory(dir);
            // A plain file under the folder's name makes the folder impossible to create, so
            // writing fails for both events while the log may mention it only once.
            File.WriteAllText(Path.Combine(dir, "analytics"), "a file where the folder should be");
            var service = new AnalyticsService { DataFolder = dir };
            service.CustomEvent("one");
            service.CustomEvent("two");
            Assert.Single(lines, l => l.StartsWith("analytics: cannot write", StringComparison.Ordinal));
            Assert.Equal(new[] { "one", "two" }, service.Recent);
        }
        finally
        {
            Log.Message -= OnLog;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task ANotificationStartsNotifySendWithItsArgumentsAndNoShell()
    {
        // Locate and Launcher are static, so they are saved here and put back in the finally block
        // for the tests that follow.
        var (locate, launch) = (Notifications.Locate, Notifications.Launcher);
        var started = new TaskCompletionSource<ProcessStartInfo>();
        try
        {
            Notifications.Locate = () => "/usr/bin/notify-send";
            // Hands the start information to the test and reports success without starting a
            // process. The test awaits it, for at most 5 s, instead of expecting the launch before
            // the send returns.
            Notifications.Launcher = p => { started.TrySetResult(p); return true; };
            using var f = new AdsFixture(settle: false);
            f.Ads.Analyticals!.SendSimpleNotification("Come back; rm -rf ~", "$(reboot) `x` \"q\"", 0.0);
            var p = await started.Task.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.False(p.UseShellExecute);
            Assert.Equal("/usr/bin/notify-send", p.FileName);
            // Every text is one argument after "--", so nothing in it can be read as an option.
            Assert.Equal(new[] { "--category=Notification_1", "--", "Come back; rm -rf ~", "$(reboot) `x` \"q\"" }, p.ArgumentList.SkipWhile(a => a.StartsWith("--app-name=", StringComparison.Ordinal)));

            Notifications.Locate = () => null;
            Assert.False(Notifications.Schedule("t", "m", 1, "Notification_1"));
            Assert.Contains("notifications: notify-send is not installed; 't' not scheduled", f.Lines);
            // Locate still finds nothing, so an attempt to schedule would log a line naming
            // 'facade'; its absence shows that the facade's method schedules nothing.
            f.Ads.SendSimpleNotification("facade", "does nothing", 0.0);
            Assert.DoesNotContain(f.Lines, l => l.Contains("'facade'", StringComparison.Ordinal));
        }
        finally { (Notifications.Locate, Notifications.Launcher) = (locate, launch); }
    }
}
