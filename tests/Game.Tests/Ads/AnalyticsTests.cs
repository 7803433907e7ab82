/*
 * Checks the analytics texts, the play-time clock, the events file on disk and the process start
 * behind a desktop notification. Tests of the texts use AdsFixture, whose AnalyticsService stays
 * in memory, and read what was sent from Recent. The file tests build their own service on a
 * uniquely named temp folder, inspect events.jsonl and its rotated ".1" neighbour, and delete the
 * folder at the end. Failures to write must show up as one log line and must not lose events from
 * Recent.
 */
using System.Diagnostics;
using System.Text.Json;
using StuntCycle.Ads;
using StuntCycle.Engine;

namespace StuntCycle.Tests.Ads;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 59.99 stays at 59 seconds. 3725 is 1 × 3600 + 2 × 60 +
    /// 5, hence "1:2:5".
    /// </summary>
    [Theory]
    [InlineData(59.99f, "0:0:59")]
    [InlineData(3600f, "1:0:0")]
    [InlineData(3725f, "1:2:5")]
    [InlineData(0f, "0:0:0")]
    [InlineData(7199.5f, "1:59:59")]
    public void TimeTextIsHoursMinutesSecondsWithoutLeadingZeros(float seconds, string text)
    {
        using var f = new AdsFixture(settle: false);
        Assert.Equal(text, f.Ads.ConvertToTime(seconds));
        // The facade and its component each have a ConvertToTime, and the two must agree.
        Assert.Equal(text, f.Ads.Analyticals!.ConvertToTime(seconds));
    }

    [Fact]
    public void TheFacadeAndTheAnalyticsComponentSendTheirExactTexts()
    {
        using var f = new AdsFixture(settle: false);
        var ads = f.Ads;
        var ua = ads.Analyticals!;
        // The two clocks get different values so that a text shows which one it was built from:
        // 3725 reads "1:2:5" and 61 reads "0:1:1".
        ads.TotalGamePlayTime = 3725f;
        ua.TotalGamePlayTime = 61f;
        var sent = AnalyticsService.Current.Recent;
        // Events sent during start-up are skipped by this count. It relies on Recent being a live
        // view, since the same reference is read again after the calls below.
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
        // The component's text carries the mission number, while the facade's text for the same
        // call above leaves the 7 out.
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
        // Sixty frames at scale 0 must add nothing. If unscaled time were counted, the totals
        // would come to about 5 seconds and miss the range below.
        Time.TimeScale = 0f;
        f.Seconds(3f, 0.05f);
        Time.TimeScale = 1f;
        Assert.InRange(f.Ads.TotalGamePlayTime, 2.0f, 2.1f);
        Assert.InRange(f.Ads.Analyticals!.TotalGamePlayTime, 2.0f, 2.1f);
        f.Engine.Quit();
        // Quit is what sends this event; nothing in the test calls GameQuitLogEvent.
        Assert.Equal("GameQuit_GameplayTime: 0:0:2", AnalyticsService.Current.Recent.Last());
    }

    [Fact]
    public void TheEventFileHasOneJsonLinePerEventAndNeverPassesItsCap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var service = new AnalyticsService { DataFolder = dir, MaxBytes = 1000 };
            // Sixty lines of roughly 60 bytes are several times the 1000-byte cap, so the file has
            // to rotate more than once and still leave just two files. The quotes and the newline
            // in the name must be escaped, or one event would spread over two lines.
            for (int i = 0; i < 60; i++) service.CustomEvent($"Event \"{i}\"\n");
            string file = Path.Combine(dir, "analytics", "events.jsonl");
            Assert.InRange(new FileInfo(file).Length, 1, 1000);
            Assert.InRange(new FileInfo(file + ".1").Length, 1, 1000);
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
            // A plain file holding the folder's name makes creating the folder fail without
            // touching permissions, so the test also works for a user whom permissions would not
            // stop.
            File.WriteAllText(Path.Combine(dir, "analytics"), "a file where the folder should be");
            var service = new AnalyticsService { DataFolder = dir };
            service.CustomEvent("one");
            service.CustomEvent("two");
            // Two events but one warning: the service has to remember that writing failed.
            Assert.Single(lines, l => l.StartsWith("analytics: cannot write", StringComparison.Ordinal));
            Assert.Equal(new[] { "one", "two" }, service.Recent);
        }
        finally
        {
            Log.Message -= OnLog;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("pipe")]          // a reader-less pipe would hold a plain open for ever
    [InlineData("link")]          // a link to a file outside the data folder
    [InlineData("dangling link")] // a link to a file that does not exist yet
    [InlineData("folder")]
    [InlineData("linked folder")] // the analytics folder itself a link to elsewhere
    public async Task ALinkPipeOrFolderAtTheEventsFileIsRefusedOnceAndLeftAsItWas(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-analytics-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "sc-outside-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        void OnLog(LogLevel _, string m) { if (m.Contains(dir, StringComparison.Ordinal)) lock (lines) lines.Add(m); }
        Log.Message += OnLog;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "analytics"));
            Directory.CreateDirectory(outside);
            string file = Path.Combine(dir, "analytics", "events.jsonl"), target = Path.Combine(outside, "events.jsonl");
            // Known content in the outside file, so that a write that follows a link there can be
            // noticed.
            File.WriteAllText(target, "theirs\n");
            switch (what)
            {
                case "pipe":
                    using (var mkfifo = Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
                    break;
                case "link": File.CreateSymbolicLink(file, target); break;
                // The target is deleted first, because opening the link for writing could create
                // it; its absence is checked further down.
                case "dangling link": File.Delete(target); File.CreateSymbolicLink(file, target); break;
                case "folder": Directory.CreateDirectory(file); break;
                // The analytics folder must be empty to be deleted and replaced by the link. The
                // outside file goes too, so a new one appearing there would betray a write through
                // the link.
                case "linked folder": Directory.Delete(Path.Combine(dir, "analytics")); File.Delete(target); Directory.CreateSymbolicLink(Path.Combine(dir, "analytics"), outside); break;
            }
            var service = new AnalyticsService { DataFolder = dir };
            // Off the test's thread, so an open that waits fails the test instead of hanging it.
            await Task.Run(() => { service.CustomEvent("one"); service.CustomEvent("two"); }).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(new[] { "one", "two" }, service.Recent);
            // One line for two events, as the first refusal turns disk writing off for this
            // service.
            var line = Assert.Single(lines);
            Assert.StartsWith($"analytics: cannot write {file} (", line);
            Assert.EndsWith("; events are not kept on disk from now on", line);
            // Nothing was written outside, and whatever stood at the name is still there, untouched.
            if (what is "dangling link" or "linked folder") Assert.False(File.Exists(target));
            else Assert.Equal("theirs\n", File.ReadAllText(target));
            // Still resolving as a link shows that it was not swapped for a regular file. Passing
            // false reads just the first hop, so the target need not exist.
            if (what is "link" or "dangling link") Assert.NotNull(File.ResolveLinkTarget(file, false));
            if (what == "folder") Assert.True(Directory.Exists(file));
            if (what == "pipe") Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            Log.Message -= OnLog;
            // Each folder has its own try, so failing to delete one does not leave the other
            // behind.
            foreach (var d in new[] { dir, outside }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnEventsFileFarPastItsCapKeepsOnlyItsTailAndATornLastLineIsClosedFirst()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "analytics", "events.jsonl");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Torn: the last write of a killed game stopped half-way through a line.
            File.WriteAllText(file, "{\"time\":\"2026-01-01T00:00:00.000Z\",\"event\":\"whole\"}\n{\"time\":\"2026-01-01T00:00:01.0");
            var service = new AnalyticsService { DataFolder = dir, MaxBytes = 1000 };
            service.CustomEvent("after the tear");
            var lines = File.ReadAllLines(file);
            // The whole line, the torn one and the new event. Without a line break written first,
            // the new event would be glued to the torn text, giving two lines and losing the event
            // to any reader.
            Assert.Equal(3, lines.Length);
            Assert.Equal("after the tear", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());

            // 50 times the cap, written by someone else: the rotated file keeps whole lines from its end.
            File.WriteAllLines(file, Enumerable.Range(0, 2000).Select(i => $"{{\"event\":\"old {i}\"}}"));
            service.CustomEvent("new");
            var rotated = File.ReadAllLines(file + ".1");
            // An old line takes about 21 bytes with its line break, so some 47 of them (987 bytes)
            // fit under the cap. The lower bound of 900 shows that the tail is filled up and not
            // cut far too short.
            Assert.InRange(new FileInfo(file + ".1").Length, 900, 1000);
            Assert.Equal("{\"event\":\"old 1999\"}", rotated[^1]);
            // The cut has to fall between lines; a half line at the start of the tail would fail
            // to parse.
            Assert.All(rotated, l => JsonDocument.Parse(l));
            // Rotation comes before the write, so the new event stands alone in a fresh file.
            Assert.Equal("new", JsonDocument.Parse(Assert.Single(File.ReadAllLines(file))).RootElement.GetProperty("event").GetString());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task ANotificationStartsNotifySendWithItsArgumentsAndNoShell()
    {
        // Completed by the fake launcher below, so the test can wait for a launch that may happen
        // on another thread; the time limit turns a launch that never comes into a failure.
        var started = new TaskCompletionSource<ProcessStartInfo>();
        {
            using var f = new AdsFixture(settle: false);
            var hooks = Notifications.For(f.Engine);
            // Both hooks are replaced so that no real program is needed or started. The launcher
            // merely records the start info and reports success.
            hooks.Locate = () => "/usr/bin/notify-send";
            hooks.Launcher = p => { started.TrySetResult(p); return true; };
            // The texts are full of shell syntax on purpose: they must come out as the same
            // characters, each in one argument.
            f.Ads.Analyticals!.SendSimpleNotification("Come back; rm -rf ~", "$(reboot) `x` \"q\"", 0.0);
            var p = await started.Task.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.False(p.UseShellExecute);
            Assert.Equal("/usr/bin/notify-send", p.FileName);
            // Every text is one argument after "--", so nothing in it can be read as an option.
            Assert.Equal(new[] { "--category=Notification_1", "--", "Come back; rm -rf ~", "$(reboot) `x` \"q\"" }, p.ArgumentList.SkipWhile(a => a.StartsWith("--app-name=", StringComparison.Ordinal)));

            hooks.Locate = () => null;
            Assert.False(Notifications.Schedule("t", "m", 1, "Notification_1"));
            Assert.Contains("notifications: notify-send is not installed; 't' not scheduled", f.Lines);
            // Locate still returns null here, so a call that reached the scheduler would log
            // 'facade' as not scheduled, just as 't' was. No such line means that the facade's
            // method stops before that.
            f.Ads.SendSimpleNotification("facade", "does nothing", 0.0);
            Assert.DoesNotContain(f.Lines, l => l.Contains("'facade'", StringComparison.Ordinal));
        }
    }
}
